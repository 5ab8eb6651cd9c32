/*
 * Keeps a tree of local poses and derives world matrices, rotations and scales from them on
 * demand. Writers change the local fields and then call MarkMoved or Invalidate, which flag this
 * node and its subtree; readers go through Refresh, which brings the ancestors up to date before
 * combining with them. Both rest on one rule: a clean node has only clean ancestors, so a dirty
 * node has only dirty descendants. World setters convert through the parent into local values.
 * Code that writes a local field or the parent link must invalidate afterwards, or readers keep
 * getting the old cache.
 */
using System.Collections;

namespace Quarnis.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. World values are
/// cached and recomputed lazily; a change marks the subtree stale in amortised constant time.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// The local pose and the parent link are the source of truth; the matrices and world values
    /// below are derived from them.
    /// </summary>
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentTransform;
    /// <summary>
    /// List order is sibling order. Each child's parentTransform must point back here, so both
    /// sides are changed together.
    /// </summary>
    internal readonly List<Transform> children = new();

    bool dirty = true;
    /// <summary>
    /// Tracked apart from dirty because the inverse is worked out only when worldToLocalMatrix is
    /// read.
    /// </summary>
    bool inverseDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    /// <summary>Set whenever this transform or an ancestor moves; physics clears it after syncing.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Counts moves made by code other than the physics sync.</summary>
    internal int moveStamp;

    /// <summary>The enabled renderers on this object, told when it moves (they keep their world box until then).</summary>
    internal Renderer? renderers;

    // ---- hierarchy ----------------------------------------------------------------------

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Enumerates a copy of the list, so a loop body may reparent or detach children without
    /// breaking the enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentTransform)) return;
        // The walk starts at newParent itself, so parenting to oneself throws too. A cycle would
        // make root loop forever and Refresh recurse without end. Nothing has been changed yet
        // when this throws.
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");

        Vector3 worldPos = default;
        Quaternion worldRotation = default;
        Vector3 scale = default;
        // Has to be read before the links change, because these getters compute through the old
        // parent.
        if (worldPositionStays) { worldPos = position; worldRotation = rotation; scale = lossyScale; }

        var go = gameObject;
        bool wasActive = go.activeInHierarchyFlag;
        // Only the root's game object carries the scene reference, so it must be fetched while
        // this transform is still linked to its old root.
        var homeScene = root.gameObject.sceneRef; // a detached child stays in its scene

        if (parentTransform is not null) parentTransform.children.Remove(this);
        else go.sceneRef?.RemoveRoot(go);

        parentTransform = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // A child finds its scene through its root, so its own reference is cleared.
            go.sceneRef = null;
        }
        else
        {
            var scene = homeScene ?? SceneManager.SceneForNewObjects;
            go.sceneRef = scene;
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // Re-expresses the saved world pose in the new parent's space. For a parent at
            // (10,0,0) with no rotation or scaling, a world position of (12,0,0) becomes a local
            // (2,0,0).
            localPos = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRot = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkMoved();

        // Evaluated after relinking, so it reflects the new parent, while wasActive holds the
        // state before. Lifecycle is called only when the two differ, and last, once hierarchy,
        // scene and pose are in place.
        bool nowActive = go.activeSelfFlag && go.ParentAllowsActive();
        if (nowActive && !wasActive) Lifecycle.Activate(go);
        else if (!nowActive && wasActive) Lifecycle.Deactivate(go);
    }

    /// <summary>
    /// A parent axis scaled to 0 gives a local scale of 0 rather than infinity or NaN, which would
    /// spread into the matrices.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        // A root is looked up in its scene's root list; without a scene the result is 0.
        return gameObject.sceneRef?.roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>
    /// Reorders within the parent only; a root is left as it is. No invalidation is needed, since
    /// poses do not depend on sibling order.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.children;
        list.Remove(this);
        // The clamp uses the count after removal, so the index is the final position. In [A, B,
        // C], moving A to 2 removes it, leaving a count of 2, and inserts at the end: [B, C, A].
        // int.MaxValue lands there as well.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this very list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A direct child by name, or a descendant by a path such as "Body/Wheel".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "Body//Wheel" equals "Body/Wheel" and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
                if (list[i].gameObject.name == part) { next = list[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.name == childName) return c;
            var found = c.FindDeep(childName);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- local pose ---------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkMoved(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalised because Refresh builds the rotation matrix straight from this value and
        // expects unit length.
        set { localRot = Quaternion.Normalize(value); MarkMoved(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkMoved(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world pose ---------------------------------------------------------------------

    public Vector3 position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // The parent's inverse matrix undoes its scale, rotation and translation together,
            // refreshing the parent chain on the way.
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkMoved();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRot = parentTransform is null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkMoved();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                // A matrix with no inverse, such as one with a zero scale axis, falls back to
                // identity, so the inverse conversions then return their input unchanged.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.UnitZ;
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => rotation * Vector3.UnitX;
        // Replaces the whole rotation with one built from the X axis to the given direction; any
        // earlier roll is not kept.
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.UnitY;
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Each setter calls MarkMoved, so moveStamp rises by two here, against one in
        // SetLocalPositionAndRotation.
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        MarkMoved();
    }

    /// <summary>Pose write from the physics sync: moves the subtree without counting as a manual move.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 pos, Quaternion rot)
    {
        if (parentTransform is null)
        {
            localPos = pos;
            // Stored as given, so the caller must pass a unit quaternion.
            localRot = rot;
        }
        else
        {
            localPos = parentTransform.InverseTransformPoint(pos);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * rot);
        }
        // Calls Invalidate and not MarkMoved, which leaves moveStamp alone and so keeps physics
        // writes apart from manual moves.
        Invalidate();
    }

    // ---- conversions --------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions only rotate, vectors also scale, and points also translate. With scale 2,
    /// position (10,0,0) and no rotation, (1,0,0) becomes (1,0,0) as a direction, (2,0,0) as a
    /// vector and (12,0,0) as a point.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 TransformDirection(float x, float y, float z) => rotation * new Vector3(x, y, z);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- motion -------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the offset by the rotation only, so the distance moved does not depend on
        // scale.
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; the world case multiplies on
        // the left to turn about world axes.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot, then the object by the same amount. A half turn about Y
        // around the origin takes (1,0,0) to (-1,0,0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    // ---- caching ------------------------------------------------------------------------

    void MarkMoved()
    {
        moveStamp++;
        Invalidate();
    }

    void Invalidate()
    {
        // Set before the early return, because the flag may have been cleared while the transform
        // was still dirty.
        hasChanged = true;
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        for (var r = renderers; r is not null; r = r.nextOnTransform) r.ForgetCull();
        InvalidateChildren();
    }

    // A dirty transform's subtree is dirty already, so the walk stops at the first dirty child:
    // moving an object many times a frame walks its subtree once, until something reads it.
    void InvalidateChildren()
    {
        // The span views the list's own storage, so nothing called during the walk may add or
        // remove children.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            c.hasChanged = true;
            if (c.dirty) continue;
            c.dirty = true;
            c.inverseDirty = true;
            for (var r = c.renderers; r is not null; r = r.nextOnTransform) r.ForgetCull();
            if (c.children.Count > 0) c.InvalidateChildren();
        }
    }

    void Refresh()
    {
        if (!dirty) return;
        // Scale, then rotation, then translation, written out: the same matrix as the three
        // multiplied, without two full matrix products.
        var local = Matrix4x4.CreateFromQuaternion(localRot);
        float sx = localScl.X, sy = localScl.Y, sz = localScl.Z;
        // Scaling the rows applies scale before rotation, as points are row vectors multiplied
        // from the left; the fourth row holds the translation.
        local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
        local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
        local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
        local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            // Recursion climbs until it meets a clean ancestor. Clearing this flag over a dirty
            // parent would let Invalidate stop early and leave stale descendants.
            parentTransform.Refresh();
            localToWorld = local * parentTransform.localToWorld;
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
            // Multiplied per axis without regard to rotation, so it only approximates the true
            // scale when a rotated child sits under an unevenly scaled parent.
            worldScale = parentTransform.worldScale * localScl;
        }
        dirty = false;
        inverseDirty = true;
    }

    /// <summary>Copies the local pose from another transform (used by the cloner).</summary>
    internal void CopyLocalPose(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkMoved();
    }

    /// <summary>Attaches a freshly built copy under a parent without lifecycle calls.</summary>
    internal void AttachChildRaw(Transform child)
    {
        // The child keeps its local pose, not its world pose. It must have no parent and not be
        // listed as a scene root, since no old link is removed here.
        child.parentTransform = this;
        children.Add(child);
        child.Invalidate();
    }
}
