using System.Runtime.InteropServices;

namespace Quarnis.Platform;

/// <summary>
/// What one camera draws this time, in drawing order, with the matrices it was culled with and
/// the lights that may light it. Handed to <see cref="IRenderBackend.DrawCamera"/>; valid only
/// during that call.
/// </summary>
public sealed class DrawList
{
    internal readonly List<DrawItem> itemList = new();
    internal readonly List<Renderer> visible = new();

    public Camera? camera { get; internal set; }
    public Matrix4x4 view { get; internal set; }
    public Matrix4x4 projection { get; internal set; }
    public Matrix4x4 viewProjection { get; internal set; }
    public Vector3 cameraPosition { get; internal set; }
    /// <summary>The light acting as the sun, or null.</summary>
    public Light? sun { get; internal set; }

    /// <summary>Opaque queues first (by queue, material, mesh, near to far), then blended ones far to near.</summary>
    public ReadOnlySpan<DrawItem> items => CollectionsMarshal.AsSpan(itemList);

    /// <summary>Every light that is switched on, the sun among them; the backend picks its pixel lights.</summary>
    public ReadOnlySpan<Light> lights => CollectionsMarshal.AsSpan(RenderWorld.lights);

    internal void Clear()
    {
        itemList.Clear();
        visible.Clear();
        camera = null;
        sun = null;
    }
}
