/*
 * Compiles a vertex and fragment shader pair and keeps the locations of its uniforms, so that
 * drawing needs no lookups by name. The static setters write to whichever program is enabled at
 * the time, so the caller must enable the right one first. The same field set serves shaders with
 * different uniforms: a name that a shader lacks gets location -1, and the setters skip it.
 */
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Quarnis.Desktop;

/// <summary>A compiled program and the places of the uniforms we set.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    public readonly string name;
    public readonly RlShader shader;
    public uint id => shader.Id;
    public readonly int mvp, viewProjection, model, normalMatrix, texST, depthBias, color, tint, rimColor;
    public readonly int toSun, sunColor, ambient, cameraPos, cameraForward, fog, fogTerms, fogColor;
    public readonly int lightCount, lightPos, lightColor, lightDir;
    public readonly int horizon, zenith, ground, exponent, inverseViewRotationProjection;
    public readonly int amount, extra, texel, aspect;
    /// <summary>Which camera pass last set this program's per-camera values.</summary>
    public int passStamp = -1;

    /// <summary>
    /// Needs an open window, since compiling takes a current GL context. Throws when the shader
    /// does not compile.
    /// </summary>
    public GpuProgram(string name, string vertex, string fragment)
    {
        this.name = name;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when compiling fails, so a non-zero id alone does
        // not prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile; raylib's log above says why.");
        int Loc(string n) => Raylib.GetShaderLocation(shader, n);
        mvp = Loc("u_mvp");
        viewProjection = Loc("u_viewProjection");
        model = Loc("u_model");
        normalMatrix = Loc("u_normalMatrix");
        texST = Loc("u_texST");
        depthBias = Loc("u_depthBias");
        color = Loc("u_color");
        tint = Loc("u_tint");
        rimColor = Loc("u_rimColor");
        toSun = Loc("u_toSun");
        sunColor = Loc("u_sunColor");
        ambient = Loc("u_ambient");
        cameraPos = Loc("u_cameraPos");
        fog = Loc("u_fog");
        fogTerms = Loc("u_fogTerms");
        cameraForward = Loc("u_cameraForward");
        fogColor = Loc("u_fogColor");
        lightCount = Loc("u_lightCount");
        lightPos = Loc("u_lightPos");
        lightColor = Loc("u_lightColor");
        lightDir = Loc("u_lightDir");
        horizon = Loc("u_horizon");
        zenith = Loc("u_zenith");
        ground = Loc("u_ground");
        exponent = Loc("u_exponent");
        inverseViewRotationProjection = Loc("u_inverseViewRotationProjection");
        amount = Loc("u_amount");
        extra = Loc("u_extra");
        texel = Loc("u_texel");
        aspect = Loc("u_aspect");

        // Samplers read fixed texture units.
        Rlgl.EnableShader(id);
        // A uniform is written to the enabled program, hence the enable above. The values stay
        // with the program, so once is enough. u_mainTex and u_source share unit 0;
        // u_reflectionTex has unit 1.
        SetSampler(Loc("u_mainTex"), 0);
        SetSampler(Loc("u_source"), 0);
        SetSampler(Loc("u_reflectionTex"), 1);
        Rlgl.DisableShader();
        // The time reported covers the compile, the lookups and the sampler setup.
        StartupTrace.ShaderCompiled(started);
    }

    /// <summary>
    /// A sampler is set as an int holding the texture unit, not the texture's id.
    /// </summary>
    static void SetSampler(int loc, int unit)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Uploads a System.Numerics (row-vector) matrix for <c>M * v</c> in GLSL.</summary>
    public static void Matrix(int loc, in System.Numerics.Matrix4x4 m)
    {
        // System.Numerics keeps the translation in the fourth row (M41 to M43), while M * v needs
        // it in the fourth column, where Transpose puts it.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, System.Numerics.Matrix4x4.Transpose(m));
    }

    public static void Float(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Int(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Vec2(int loc, System.Numerics.Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Vec3(int loc, System.Numerics.Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Vec4(int loc, System.Numerics.Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// The count is in whole vectors, not floats, and must not exceed the array's length, as the
    /// pointer read has no bounds check. With a count of 0 the uniform keeps its earlier values.
    /// </summary>
    public static void Vec4Array(int loc, System.Numerics.Vector4[] v, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (System.Numerics.Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }

    /// <summary>
    /// Call while the window is still open, as unloading needs the GL context.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(shader);
}
