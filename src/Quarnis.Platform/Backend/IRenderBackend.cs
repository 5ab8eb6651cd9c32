namespace Quarnis.Platform;

/// <summary>
/// Draws the frame; set as <see cref="RuntimeOptions.Renderer"/>. After LateUpdate the runtime
/// calls, in order: <see cref="BeginFrame"/>; <see cref="DrawCamera"/> for every enabled camera
/// by depth; <see cref="EndCameras"/>; the <see cref="RuntimeOptions.UiPainter"/>'s Paint;
/// <see cref="EndFrame"/>. A camera rendered from <c>OnWillRenderObject</c> (a mirror's
/// reflection) or by <see cref="Camera.Render"/> arrives as a nested <see cref="DrawCamera"/>.
/// <para>
/// What a backend reads, all public and read-only: the <see cref="DrawList"/> and its
/// <see cref="DrawItem"/>s; <see cref="Camera"/> (target texture, pixel rect, clear flags,
/// background); <see cref="MeshRenderer.mesh"/> and the mesh's raw spans and
/// <see cref="Mesh.version"/>; <see cref="Material"/> (its <see cref="Shader.kind"/>, colours,
/// textures, tiling, <see cref="Material.cull"/>); <see cref="Texture2D.rawPixels"/> and the
/// texture versions; <see cref="RenderTexture"/> sizes; <see cref="ParticleSystem.liveParticles"/>;
/// <see cref="TextMesh"/>; <see cref="MotionBlur"/>; <see cref="RenderSettings"/>,
/// <see cref="QualitySettings"/> and <see cref="Screen"/>.
/// </para>
/// </summary>
public interface IRenderBackend
{
    /// <summary>The frame's drawing starts.</summary>
    void BeginFrame();

    /// <summary>
    /// One camera's visible renderers, culled and in drawing order, into the camera's target
    /// texture or the frame's picture. Allocation-free on the engine side; the list is only
    /// valid during the call.
    /// </summary>
    void DrawCamera(Camera camera, DrawList list);

    /// <summary>The last camera is drawn: put the picture on screen for the UI to go over.</summary>
    void EndCameras();

    /// <summary>The UI is painted: show the frame.</summary>
    void EndFrame();
}
