namespace Quarnis.Platform;

/// <summary>
/// Something a camera draws, with one material per slot (slot i draws submesh i).
/// <see cref="material"/> and <see cref="materials"/> give this renderer copies of its own the
/// first time they are read; <see cref="sharedMaterial"/> and <see cref="sharedMaterials"/> are
/// the materials as assigned, shared with every renderer that uses them.
/// </summary>
public abstract class Renderer : Behaviour, IRenderWorldMember
{
    Material?[] slots = Array.Empty<Material?>();
    // Which slots hold a copy this renderer made (or was handed) for itself; a copy of the
    // object must make its own, so this is not copied.
    [NonSerialized] bool[] owned = Array.Empty<bool>();
    [NonSerialized] internal int worldSlot = -1;
    ref int IRenderWorldMember.WorldSlot => ref worldSlot;
    [NonSerialized] internal int lastDrawnFrame = -1;

    // What culling reads of a mesh renderer (layer, whether there is anything to draw, world
    // box), kept until something it depends on changes: the transform or an ancestor moving
    // (the transform tells the renderers on it), the layer, the filter's mesh, or the mesh's
    // shape. Most of a scene stands still, and reading all of it again for every camera every
    // frame walked five objects per renderer.
    [NonSerialized] Transform? ownTransform;
    [NonSerialized] internal Renderer? nextOnTransform;
    [NonSerialized] bool onTransform;
    [NonSerialized] bool cullValid;
    [NonSerialized] int cullLayer;
    [NonSerialized] bool cullDraws;
    [NonSerialized] Bounds cullBox;
    [NonSerialized] Mesh? cullMesh;
    [NonSerialized] int cullMeshShape;
    [NonSerialized] int cullAnyShape;

    public bool receiveShadows = true;
    public bool castShadows = true;

    internal override void EngineEnable()
    {
        RenderWorld.Add(this);
        JoinTransform();
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(this);
        LeaveTransform();
    }

    internal override void EngineDestroy() => LeaveTransform();

    void JoinTransform()
    {
        cullValid = false;
        if (onTransform) return;
        var t = ownTransform ??= transform;
        nextOnTransform = t.renderers;
        t.renderers = this;
        onTransform = true;
    }

    void LeaveTransform()
    {
        cullValid = false;
        if (!onTransform) return;
        onTransform = false;
        var t = ownTransform!;
        if (ReferenceEquals(t.renderers, this)) t.renderers = nextOnTransform;
        else
            for (var r = t.renderers; r is not null; r = r.nextOnTransform)
                if (ReferenceEquals(r.nextOnTransform, this)) { r.nextOnTransform = nextOnTransform; break; }
        nextOnTransform = null;
    }

    /// <summary>Something culling reads of this renderer changed.</summary>
    internal void ForgetCull() => cullValid = false;

    /// <summary>
    /// The layer, whether there is anything to draw and the world box (the same box as
    /// <see cref="bounds"/>), from what is kept while nothing they depend on changed.
    /// </summary>
    internal bool CullData(out int layer, out Bounds box)
    {
        if (this is not MeshRenderer mr)
        {
            layer = gameObject.layer;
            box = default;
            if (!HasSomethingToDraw) return false;
            box = bounds;
            return true;
        }
        if (!cullValid || (cullAnyShape != Mesh.AnyShapeStamp && !SameShape()))
        {
            var mesh = mr.mesh;
            var t = ownTransform ??= transform;
            cullLayer = gameObject.layer;
            cullDraws = mesh is { vertexCount: > 0 };
            cullBox = mesh is null ? mr.bounds : TransformBounds(mesh.bounds, t.localToWorldMatrix);
            cullMesh = mesh;
            cullMeshShape = mesh?.ShapeStamp ?? 0;
            cullAnyShape = Mesh.AnyShapeStamp;
            // Kept only while the transform can tell this renderer that it moved.
            cullValid = onTransform;
        }
        layer = cullLayer;
        box = cullBox;
        return cullDraws;
    }

    bool SameShape()
    {
        var m = cullMesh;
        if (m is null || m.ShapeStamp != cullMeshShape) return false;
        cullAnyShape = Mesh.AnyShapeStamp;
        return true;
    }

    /// <summary>The world box culling uses.</summary>
    internal Bounds WorldBounds()
    {
        if (this is not MeshRenderer) return bounds;
        CullData(out _, out var box);
        return box;
    }

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool isVisible => lastDrawnFrame >= 0 && lastDrawnFrame >= Time.frameCount - 1;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Renderers with the same key draw the same geometry (0: none to share).</summary>
    internal virtual int BatchKey => 0;

    /// <summary>False when there is nothing to draw (no mesh, no text, no live particles).</summary>
    internal abstract bool HasSomethingToDraw { get; }

    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set
        {
            slots = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            owned = new bool[slots.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first read.</summary>
    public Material? material
    {
        get => Instance(0);
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < slots.Length; i++) Instance(i);
            return (Material?[])slots.Clone();
        }
        set
        {
            slots = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            owned = new bool[slots.Length];
            for (int i = 0; i < slots.Length; i++) owned[i] = slots[i] is not null;
        }
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => slots.Length;

    /// <summary>The material drawn in a slot, without copying it.</summary>
    internal Material? SlotMaterial(int i) => i >= 0 && i < slots.Length ? slots[i] : null;

    /// <summary>The shared material of a slot (null outside them), without copying the array as <see cref="sharedMaterials"/> does.</summary>
    public Material? GetSharedMaterial(int index) => SlotMaterial(index);

    Material? Instance(int i)
    {
        if (i >= slots.Length) return null;
        if (owned.Length != slots.Length) Array.Resize(ref owned, slots.Length);
        var m = slots[i];
        if (m is null || owned[i]) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        slots[i] = copy;
        owned[i] = true;
        return copy;
    }

    void EnsureSlots(int count)
    {
        if (slots.Length < count) Array.Resize(ref slots, count);
        if (owned.Length != slots.Length) Array.Resize(ref owned, slots.Length);
    }

    /// <summary>World box of a local box under a transform.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(local.center, localToWorld);
        var e = local.extents;
        // Each world axis extent is the sum of the absolute projected local extents.
        var x = new Vector3(MathF.Abs(localToWorld.M11), MathF.Abs(localToWorld.M21), MathF.Abs(localToWorld.M31));
        var y = new Vector3(MathF.Abs(localToWorld.M12), MathF.Abs(localToWorld.M22), MathF.Abs(localToWorld.M32));
        var z = new Vector3(MathF.Abs(localToWorld.M13), MathF.Abs(localToWorld.M23), MathF.Abs(localToWorld.M33));
        var we = new Vector3(Vector3.Dot(x, e), Vector3.Dot(y, e), Vector3.Dot(z, e));
        return new Bounds(c, we * 2f);
    }
}
