namespace Quarnis.Platform;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Color = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view of the world drawn after LateUpdate, cameras in order of <see cref="depth"/>.
/// <para>
/// Matrices are System.Numerics row-vector matrices (<c>Vector4.Transform(p, m)</c>).
/// <see cref="worldToCameraMatrix"/> maps into OpenGL's eye space: x right, y up, looking
/// down -Z. This is the one place where the engine's left-handed space (Z forward) turns into
/// OpenGL's right-handed space: the camera's inverse pose followed by a negated Z. Everything
/// downstream (<see cref="projectionMatrix"/>, the oblique clip plane, the GPU backend and its
/// shaders) works in OpenGL's convention and never flips again. The flip mirrors the picture's
/// handedness, not what is seen: a face that winds clockwise towards the viewer in engine space
/// still appears clockwise in the window, which the backend takes as the front face.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public int cullingMask = LayerMask.AllLayers;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    /// <summary>Normalised viewport: (0,0) bottom left, (1,1) top right of the target.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Per-layer cull distances in metres; 0 uses the far plane.</summary>
    public float[] layerCullDistances = new float[32];
    public bool useOcclusionCulling = true;

    [NonSerialized] bool customAspect;
    [NonSerialized] float aspectValue;
    [NonSerialized] bool customView;
    [NonSerialized] Matrix4x4 viewValue;
    [NonSerialized] bool customProjection;
    [NonSerialized] Matrix4x4 projectionValue;

    /// <summary>Negates Z: engine space (left-handed) to OpenGL eye space (right-handed).</summary>
    internal static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    internal override void EngineEnable() => RenderWorld.Add(this);
    internal override void EngineDisable() => RenderWorld.Remove(this);

    // ---- finding cameras ---------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            RenderWorld.Sync();
            var list = RenderWorld.cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.destroyed && c.CompareTag("MainCamera")) return c;
            }
            return null;
        }
    }

    /// <summary>The camera being rendered right now; null outside rendering.</summary>
    public static Camera? current => RenderPipeline.currentCamera;

    public static int allCamerasCount
    {
        get { RenderWorld.Sync(); return RenderWorld.cameras.Count; }
    }

    public static Camera[] allCameras
    {
        get { RenderWorld.Sync(); return RenderWorld.cameras.ToArray(); }
    }

    // ---- size ------------------------------------------------------------------------------

    /// <summary>The viewport in pixels of the target (the window or <see cref="targetTexture"/>), origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture is { } t ? t.width : Screen.width;
            float h = targetTexture is { } t2 ? t2.height : Screen.height;
            float x0 = Math.Clamp(rect.xMin, 0f, 1f), x1 = Math.Clamp(rect.xMax, 0f, 1f);
            float y0 = Math.Clamp(rect.yMin, 0f, 1f), y1 = Math.Clamp(rect.yMax, 0f, 1f);
            return Rect.MinMaxRect(x0 * w, y0 * h, x1 * w, y1 * h);
        }
        set
        {
            float w = targetTexture is { } t ? t.width : Screen.width;
            float h = targetTexture is { } t2 ? t2.height : Screen.height;
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float aspect
    {
        get
        {
            if (customAspect) return aspectValue;
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
        set
        {
            customAspect = float.IsFinite(value) && value > 0f;
            aspectValue = value;
        }
    }

    public void ResetAspect() => customAspect = false;

    // ---- matrices --------------------------------------------------------------------------

    /// <summary>World to OpenGL eye space (right-handed, -Z forward), unless set.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (customView) return viewValue;
            var t = transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out var inverse);
            return inverse * FlipZ;
        }
        set
        {
            viewValue = value;
            customView = true;
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(worldToCameraMatrix, out var m);
            return m;
        }
    }

    public void ResetWorldToCameraMatrix() => customView = false;

    /// <summary>OpenGL projection (eye space to clip space, depth -1..1), unless set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => customProjection ? projectionValue : nonJitteredProjection;
        set
        {
            projectionValue = value;
            customProjection = true;
        }
    }

    /// <summary>The projection from the camera's own settings, ignoring any set matrix.</summary>
    internal Matrix4x4 nonJitteredProjection =>
        orthographic ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
                     : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public void ResetProjectionMatrix() => customProjection = false;

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        if (!(far > near)) far = near + 0.01f;
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    internal static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (!(far > near)) far = near + 0.01f;
        float s = size > 0f ? size : 1e-3f;
        return new Matrix4x4
        {
            M11 = 1f / (s * aspect),
            M22 = 1f / s,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (in eye space,
    /// (a, b, c, d) for ax + by + cz + d = 0, keeping the positive side), so a reflection camera
    /// draws nothing behind a mirror. Far-plane precision suffers, which mirrors can afford.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = projectionMatrix;
        if (!Matrix4x4.Invert(p, out var inverse)) return p;
        // The clip-space corner opposite the plane, brought back to eye space.
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        float dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-12f) return p;
        var c = clipPlane * (2f / dot);
        // Row-vector layout: the third column produces clip z; the fourth produces w.
        p.M13 = c.X - p.M14;
        p.M23 = c.Y - p.M24;
        p.M33 = c.Z - p.M34;
        p.M43 = c.W - p.M44;
        return p;
    }

    // ---- points and rays -------------------------------------------------------------------

    /// <summary>(0..1, 0..1) across the viewport from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix;
        var eye = Vector3.Transform(position, view);
        var clip = Vector4.Transform(new Vector4(eye, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -eye.Z);
    }

    /// <summary>Pixels from the bottom left of the window (or target); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0f ? (position.X - r.x) / r.width : 0f, r.height > 0f ? (position.Y - r.y) / r.height : 0f, position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.X * r.width, r.y + position.Y * r.height, position.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = Unproject(position.X, position.Y);
        var forward = transform.forward;
        float nearDepth = Vector3.Dot(near - transform.position, forward);
        float farDepth = Vector3.Dot(far - transform.position, forward);
        float span = farDepth - nearDepth;
        float t = MathF.Abs(span) > 1e-9f ? (position.Z - nearDepth) / span : 0f;
        return near + (far - near) * t;
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>A ray from the near plane through the screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var v = ScreenToViewportPoint(position);
        return ViewportPointToRay(v);
    }

    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = Unproject(position.X, position.Y);
        return new Ray(near, far - near);
    }

    /// <summary>World points on the near and far planes under a viewport point.</summary>
    (Vector3 near, Vector3 far) Unproject(float vx, float vy)
    {
        var viewProjection = worldToCameraMatrix * projectionMatrix;
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return (transform.position, transform.position + transform.forward);
        float x = vx * 2f - 1f, y = vy * 2f - 1f;
        var n = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var f = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    // ---- drawing ---------------------------------------------------------------------------

    /// <summary>
    /// Draws this camera now, enabled or not (reflection and minimap cameras are usually
    /// disabled and drawn by hand). Without a window only the culling and the render callbacks run.
    /// </summary>
    public void Render()
    {
        if (destroyed) return;
        RenderPipeline.RenderManually(this);
    }
}
