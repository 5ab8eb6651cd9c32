namespace Quarnis;

/// <summary>
/// Turns a flat object (water, a glossy floor) into a mirror: before a camera draws it, a hidden
/// camera draws the world mirrored in the object's plane (through its position, its up as the
/// normal) into a square texture, which the object's materials get as "_ReflectionTex".
/// <para>
/// One reflection is drawn at a time for every mirror together: a mirror seen inside a
/// reflection (another one, or itself) keeps its previous picture instead of recursing. With
/// <see cref="followQualitySettings"/> the texture steps down with the graphics quality and the
/// lowest level draws no reflection at all.
/// </para>
/// </summary>
public class Reflection : MonoBehaviour
{
    public ReflectionQuality reflectionQuality = ReflectionQuality.Low;
    /// <summary>How far along the normal the clip plane sits above the surface.</summary>
    public float m_ClipPlaneOffset = 0.02f;
    /// <summary>The layers the reflection shows (never the water layer, where mirrors live).</summary>
    public LayerMask m_ReflectLayers = LayerMask.AllLayers;
    /// <summary>At the top quality level the texture is <see cref="reflectionQuality"/>, one step smaller per level down, and none at the lowest.</summary>
    public bool followQualitySettings = true;
    /// <summary>
    /// The reflection camera's far clip in metres; 0 keeps the viewing camera's. Nearer is
    /// cheaper, and a mirror seen only farther off than this reflects nothing but the sky.
    /// </summary>
    public float reflectionFarClip;
    /// <summary>
    /// What would cover fewer texels of the reflection than this across is left out of it (the
    /// texture is coarser than the screen, so the screen's own small-object cut is not enough).
    /// </summary>
    public float m_SmallestTexels = 3f;

    public const int WaterLayer = 4;
    static readonly int TopQualityLevel = QualitySettings.names.Length - 1;
    const string TextureProperty = "_ReflectionTex";

