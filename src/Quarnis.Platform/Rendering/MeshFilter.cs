namespace Quarnis.Platform;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    [NonSerialized] bool ownsMesh;

    /// <summary>The mesh as assigned, shared with every filter that uses it.</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            ownsMesh = false;
            TellRenderers();
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first read; assigning sets it as this filter's own.</summary>
    public Mesh? mesh
    {
        get
        {
            if (shared is null || ownsMesh) return shared;
            var copy = shared.Copy();
            copy.name = shared.name + " Instance";
            shared = copy;
            ownsMesh = true;
            TellRenderers();
            return copy;
        }
        set
        {
            shared = value;
            ownsMesh = value is not null;
            TellRenderers();
        }
    }

    // The renderers beside this filter keep what they read of its mesh until told.
    void TellRenderers()
    {
        if (!TryOwner(out var go)) return;
        for (var r = go.transform.renderers; r is not null; r = r.nextOnTransform) r.ForgetCull();
    }

    internal override void OnAttached() => TellRenderers();
    internal override void EngineDestroy() => TellRenderers();
}
