/*
 * Copies game objects, components and assets at run time. Instantiate first lets CopyTree build
 * the whole hierarchy and record each original with its copy in a map; only then are fields
 * filled, because a field may refer to an object anywhere in the tree. Map decides for each field
 * value whether it is swapped, copied or shared, and enters the arrays, lists and records it
 * copies in the same map. The copy is placed next and activated last. PlanFor and NeedsDeepCopy
 * cache what reflection finds about each type.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] are the familiar markers for what a copy owns; we read
// them as plain flags, not for formatter serialization.
#pragma warning disable SYSLIB0050

namespace Quarnis.Platform;

/// <summary>
/// Deep copies of object hierarchies. Every component is copied field by field; references into
/// the copied hierarchy point to the copies, references outside stay shared, and lists, arrays
/// and plain data records are new, so a copy owns them.
/// </summary>
internal static class ObjectCloner
{
    sealed class FieldPlan
    {
        public FieldInfo[] fields = Array.Empty<FieldInfo>();
    }

    /// <summary>
    /// Both caches are static, so they outlast a runtime, and each is used only under a lock on
    /// itself.
    /// </summary>
    static readonly Dictionary<Type, FieldPlan> plans = new();
    static readonly Dictionary<Type, bool> needsDeepCopy = new();

    const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
    const DynamicallyAccessedMemberTypes RecordMembers = Fields | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;
    const string RootedJustification = "Copied records and structs are the engine's and the game's; the native build keeps those assemblies whole (Quarnis.Desktop.csproj), and components are covered by Component's annotation.";

    /// <summary>The type of a record, struct or component met in a field.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = RootedJustification)]
    [return: DynamicallyAccessedMembers(RecordMembers)]
    static Type DataType(object value) => value.GetType();

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = RootedJustification)]
    [return: DynamicallyAccessedMembers(RecordMembers)]
    static Type DataType(FieldInfo field) => field.FieldType;

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A class's base classes are kept with it: a component's by Component's annotation, a record's in its rooted assembly.")]
    [return: DynamicallyAccessedMembers(Fields)]
    static Type? BaseOf([DynamicallyAccessedMembers(Fields)] Type type) => type.BaseType;

    public static Object Instantiate(Object original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));

        // Copying a component copies its whole game object with all children; the matching
        // component is picked out at the end. Anything that is neither goes through CloneAsset.
        GameObject? srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null
        };
        if (srcRoot is null)
        {
            var asset = original.CloneAsset();
            asset.name = original.name + "(Clone)";
            return asset;
        }

        // Keys compare by reference, so two equal but separate records stay two in the copy, while
        // one record shared by two fields stays shared.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(srcRoot, map);
        copyRoot.name = srcRoot.name + "(Clone)";
        // The copy of a template starts active whatever the template's own flag says; its children
        // keep theirs.
        if (srcRoot.isTemplate) copyRoot.activeSelfFlag = true;

        // Loops over a snapshot, because Map adds arrays, lists and records to the map while
        // fields are copied, and adding to a dictionary breaks its enumeration.
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Transform srcT) CopyTransformExtras(srcT, (Transform)pair.Value, map);

        // Place the copy, then bring it to life.
        var t = copyRoot.transform;
        // An explicit position or rotation wins over worldSpace, and the one left out keeps its
        // copied local value. With neither, worldSpace takes the source's world position and
        // rotation; otherwise the local pose is kept and now counts from the new parent.
        if (parent is not null)
        {
            parent.AttachChildRaw(t);
            if (position.HasValue || rotation.HasValue)
            {
                if (position.HasValue) t.position = position.Value;
                if (rotation.HasValue) t.rotation = rotation.Value;
            }
            else if (worldSpace)
            {
                t.position = srcRoot.transform.position;
                t.rotation = srcRoot.transform.rotation;
            }
        }
        else
        {
            var scene = SceneManager.SceneForNewObjects;
            copyRoot.sceneRef = scene;
            scene?.AddRoot(copyRoot);
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
        }
        // Must stay last: whatever activation runs should find the fields filled, the references
        // swapped and the copy in place.
        if (copyRoot.activeSelfFlag && copyRoot.ParentAllowsActive()) Lifecycle.Activate(copyRoot);

        return original is Component comp ? (Object)map[comp] : copyRoot;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        // True for any transform type derived from Transform, whose extra fields
        // CopyTransformExtras fills in later.
        bool rect = src.transform.GetType() != typeof(Transform);
        var copy = new GameObject(src.name, null, rect)
        {
            tag = src.tag,
            layer = src.layer,
            isStatic = src.isStatic,
            activeSelfFlag = src.activeSelfFlag,
        };
        // Stays false for the whole tree until Instantiate activates the root, so building runs no
        // activation on half-filled objects.
        copy.activeInHierarchyFlag = false;
        map[src] = copy;
        map[src.transform] = copy.transform;
        copy.transform.CopyLocalPose(src.transform);
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c is Transform || c.destroyed) continue;
            var cc = copy.AddComponentRaw(c.GetType());
            // Copied by hand because PlanFor stops below Behaviour and so leaves this flag out.
            if (c is Behaviour b) ((Behaviour)cc).enabledFlag = b.enabledFlag;
            map[c] = cc;
        }
        var children = src.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var childCopy = CopyTree(children[i].gameObject, map);
            copy.transform.AttachChildRaw(childCopy.transform);
        }
        return copy;
    }

    /// <summary>Fields declared by the component's own classes, below the engine's base classes.</summary>
    static FieldPlan PlanFor([DynamicallyAccessedMembers(Fields)] Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldInfo>();
            // Stopping at the engine's base classes keeps bookkeeping such as registrySlot and
            // destroyed out of the plan; copied over, it would make the new component claim the
            // original's registry entry.
            for (var t = type; t is not null && t != typeof(MonoBehaviour) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(Object); t = BaseOf(t))
            {
                // Walks class by class with DeclaredOnly, because reflection on a derived type
                // does not return the private fields of its base classes.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A marked field is not carried over to a component or class record. In a
                    // struct it keeps its value, since Map starts from the whole struct value.
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                    list.Add(f);
                }
            }
            plan = new FieldPlan { fields = list.ToArray() };
            plans[type] = plan;
            return plan;
        }
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in PlanFor(src.GetType()).fields)
            f.SetValue(dst, Map(f.GetValue(src), map));
        // Called when this component's fields are complete; other components of the copy may still
        // be waiting for theirs.
        dst.OnCopied(src);
    }

    static void CopyTransformExtras(Transform src, Transform dst, Dictionary<object, object> map)
    {
        // A plain Transform has nothing left to copy, as CopyLocalPose has already set its pose.
        if (src.GetType() == typeof(Transform)) return;
        foreach (var f in PlanFor(src.GetType()).fields)
            f.SetValue(dst, Map(f.GetValue(src), map));
    }

    static object? Map(object? value, Dictionary<object, object> map)
    {
        // Engine objects are swapped if they belong to the copied tree and shared otherwise, never
        // copied here. Delegates are shared, so a handler bound to an original object stays bound
        // to it.
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Object o: return map.TryGetValue(o, out var copy) ? copy : o;
            case Delegate: return value;
            case Array array:
            {
                if (map.TryGetValue(array, out var done)) return done;
                var copyArray = Array.CreateInstanceFromArrayType(array.GetType(), array.Length);
                // Entered before the elements are mapped, so an array that contains itself through
                // a record finds this copy instead of recursing without end. Lists and records
                // below do the same.
                map[array] = copyArray;
                for (int i = 0; i < array.Length; i++) copyArray.SetValue(Map(array.GetValue(i), map), i);
                return copyArray;
            }
        }
        var type = DataType(value);
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            // A struct without references to follow is returned as it is, which saves the
            // reflection pass over its fields.
            if (!NeedsDeepCopy(type)) return value;
            object boxed = value; // a boxed copy we may change in place
            foreach (var f in PlanFor(type).fields) f.SetValue(boxed, Map(f.GetValue(value), map));
            return boxed;
        }
        if (map.TryGetValue(value, out var seen)) return seen;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            // The count is passed as the capacity; the list starts empty and is filled through Map
            // below.
            var list = (IList)NewCollection(type, src.Count);
            map[value] = list;
            for (int i = 0; i < src.Count; i++) list.Add(Map(src[i], map));
            return list;
        }
        if (type.IsGenericType && IsPlainCollection(type.GetGenericTypeDefinition()))
        {
            // The collection is new, but its entries are carried over by the constructor without
            // going through Map, so objects inside are the same ones the source holds.
            var copyCollection = NewCollection(type, value);
            map[value] = copyCollection;
            return copyCollection;
        }
        // Only classes marked Serializable and defined outside the core library are copied as
        // records. Other classes fall through and stay shared.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && type.Assembly != typeof(object).Assembly && !type.IsAbstract)
        {
            // No constructor runs, so fields outside the plan hold their default values, not those
            // of their initializers.
            var copyRecord = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copyRecord;
            foreach (var f in PlanFor(type).fields) f.SetValue(copyRecord, Map(f.GetValue(value), map));
            return copyRecord;
        }
        return value;
    }

    /// <summary>A list of the given capacity, or a copy of a dictionary, set or queue made by its own constructor.</summary>
    // Code for a generic collection over a value type exists in the native build only where
    // something asks for it: the dependency has the compiler make these constructors for every
    // instantiation the program holds.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(HashSet<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(Queue<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(SortedDictionary<,>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The type is one of the collections above, whose constructors the dependencies keep.")]
    static object NewCollection(Type type, object argument) => Activator.CreateInstance(type, argument)!;

    /// <summary>
    /// Matches these exact generic types; a class derived from one of them is not treated as a
    /// collection here.
    /// </summary>
    static bool IsPlainCollection(Type generic) =>
        generic == typeof(Dictionary<,>) || generic == typeof(HashSet<>) || generic == typeof(Queue<>) || generic == typeof(SortedDictionary<,>);

    /// <summary>
    /// Tells whether a struct holds, at any depth, a reference other than a string. A struct of
    /// three floats gives false, one with an int and a List&lt;int&gt; gives true. The recursive
    /// call takes the same lock again, which the owning thread may do.
    /// </summary>
    static bool NeedsDeepCopy([DynamicallyAccessedMembers(Fields)] Type structType)
    {
        lock (needsDeepCopy)
        {
            if (needsDeepCopy.TryGetValue(structType, out bool deep)) return deep;
            needsDeepCopy[structType] = false; // guards recursive layouts
            deep = false;
            foreach (var f in structType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var ft = DataType(f);
                if (ft == typeof(string) || ft.IsPrimitive || ft.IsEnum) continue;
                // Any reference type counts, even one that Map would only share, such as a
                // delegate; that costs a field pass but gives the same value.
                if (ft.IsValueType ? NeedsDeepCopy(ft) : true) { deep = true; break; }
            }
            needsDeepCopy[structType] = deep;
            return deep;
        }
    }
}
