using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlTarget = Raylib_cs.RenderTexture2D;

namespace Quarnis.Desktop;

/// <summary>
/// Draws the cameras with raylib's OpenGL 3.3 layer and our own shaders. Each frame: every
/// enabled camera by depth into its target (the window's 3D picture, drawn at the quality
/// level's render scale, or its render texture), then motion blur and the 3D picture stretched
/// over the window (at full scale with no streak the window's camera draws onto the window itself), then (the UI painter's turn) the UI canvases, then any screenshot asked for.
/// <para>
/// Space: the camera's matrices are already OpenGL's (see <see cref="Camera"/>, where Z is negated
/// once). Meshes wind clockwise seen from the front, and the flip keeps that on screen, so
/// "back" faces here are OpenGL's counter-clockwise front faces: culling the engine's back faces
/// means culling GL_FRONT, and a mirrored view (a reflection camera) swaps that again.
/// </para>
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    const int CullGlFront = 0, CullGlBack = 1;
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlLinear = 0x2601;

    readonly GpuProgram particles, additiveParticles, sky, blur;
    // Surface programs by kind and variant, compiled the first time one is drawn.
    readonly GpuProgram?[] surfaces = new GpuProgram?[Enum.GetValues<ShaderKind>().Length * 16];
    readonly uint emptyVao;
    readonly uint whiteTexture;
    readonly TextGlyphs glyphs;
    readonly Dictionary<Mesh, GpuGeometry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Renderer, GpuGeometry> ownGeometry = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = new();
    GpuVertex[] scratch = new GpuVertex[4096];
    int[] subStart = new int[1], subCount = new int[1];

    RlTarget scene;
    bool sceneDrawn;
    // The window's camera draws straight onto the window when its picture would only be copied
    // there unchanged (full scale, no streak showing last frame): a full-window copy saved.
    bool direct;
    bool streakShown;
    bool windowCovered;
    MotionBlur? frameBlur;

    int frame, pass, passInFrame;
    Scene? shownScene;

    // Copies of one mesh with one material go in one instanced draw.
    const int MinInstanced = 3;
    readonly List<GpuInstanceBuffer> instancePool = new();
    GpuInstance[] instances = new GpuInstance[256];
    int[] runLength = new int[256];
    int[] runBase = new int[256];
    uint currentTargetTexture;
    string? screenshotPath;

    // Per camera pass: lighting the programs share.
    Vector3 toSun, sunColor, ambient, fogColorValue, cameraPosition, cameraForward;
    Vector4 fogValue, fogTerms;
    int lightCount;
    readonly Vector4[] lightPos = new Vector4[QualitySettings.MaxPixelLights];
    readonly Vector4[] lightColor = new Vector4[QualitySettings.MaxPixelLights];
    readonly Vector4[] lightDir = new Vector4[QualitySettings.MaxPixelLights];
    readonly List<(float, Light)> lightChoice = new();

    // What the GL state is now, so redundant changes are skipped.
    int stateBlend = -1, stateDepthWrite = -1, stateCull = -1;

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    int drawCalls, triangles;

    /// <summary>When set, the frame's time is split by pass (at a cost: see <see cref="PassTimes"/>).</summary>
    public PassTimes? passTimes;

    /// <summary>When set, the frame time is drawn over the frame.</summary>
    public FrameTimeOverlay? frameTime;

    /// <summary>Called with the path of each screenshot saved.</summary>
    public event Action<string>? ScreenshotSaved;

    public RaylibRenderer()
    {
        string pv = ShaderSources.ParticleVertex, fv = ShaderSources.FullScreenVertex;
        particles = new GpuProgram("particles", pv, ShaderSources.Particle);
        additiveParticles = new GpuProgram("additive particles", pv, ShaderSources.ParticleAdditive);
        // The two every scene draws first, so its first frame compiles less.
        Surface(ShaderKind.Lit, textured: false, lights: false, reflection: false, instanced: false);
        Surface(ShaderKind.Lit, textured: true, lights: false, reflection: false, instanced: false);
        sky = new GpuProgram("sky", ShaderSources.SkyVertex, ShaderSources.Sky);
        blur = new GpuProgram("motion blur", fv, ShaderSources.MotionBlur);
        emptyVao = Rlgl.LoadVertexArray();
        whiteTexture = Rlgl.GetTextureIdDefault();
        glyphs = new TextGlyphs();
    }

    /// <summary>Saves the next frame, as the window shows it, to a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    // ---- the frame -------------------------------------------------------------------------

    public void BeginFrame()
    {
        frame++;
        passInFrame = 0;
        shownScene = SceneManager.GetActiveScene();
        passTimes?.Switch(FramePass.Culling, triangles);
        passTimes?.NewFrame();
        drawCalls = triangles = 0;
        EnsureSceneTarget();
        direct = scene.Texture.Width == Raylib.GetRenderWidth() && scene.Texture.Height == Raylib.GetRenderHeight()
            && !(streakShown && QualitySettings.motionBlur);
        Raylib.BeginDrawing();
        sceneDrawn = false;
        windowCovered = false;
        frameBlur = null;
        blurCamera = null;
    }

    public void EndCameras()
    {
        passTimes?.Switch(FramePass.Effects, triangles);
        // The 3D picture covers the whole window; clearing it first would cost a pass for nothing.
        if (sceneDrawn && direct) streakShown = StepBlur();
        else if (sceneDrawn) Composite();
        else Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        passTimes?.Switch(FramePass.Ui, triangles);
    }

    public void EndFrame()
    {
        frameTime?.Draw();
        Rlgl.DrawRenderBatchActive();
        passTimes?.Switch(FramePass.Swap, triangles);
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        DrawCalls = drawCalls;
        Triangles = triangles;
        RaylibTextures.EndFrame();
        if (frame % 120 == 0) Sweep();
        if (passTimes is { } times)
        {
            times.Switch(FramePass.Game, triangles);
            times.frames++;
        }
    }

    void EnsureSceneTarget()
    {
        float s = QualitySettings.renderScale;
        int w = Math.Max(1, (int)MathF.Round(Raylib.GetRenderWidth() * s));
        int h = Math.Max(1, (int)MathF.Round(Raylib.GetRenderHeight() * s));
        if (scene.Id != 0 && scene.Texture.Width == w && scene.Texture.Height == h) return;
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        scene = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.BeginTextureMode(scene);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The 3D picture onto the window: through the motion blur's pass while its streak shows,
    /// else by a framebuffer blit, filtered when the picture is smaller. The blit is the
    /// cheapest stretch the software rasteriser has (about a fifth cheaper than a textured
    /// full-screen pass, the same bilinear picture).
    /// </summary>
    void Composite()
    {
        int sw = scene.Texture.Width, sh = scene.Texture.Height;
        streakShown = StepBlur();
        if (streakShown)
        {
            DrawStreak(sw, sh);
            return;
        }
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        bool same = sw == ww && sh == wh;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, scene.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        Blit(sw, sh, ww, wh, same ? GlNearest : GlLinear);
        Rlgl.DisableFramebuffer();
        RestoreState();
    }

    // Where the GL library is not libGL.so.1, raylib's own blit does it, unfiltered.
    static bool noGlBlit;

    static void Blit(int sw, int sh, int ww, int wh, int filter)
    {
        if (!noGlBlit)
        {
            try
            {
                NativeRlgl.GlBlitFramebuffer(0, 0, sw, sh, 0, 0, ww, wh, GlColorBufferBit, filter);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                noGlBlit = true;
            }
        }
        NativeRlgl.BlitFramebuffer(0, 0, sw, sh, 0, 0, ww, wh, GlColorBufferBit);
    }

    void SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) throw new IOException("raylib could not write the image");
            Debug.Log("Screenshot saved to " + Path.GetFullPath(path));
            ScreenshotSaved?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot could not be saved to {path}: {e.Message}");
        }
    }

    // ---- one camera ------------------------------------------------------------------------

    public void DrawCamera(Camera camera, DrawList list)
    {
        RlTarget target;
        float scale;
        var rt = camera.targetTexture;
        // A destroyed object compares equal to null.
        if (rt != null)
        {
            target = RaylibTextures.Target(rt);
            scale = 1f;
        }
        else
        {
            target = direct ? default : scene;
            scale = direct ? 1f : scene.Texture.Width / (float)Math.Max(1, Screen.width);
            sceneDrawn = true;
            var mb = camera.GetComponent<MotionBlur>();
            if (mb is not null && mb.isActiveAndEnabled)
            {
                frameBlur = mb;
                blurCamera = camera;
            }
        }
        currentTargetTexture = target.Texture.Id;
        var r = camera.pixelRect;
        int x = (int)MathF.Round(r.x * scale), y = (int)MathF.Round(r.y * scale);
        int w = (int)MathF.Round(r.width * scale), h = (int)MathF.Round(r.height * scale);
        if (w <= 0 || h <= 0) return;

        pass++;
        var timing = passTimes;
        bool intoTexture = rt != null;
        timing?.Switch(intoTexture ? FramePass.TextureCameras : FramePass.World, triangles);
        if (target.Id != 0) Raylib.BeginTextureMode(target);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            // The window keeps no picture between frames as the scene texture did: what a
            // first camera smaller than the window leaves uncovered starts black.
            if (!windowCovered && (x > 0 || y > 0 || x + w < Raylib.GetRenderWidth() || y + h < Raylib.GetRenderHeight()))
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            windowCovered = true;
        }
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);
        PrepareLighting(list);
        Rlgl.EnableDepthTest();
        // The sky goes in after the opaque things, at the far plane, so the depth test skips
        // every pixel they already cover.
        var skyMaterial = camera.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skybox : null;

        bool mirrored = Det3(list.view) > 0f;
        var camT = camera.transform;
        var camRight = camT.right;
        var camUp = camT.up;
        var items = list.items;
        var instanceBuffer = PlanInstances(items);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (skyMaterial is not null && item.blended)
            {
                if (!intoTexture) timing?.Switch(FramePass.Sky, triangles);
                DrawSky(list, skyMaterial);
                skyMaterial = null;
            }
            if (timing is not null && !intoTexture)
                timing.Switch(item.renderer is ParticleSystemRenderer ? FramePass.Particles : item.blended ? FramePass.Transparent : FramePass.World, triangles);
            bool lit = item.renderer is MeshRenderer && LightsReach(items, i, runLength[i]);
            if (runLength[i] > 1)
            {
                if (item.renderer is MeshRenderer batched) DrawMeshInstanced(batched, item, list, mirrored, lit, instanceBuffer!, runBase[i], runLength[i]);
                i += runLength[i] - 1;
                continue;
            }
            switch (item.renderer)
            {
                case MeshRenderer mr: DrawMesh(mr, item, list, mirrored, lit); break;
                case ParticleSystemRenderer pr: DrawParticles(pr, item, list, camRight, camUp); break;
                case TextMesh tm: DrawText(tm, item, list); break;
            }
        }
        if (skyMaterial is not null)
        {
            if (!intoTexture) timing?.Switch(FramePass.Sky, triangles);
            DrawSky(list, skyMaterial);
        }
        Rlgl.DisableShader();
        RestoreState();
        if (target.Id != 0) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        currentTargetTexture = 0;
        timing?.Switch(FramePass.Culling, triangles);
    }

    static void Clear(Camera camera, int x, int y, int w, int h)
    {
        var flags = camera.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Color c = camera.backgroundColor;
        if (flags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky) c = sky.GetColor(Shader.HorizonColorId);
        Color32 b = c;
        Rlgl.ClearColor(b.r, b.g, b.b, 255);
        if (flags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    void PrepareLighting(DrawList list)
    {
        cameraPosition = list.cameraPosition;
        cameraForward = list.camera is { } viewer ? viewer.transform.forward : Vector3.UnitZ;
        var sun = list.sun;
        if (sun is not null)
        {
            toSun = -Vector3.Normalize(sun.transform.forward);
            sunColor = ToVector3(sun.color) * sun.intensity;
        }
        else
        {
            toSun = Vector3.UnitY;
            sunColor = Vector3.Zero;
        }
        ambient = ToVector3(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        fogValue = RenderSettings.fog
            ? new Vector4((int)RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance)
            : Vector4.Zero;
        fogColorValue = ToVector3(RenderSettings.fogColor);
        fogTerms = RenderSettings.fogTerms;

        // The pixel lights nearest the camera, as many as the quality level allows.
        lightChoice.Clear();
        int allowed = QualitySettings.pixelLightCount;
        if (allowed > 0)
        {
            var lights = list.lights;
            int mask = list.camera!.cullingMask;
            for (int i = 0; i < lights.Length; i++)
            {
                var l = lights[i];
                // A light lights the layers in its mask; one that lights none this camera sees is skipped.
                if (l.type == LightType.Directional || l == null || l.intensity <= 0f || (l.cullingMask & mask) == 0) continue;
                float d = Vector3.Distance(l.transform.position, cameraPosition) - l.range;
                lightChoice.Add((d, l));
            }
            lightChoice.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        }
        lightCount = Math.Min(allowed, lightChoice.Count);
        for (int i = 0; i < lightCount; i++)
        {
            var l = lightChoice[i].Item2;
            lightPos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            float cone = l.type == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            lightColor[i] = new Vector4(ToVector3(l.color) * l.intensity, cone);
            lightDir[i] = new Vector4(Vector3.Normalize(l.transform.forward), 0f);
        }
    }

    /// <summary>Whether any of the pass's pixel lights reaches one of these items' bounds.</summary>
    bool LightsReach(ReadOnlySpan<DrawItem> items, int first, int count)
    {
        if (lightCount == 0) return false;
        for (int k = first; k < first + count; k++)
        {
            var b = items[k].renderer.bounds;
            for (int l = 0; l < lightCount; l++)
            {
                var sphere = lightPos[l];
                if (b.SqrDistance(new Vector3(sphere.X, sphere.Y, sphere.Z)) < sphere.W * sphere.W) return true;
            }
        }
        return false;
    }

    GpuProgram Surface(ShaderKind kind, bool textured, bool lights, bool reflection, bool instanced)
    {
        if (kind == ShaderKind.Sky) kind = ShaderKind.Unlit;
        if (kind == ShaderKind.Text) textured = true;
        lights &= ShaderSources.TakesPixelLights(kind);
        reflection &= kind == ShaderKind.Mirror;
        int slot = (int)kind * 16 + (textured ? 1 : 0) + (lights ? 2 : 0) + (reflection ? 4 : 0) + (instanced ? 8 : 0);
        return surfaces[slot] ??= new GpuProgram(
            $"{kind}{(textured ? " textured" : "")}{(lights ? " pixel-lit" : "")}{(reflection ? " reflecting" : "")}{(instanced ? " instanced" : "")}",
            instanced ? ShaderSources.InstancedSurfaceVertex : ShaderSources.SurfaceVertex,
            ShaderSources.Fragment(kind, textured, lights, reflection));
    }

    void PassUniforms(GpuProgram p)
    {
        if (p.passStamp == pass) return;
        p.passStamp = pass;
        GpuProgram.Vec3(p.toSun, toSun);
        GpuProgram.Vec3(p.sunColor, sunColor);
        GpuProgram.Vec3(p.ambient, ambient);
        GpuProgram.Vec3(p.cameraPos, cameraPosition);
        GpuProgram.Vec3(p.cameraForward, cameraForward);
        GpuProgram.Vec4(p.fog, fogValue);
        GpuProgram.Vec4(p.fogTerms, fogTerms);
        GpuProgram.Vec3(p.fogColor, fogColorValue);
        GpuProgram.Int(p.lightCount, lightCount);
        GpuProgram.Vec4Array(p.lightPos, lightPos, lightCount);
        GpuProgram.Vec4Array(p.lightColor, lightColor, lightCount);
        GpuProgram.Vec4Array(p.lightDir, lightDir, lightCount);
    }

    void DrawSky(DrawList list, Material m)
    {
        var view = list.view;
        view.M41 = view.M42 = view.M43 = 0f;
        if (!Matrix4x4.Invert(view * list.projection, out var inverse)) return;
        SetState(blend: 0, depthWrite: false, cull: -1);
        Rlgl.EnableShader(sky.id);
        GpuProgram.Matrix(sky.inverseViewRotationProjection, inverse);
        GpuProgram.Vec4(sky.horizon, m.GetColor(Shader.HorizonColorId));
        GpuProgram.Vec4(sky.zenith, m.GetColor(Shader.ZenithColorId));
        GpuProgram.Vec4(sky.ground, m.GetColor(Shader.GroundColorId));
        GpuProgram.Float(sky.exponent, m.GetFloat(Shader.ExponentId));
        GpuProgram.Vec3(sky.toSun, toSun);
        GpuProgram.Vec3(sky.sunColor, sunColor);
        GpuProgram.Vec4(sky.fog, fogValue);
        GpuProgram.Vec3(sky.fogColor, fogColorValue);
        FullScreenTriangle();
        drawCalls++;
    }

    // ---- things to draw --------------------------------------------------------------------

    void DrawMesh(MeshRenderer mr, in DrawItem item, DrawList list, bool mirrored, bool lit)
    {
        // A map from above (the minimap's one-off picture) shows far ground as near: full detail.
        var mesh = list.camera is { orthographic: true } ? mr.mesh : mr.MeshAt(item.distance);
        if (mesh == null) return;
        var geo = MeshGeometry(mesh);
        int sub = Math.Min(item.slot, geo.subCount.Length - 1);
        int count = geo.subCount[sub];
        if (count == 0) return;
        var m = item.material;
        var kind = m.shader.kind;
        var model = mr.transform.localToWorldMatrix;
        var p = Use(m, kind, mirrored, lit, instanced: false);
        GpuProgram.Matrix(p.mvp, model * list.viewProjection);
        GpuProgram.Matrix(p.model, model);
        if (p.normalMatrix >= 0)
        {
            Matrix4x4.Invert(model, out var inverse);
            GpuProgram.Matrix(p.normalMatrix, Matrix4x4.Transpose(inverse));
        }
        GpuProgram.Float(p.depthBias, kind == ShaderKind.VertexAlpha ? 0.0004f : 0f);
        geo.Draw(geo.subStart[sub], count);
        drawCalls++;
        triangles += count / 3;
    }

    static bool Instancable(in DrawItem item) =>
        item.renderer is MeshRenderer && item.batchKey != 0 && !item.blended
        && item.material.shader.kind is ShaderKind.Lit or ShaderKind.Unlit && !item.material.shader.blended;

    /// <summary>Finds runs of one mesh with one material and uploads their matrices for the pass, in one go.</summary>
    GpuInstanceBuffer? PlanInstances(ReadOnlySpan<DrawItem> items)
    {
        int n = items.Length;
        if (runLength.Length < n)
        {
            runLength = new int[Math.Max(n, runLength.Length * 2)];
            runBase = new int[runLength.Length];
        }
        int used = 0;
        for (int i = 0; i < n; i++)
        {
            runLength[i] = 1;
            var item = items[i];
            if (!Instancable(item)) continue;
            int j = i + 1;
            while (j < n && ReferenceEquals(items[j].material, item.material) && items[j].batchKey == item.batchKey && items[j].slot == item.slot && items[j].renderer is MeshRenderer) j++;
            int run = j - i;
            if (run < MinInstanced) continue;
            if (instances.Length < used + run) Array.Resize(ref instances, Math.Max(used + run, instances.Length * 2));
            runLength[i] = run;
            runBase[i] = used;
            for (int k = i; k < j; k++)
            {
                var model = items[k].renderer.transform.localToWorldMatrix;
                Matrix4x4.Invert(model, out var inverse);
                // Rows of the normal matrix (transpose of the inverse) are the inverse's columns.
                ref var d = ref instances[used++];
                d.model = model;
                d.normal0 = new Vector4(inverse.M11, inverse.M21, inverse.M31, 0f);
                d.normal1 = new Vector4(inverse.M12, inverse.M22, inverse.M32, 0f);
                d.normal2 = new Vector4(inverse.M13, inverse.M23, inverse.M33, 0f);
                if (k > i) runLength[k] = 1;
            }
            i = j - 1;
        }
        if (used == 0) return null;
        while (instancePool.Count <= passInFrame) instancePool.Add(new GpuInstanceBuffer());
        // A buffer per pass in the frame: refilling one an earlier pass still reads would stall.
        var buffer = instancePool[passInFrame++];
        buffer.Upload(instances.AsSpan(0, used));
        return buffer;
    }

    void DrawMeshInstanced(MeshRenderer mr, in DrawItem item, DrawList list, bool mirrored, bool lit, GpuInstanceBuffer buffer, int first, int count)
    {
        var mesh = mr.mesh;
        if (mesh == null) return;
        var geo = MeshGeometry(mesh);
        int sub = Math.Min(item.slot, geo.subCount.Length - 1);
        int vertices = geo.subCount[sub];
        if (vertices == 0) return;
        var m = item.material;
        var kind = m.shader.kind;
        var p = Use(m, kind, mirrored, lit, instanced: true);
        GpuProgram.Matrix(p.viewProjection, list.viewProjection);
        geo.DrawInstanced(geo.subStart[sub], vertices, buffer.vbo, first * GpuInstance.Size, count);
        drawCalls++;
        triangles += vertices / 3 * count;
    }

    void DrawParticles(ParticleSystemRenderer pr, in DrawItem item, DrawList list, Vector3 camRight, Vector3 camUp)
    {
        var ps = pr.particleSystem;
        if (ps is null || ps.particleCount == 0) return;
        int n = ParticleQuads.Build(ps, pr, list.cameraPosition, camRight, camUp, ref scratch);
        var geo = OwnGeometry(pr);
        geo.Upload(scratch.AsSpan(0, n), true);
        var m = item.material;
        var kind = m.shader.kind is ShaderKind.Particle or ShaderKind.ParticleAdditive ? m.shader.kind : ShaderKind.Particle;
        var p = kind == ShaderKind.ParticleAdditive ? additiveParticles : particles;
        Apply(p, m, kind, false, TextureId(m.mainTexture));
        GpuProgram.Matrix(p.mvp, list.viewProjection);
        GpuProgram.Matrix(p.model, Matrix4x4.Identity);
        geo.Draw(0, n);
        drawCalls++;
        triangles += n / 3;
    }

    void DrawText(TextMesh tm, in DrawItem item, DrawList list)
    {
        var geo = OwnGeometry(tm);
        int stamp = TextGlyphs.Stamp(tm);
        if (geo.sourceVersion != stamp)
        {
            int n = glyphs.Build(tm, ref scratch);
            geo.Upload(scratch.AsSpan(0, n), true);
            geo.sourceVersion = stamp;
        }
        if (geo.vertexCount == 0) return;
        var m = item.material;
        var p = Surface(ShaderKind.Text, textured: true, lights: false, reflection: false, instanced: false);
        Apply(p, m, ShaderKind.Text, false, glyphs.textureId);
        GpuProgram.Vec4(p.color, (Vector4)(m.color * tm.color));
        var model = tm.transform.localToWorldMatrix;
        GpuProgram.Matrix(p.mvp, model * list.viewProjection);
        GpuProgram.Matrix(p.model, model);
        GpuProgram.Matrix(p.normalMatrix, Matrix4x4.Identity);
        GpuProgram.Float(p.depthBias, 0f);
        geo.Draw(0, geo.vertexCount);
        drawCalls++;
        triangles += geo.vertexCount / 3;
    }

    /// <summary>The surface program variant a material needs here, made current with <see cref="Apply"/>.</summary>
    GpuProgram Use(Material m, ShaderKind kind, bool mirrored, bool lit, bool instanced)
    {
        uint tex = TextureId(m.mainTexture);
        uint reflection = ReflectionTexture(m, kind);
        var p = Surface(kind, tex != whiteTexture, lit, reflection != whiteTexture, instanced);
        Apply(p, m, kind, mirrored, tex);
        if (reflection != whiteTexture) Bind(1, reflection);
        return p;
    }

    /// <summary>Program, blend, depth and cull state for a material, its colour, texture and tiling.</summary>
    void Apply(GpuProgram p, Material m, ShaderKind kind, bool mirrored, uint tex)
    {
        bool blended = m.shader.blended || m.renderQueue > Shader.QueueAlphaTest + 50;
        int blend = !blended ? 0 : kind == ShaderKind.ParticleAdditive ? 2 : 1;
        var cullMode = kind is ShaderKind.Particle or ShaderKind.ParticleAdditive or ShaderKind.Text ? CullMode.Off : m.cull;
        int cull = cullMode switch
        {
            CullMode.Off => -1,
            CullMode.Front => mirrored ? CullGlFront : CullGlBack,
            _ => mirrored ? CullGlBack : CullGlFront,
        };
        // State first: a blend change flushes raylib's batch, which unbinds the program.
        SetState(blend, depthWrite: !blended, cull);
        Rlgl.EnableShader(p.id);
        PassUniforms(p);

        GpuProgram.Vec4(p.color, (Vector4)m.color);
        GpuProgram.Vec4(p.tint, (Vector4)m.GetColor(Shader.TintColorId));
        GpuProgram.Vec4(p.rimColor, (Vector4)m.GetColor(Shader.RimColorId));
        var scale = m.mainTextureScale;
        var offset = m.mainTextureOffset;
        GpuProgram.Vec4(p.texST, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        Bind(0, tex);
    }

    uint TextureId(Texture? t)
    {
        if (t is null) return whiteTexture;
        uint id = RaylibTextures.Get(t).Id;
        // A camera cannot sample the texture it is drawing into.
        return id == currentTargetTexture || id == 0 ? whiteTexture : id;
    }

    static void Bind(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        if (id == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(id);
        if (unit != 0) Rlgl.ActiveTextureSlot(0);
    }

    void SetState(int blend, bool depthWrite, int cull)
    {
        if (blend != stateBlend)
        {
            stateBlend = blend;
            if (blend == 0) Rlgl.DisableColorBlend();
            else
            {
                Rlgl.EnableColorBlend();
                if (blend == 2) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                else
                {
                    // Keep the target's alpha opaque so render textures show solid on the UI.
                    Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                }
            }
        }
        int dw = depthWrite ? 1 : 0;
        if (dw != stateDepthWrite)
        {
            stateDepthWrite = dw;
            if (depthWrite) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
        }
        if (cull != stateCull)
        {
            stateCull = cull;
            if (cull < 0) Rlgl.DisableBackfaceCulling();
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(cull);
            }
        }
    }

    /// <summary>Back to raylib's defaults, which its 2D drawing (the UI) relies on.</summary>
    void RestoreState()
    {
        Rlgl.DisableShader();
        Bind(1, 0);
        Bind(0, 0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack);
        stateBlend = stateDepthWrite = stateCull = -1;
    }

    void FullScreenState()
    {
        Rlgl.DrawRenderBatchActive();
        SetState(blend: 0, depthWrite: false, cull: -1);
        Rlgl.DisableDepthTest();
    }

    void FullScreenTriangle()
    {
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    // ---- GPU copies ------------------------------------------------------------------------

    GpuGeometry MeshGeometry(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var geo))
        {
            geo = new GpuGeometry();
            meshes[mesh] = geo;
        }
        geo.lastUsedFrame = frame;
        geo.lastUsedScene = shownScene;
        if (geo.sourceVersion != mesh.version)
        {
            int n = MeshExpander.Expand(mesh, ref scratch, ref subStart, ref subCount);
            geo.Upload(scratch.AsSpan(0, n), mesh.isDynamic);
            if (geo.subStart.Length != subStart.Length)
            {
                geo.subStart = new int[subStart.Length];
                geo.subCount = new int[subCount.Length];
            }
            Array.Copy(subStart, geo.subStart, subStart.Length);
            Array.Copy(subCount, geo.subCount, subCount.Length);
            geo.sourceVersion = mesh.version;
        }
        return geo;
    }

    GpuGeometry OwnGeometry(Renderer r)
    {
        if (!ownGeometry.TryGetValue(r, out var geo))
        {
            geo = new GpuGeometry();
            ownGeometry[r] = geo;
        }
        geo.lastUsedFrame = frame;
        return geo;
    }

    /// <summary>
    /// Frees GPU copies of meshes and renderers that are gone or unused for ten seconds or so.
    /// Meshes the scene on show has drawn stay: a piece of track behind the camera comes back
    /// within a lap, and uploading it again would cost that frame dearly.
    /// </summary>
    void Sweep()
    {
        foreach (var (mesh, geo) in meshes)
            if (!mesh || (frame - geo.lastUsedFrame > 600 && !ReferenceEquals(geo.lastUsedScene, shownScene))) stale.Add(mesh);
        foreach (var key in stale)
        {
            var mesh = (Mesh)key;
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
        }
        stale.Clear();
        foreach (var (r, geo) in ownGeometry)
            if (!r || frame - geo.lastUsedFrame > 600) stale.Add(r);
        foreach (var key in stale)
        {
            var r = (Renderer)key;
            ownGeometry[r].Dispose();
            ownGeometry.Remove(r);
        }
        stale.Clear();
    }

    // ---- helpers ---------------------------------------------------------------------------

    static Vector3 ToVector3(Color c) => new(c.r, c.g, c.b);

    static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Dispose();
        foreach (var g in ownGeometry.Values) g.Dispose();
        meshes.Clear();
        ownGeometry.Clear();
        RaylibTextures.ReleaseAll();
        glyphs.Dispose();
        foreach (var p in surfaces) p?.Dispose();
        particles.Dispose();
        additiveParticles.Dispose();
        foreach (var b in instancePool) b.Dispose();
        sky.Dispose();
        blur.Dispose();
        if (emptyVao != 0) Rlgl.UnloadVertexArray(emptyVao);
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
    }
}