    [NonSerialized] bool m_DisablePixelLights = true;
    [NonSerialized] int m_TextureSize = 256;
    [NonSerialized] Dictionary<Camera, Camera> m_ReflectionCameras = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] RenderTexture? m_ReflectionTexture;
    [NonSerialized] int m_OldReflectionTextureSize;
    [NonSerialized] Renderer? surface;
    [NonSerialized] ReflectionFootprint? footprint;

    /// <summary>A reflection is being drawn; every mirror skips its own until it is done.</summary>
    internal static bool s_InsideRendering;

    /// <summary>The texture the reflection is drawn into (null before the first one and while off).</summary>
    public RenderTexture? reflectionTexture => m_ReflectionTexture;

    /// <summary>The hidden camera that draws what <paramref name="viewer"/> sees in this mirror, if it has looked.</summary>
    public Camera? ReflectionCameraFor(Camera viewer) =>
        m_ReflectionCameras.TryGetValue(viewer, out var r) ? r : null;

    /// <summary>
    /// The texture quality at a graphics quality level (0 the lowest, <paramref name="top"/> the
    /// highest), or false for no reflection.
    /// </summary>
    public static bool QualityAt(int level, int top, ReflectionQuality chosen, out ReflectionQuality quality)
    {
        quality = chosen;
        if (level <= 0) return false;
        int stepped = (int)chosen - Math.Max(0, top - level);
        quality = (ReflectionQuality)Math.Clamp(stepped, (int)ReflectionQuality.Low, (int)ReflectionQuality.High);
        return true;
    }

    public override void OnWillRenderObject()
    {
        if (!enabled) return;
        if (surface == null) surface = GetComponent<Renderer>();
        var rend = surface;
        if (rend == null || !rend.enabled || rend.sharedMaterial == null) return;
        var cam = Camera.current;
        if (cam == null || s_InsideRendering) return;

        var quality = reflectionQuality;
        if (followQualitySettings && !QualityAt(QualitySettings.GetQualityLevel(), TopQualityLevel, reflectionQuality, out quality))
        {
            if (m_ReflectionTexture != null) Release();
            return;
        }

        // The renderer's box being in view is not enough: only a surface actually on screen is
        // worth a reflection, and one wholly beyond the reflection's reach mirrors only the sky.
        float reach = reflectionFarClip > 0f && reflectionFarClip < cam.farClipPlane ? reflectionFarClip : float.PositiveInfinity;
        var (inView, inReach) = Look(rend, cam, reach);
        if (!inView) return;

        s_InsideRendering = true;
        int oldPixelLightCount = QualitySettings.pixelLightCount;
        float oldSmallest = QualitySettings.smallestDrawn;
        try
        {
            CreateMirrorObjects(cam, quality, out var reflectionCamera);

            var pos = transform.position;
            var normal = transform.up;
            if (m_DisablePixelLights) QualitySettings.pixelLightCount = 0;
            UpdateCameraModes(cam, reflectionCamera);

            float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflection = Matrix4x4.Identity;
            CalculateReflectionMatrix(ref reflection, new Vector4(normal, d));
            var oldPos = cam.transform.position;
            var newPos = Vector3.Transform(oldPos, reflection);
            // Row vectors: the point is mirrored first, then seen by the viewing camera.
            reflectionCamera.worldToCameraMatrix = reflection * cam.worldToCameraMatrix;

            if (reflectionFarClip > 0f && reflectionFarClip < reflectionCamera.farClipPlane)
            {
                reflectionCamera.farClipPlane = reflectionFarClip;
                reflectionCamera.ResetProjectionMatrix();
            }
            else reflectionCamera.projectionMatrix = cam.projectionMatrix;
            var clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1f);
            reflectionCamera.projectionMatrix = reflectionCamera.CalculateObliqueMatrix(clipPlane);

            reflectionCamera.cullingMask = inReach ? m_ReflectLayers.value & cam.cullingMask & ~(1 << WaterLayer) : 0;
            reflectionCamera.targetTexture = m_ReflectionTexture;
            if (!reflectionCamera.orthographic)
            {
                // A texel's angle across: the cut's measure is radius over distance, half that.
                float texel = 2f * MathF.Tan(reflectionCamera.fieldOfView * MathF.PI / 360f) / m_TextureSize;
                QualitySettings.smallestDrawn = MathF.Max(oldSmallest, 0.5f * m_SmallestTexels * texel);
            }

            // The backend sees the mirrored view's handedness and culls the other faces itself.
            var rt = reflectionCamera.transform;
            rt.position = newPos;
            var euler = cam.transform.eulerAngles;
            rt.eulerAngles = new Vector3(0f, euler.Y, euler.Z);
            reflectionCamera.Render();
            rt.position = oldPos;

            for (int i = 0; i < rend.materialCount; i++)
            {
                var m = rend.GetSharedMaterial(i);
                if (m != null && m.HasProperty(Shader.ReflectionTexId)) m.SetTexture(Shader.ReflectionTexId, m_ReflectionTexture);
            }
        }
        finally
        {
            if (m_DisablePixelLights) QualitySettings.pixelLightCount = oldPixelLightCount;
            QualitySettings.smallestDrawn = oldSmallest;
            s_InsideRendering = false;
        }
    }

    /// <summary>Whether any of the surface is in the camera's view, and any of that nearer than <paramref name="reach"/>.</summary>
    (bool inView, bool inReach) Look(Renderer rend, Camera cam, float reach)
    {
        // Only a mesh tells where the surface lies within its box.
        if (rend is not MeshRenderer { mesh: { } mesh }) return (true, true);
        if (footprint == null || footprint.mesh != mesh || footprint.version != mesh.version)
            footprint = ReflectionFootprint.OfMesh(mesh);
        return footprint.Look(transform.localToWorldMatrix, cam.worldToCameraMatrix, cam.projectionMatrix, reach);
    }

    public override void OnDisable() => Release();

    /// <summary>Frees the texture and the reflection cameras, and takes the texture off the materials.</summary>
    void Release()
    {
        if (surface != null)
        {
            for (int i = 0; i < surface.materialCount; i++)
            {
                var m = surface.GetSharedMaterial(i);
                if (m != null && m.GetTexture(Shader.ReflectionTexId) == m_ReflectionTexture && m.HasProperty(Shader.ReflectionTexId))
                    m.SetTexture(Shader.ReflectionTexId, null);
            }
        }
        if (m_ReflectionTexture != null) Object.DestroyImmediate(m_ReflectionTexture);
        m_ReflectionTexture = null;
        m_OldReflectionTextureSize = 0;
        foreach (var cam in m_ReflectionCameras.Values)
            if (cam != null) Object.DestroyImmediate(cam.gameObject);
        m_ReflectionCameras.Clear();
    }

    /// <summary>Makes the texture at this quality's size (anew when the size changed) and the camera's reflection camera.</summary>
    void CreateMirrorObjects(Camera currentCamera, ReflectionQuality quality, out Camera reflectionCamera)
    {
        m_TextureSize = quality switch
        {
            ReflectionQuality.Medium => 512,
            ReflectionQuality.High => 1024,
            _ => 256,
        };
        if (m_ReflectionTexture == null || m_OldReflectionTextureSize != m_TextureSize)
        {
            if (m_ReflectionTexture != null) Object.DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, 16) { name = "__MirrorReflection" + GetInstanceID() };
            m_OldReflectionTextureSize = m_TextureSize;
        }

        if (m_ReflectionCameras.TryGetValue(currentCamera, out var found) && found != null)
        {
            reflectionCamera = found;
            return;
        }
        var go = new GameObject("Mirror Refl Camera id" + GetInstanceID() + " for " + currentCamera.GetInstanceID());
        reflectionCamera = go.AddComponent<Camera>();
        // Drawn only by hand, from here.
        reflectionCamera.enabled = false;
        go.transform.SetPositionAndRotation(transform.position, transform.rotation);
        m_ReflectionCameras[currentCamera] = reflectionCamera;
    }

    /// <summary>Copies the viewing camera's clearing and lens to the reflection camera.</summary>
    static void UpdateCameraModes(Camera src, Camera? dest)
    {
        if (dest == null) return;
        dest.clearFlags = src.clearFlags;
        dest.backgroundColor = src.backgroundColor;
        dest.farClipPlane = src.farClipPlane;
        dest.nearClipPlane = src.nearClipPlane;
        dest.orthographic = src.orthographic;
        dest.fieldOfView = src.fieldOfView;
        dest.aspect = src.aspect;
        dest.orthographicSize = src.orthographicSize;
        Array.Copy(src.layerCullDistances, dest.layerCullDistances, Math.Min(src.layerCullDistances.Length, dest.layerCullDistances.Length));
    }

    /// <summary>
    /// Mirrors points in the plane ax + by + cz + d = 0 (a unit normal). Written for row vectors
    /// (<c>Vector3.Transform(p, m)</c>): the translation sits in the bottom row.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat.M11 = 1f - 2f * a * a;
        reflectionMat.M12 = -2f * a * b;
        reflectionMat.M13 = -2f * a * c;
        reflectionMat.M14 = 0f;
        reflectionMat.M21 = -2f * b * a;
        reflectionMat.M22 = 1f - 2f * b * b;
        reflectionMat.M23 = -2f * b * c;
        reflectionMat.M24 = 0f;
        reflectionMat.M31 = -2f * c * a;
        reflectionMat.M32 = -2f * c * b;
        reflectionMat.M33 = 1f - 2f * c * c;
        reflectionMat.M34 = 0f;
        reflectionMat.M41 = -2f * a * d;
        reflectionMat.M42 = -2f * b * d;
        reflectionMat.M43 = -2f * c * d;
        reflectionMat.M44 = 1f;
    }

    /// <summary>The plane through <paramref name="pos"/> (raised by the clip offset) in the camera's eye space, facing along <paramref name="normal"/> times <paramref name="sideSign"/>.</summary>
    Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.worldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    public static float sgn(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;
}
