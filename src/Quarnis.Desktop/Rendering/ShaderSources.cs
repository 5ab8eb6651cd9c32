namespace Quarnis.Desktop;

/// <summary>
/// Our GLSL 330 programs. Matrices arrive transposed from System.Numerics so the shaders read
/// in the usual <c>M * v</c> order; positions are OpenGL clip space from the camera's matrices.
/// Lighting happens in the engine's world space (the sun's direction, normals and positions are
/// all world vectors, so handedness does not matter there).
/// </summary>
internal static class ShaderSources
{
    // Sun and sky light per vertex (exact on flat-shaded faces, near enough on smooth ones) and
    // fog terms per vertex, so the software rasteriser shades each pixel with a multiply and a mix.
    const string VertexLighting = """
        uniform vec3 u_toSun;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambient;
        uniform vec3 u_cameraPos;
        uniform vec3 u_cameraForward;
        uniform vec4 u_fogTerms;
        out vec3 v_light;
        out vec2 v_fog;
        void lightVertex(vec3 world, vec3 normal)
        {
            vec3 n = normalize(normal);
            // Soft sky from above, a little less from below, so faces the sun misses still read apart.
            v_light = u_ambient * (0.72 + 0.28 * n.y) + u_sunColor * max(dot(n, u_toSun), 0.0);
            // Every fog mode in one form (see FogTerms), so no branch runs per vertex. Fog goes by
            // depth, which is linear across a triangle: the linear part interpolates exactly however
            // big the triangle, and its clamp is left to the pixel.
            float d = dot(world - u_cameraPos, u_cameraForward);
            v_fog = vec2(u_fogTerms.x + u_fogTerms.y * d, exp2((u_fogTerms.z + u_fogTerms.w * d) * d));
        }
        """;

    public const string SurfaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform vec4 u_texST;
        uniform float u_depthBias;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        out vec4 v_clip;
        """ + VertexLighting + """
        void main()
        {
            vec4 world = u_model * vec4(vertexPosition, 1.0);
            v_worldPos = world.xyz;
            v_normal = mat3(u_normalMatrix) * vertexNormal;
            lightVertex(world.xyz, v_normal);
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
            v_color = vertexColor;
            vec4 clip = u_mvp * vec4(vertexPosition, 1.0);
            clip.z -= u_depthBias * clip.w;
            v_clip = clip;
            gl_Position = clip;
        }
        """;

    // Many copies of one mesh in one draw: each copy's model and normal matrices come per instance.
    public const string InstancedSurfaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceNormal0;
        layout(location = 9) in vec4 instanceNormal1;
        layout(location = 10) in vec4 instanceNormal2;
        uniform mat4 u_viewProjection;
        uniform vec4 u_texST;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        out vec4 v_clip;
        """ + VertexLighting + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            v_worldPos = world.xyz;
            v_normal = mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz) * vertexNormal;
            lightVertex(world.xyz, v_normal);
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
            v_color = vertexColor;
            vec4 clip = u_viewProjection * world;
            v_clip = clip;
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// A surface program's fragment source. Variants are compiled rather than branched on at
    /// run time, because the software rasteriser runs both sides of a branch for every pixel:
    /// untextured surfaces skip the texture fetch, only surfaces a pixel light reaches pay for
    /// the per-pixel light loop, and a mirror with no reflection is a plain lit surface.
    /// </summary>
    public static string Fragment(ShaderKind kind, bool textured, bool pixelLights, bool reflection)
    {
        string body = kind switch
        {
            // Skid marks: vertex alpha carries each mark's age; lit by sun and sky like the road under it.
            ShaderKind.LitTransparent or ShaderKind.VertexAlpha => LitTransparent,
            ShaderKind.Unlit or ShaderKind.Sky => Unlit,
            ShaderKind.UnlitTransparent => UnlitTransparent,
            ShaderKind.Mirror => Mirror,
            ShaderKind.Ghost => Ghost,
            ShaderKind.Text => Text,
            _ => Lit,
        };
        return "#version 330\n"
            + (textured ? "#define TEXTURED\n" : "")
            + (pixelLights ? "#define PIXEL_LIGHTS\n" : "")
            + (reflection ? "#define REFLECTION\n" : "")
            + Common + body;
    }

    /// <summary>Whether a surface kind has a pixel-light variant at all.</summary>
    public static bool TakesPixelLights(ShaderKind kind) =>
        kind is ShaderKind.Lit or ShaderKind.LitTransparent or ShaderKind.VertexAlpha or ShaderKind.Mirror or ShaderKind.Ghost;

    // Shared by the surface fragment programs: lighting from the vertices plus pixel lights, fog.
    const string Common = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        in vec4 v_clip;
        in vec3 v_light;
        in vec2 v_fog;
        uniform sampler2D u_mainTex;
        uniform vec4 u_color;
        uniform vec3 u_cameraPos;
        uniform vec3 u_fogColor;
        uniform int u_lightCount;
        uniform vec4 u_lightPos[4];
        uniform vec4 u_lightColor[4];
        uniform vec4 u_lightDir[4];
        out vec4 fragColor;

        vec3 lighting()
        {
            vec3 light = v_light;
        #ifdef PIXEL_LIGHTS
            vec3 n = normalize(v_normal);
            for (int i = 0; i < u_lightCount; i++)
            {
                vec3 d = u_lightPos[i].xyz - v_worldPos;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float fall = clamp(1.0 - dist / u_lightPos[i].w, 0.0, 1.0);
                fall *= fall;
                if (u_lightColor[i].w > -1.5)
                {
                    float c = dot(-l, u_lightDir[i].xyz);
                    fall *= smoothstep(u_lightColor[i].w, u_lightColor[i].w + 0.05, c);
                }
                light += u_lightColor[i].rgb * max(dot(n, l), 0.0) * fall;
            }
        #endif
            return light;
        }

        vec3 fog(vec3 c) { return mix(u_fogColor, c, clamp(v_fog.x, 0.0, 1.0) * v_fog.y); }

        #ifdef TEXTURED
        vec4 base() { return texture(u_mainTex, v_uv) * u_color * v_color; }
        #else
        vec4 base() { return u_color * v_color; }
        #endif
        """;

    const string Lit = """

        void main()
        {
            vec4 b = base();
            fragColor = vec4(fog(b.rgb * lighting()), 1.0);
        }
        """;

    const string LitTransparent = """

        void main()
        {
            vec4 b = base();
            fragColor = vec4(fog(b.rgb * lighting()), b.a);
        }
        """;

    const string Unlit = """

        void main()
        {
            vec4 b = base();
            fragColor = vec4(fog(b.rgb), 1.0);
        }
        """;

    const string UnlitTransparent = """

        void main()
        {
            vec4 b = base();
            fragColor = vec4(fog(b.rgb), b.a);
        }
        """;

    // The reflection texture was drawn by a mirrored camera with the same projection, so the
    // pixel under this fragment in screen space is the reflected point. The colour's alpha is
    // how much the surface reflects seen straight on (1: a perfect mirror); without a
    // reflection it is lit like any opaque surface.
    const string Mirror = """

        uniform sampler2D u_reflectionTex;
        void main()
        {
            vec4 b = base();
            vec3 c = b.rgb * lighting();
        #ifdef REFLECTION
            vec3 n = normalize(v_normal);
            vec2 screen = v_clip.xy / v_clip.w * 0.5 + 0.5;
            vec3 r = texture(u_reflectionTex, screen).rgb;
            // Half of Schlick's rise towards grazing angles, so water keeps some of its colour.
            float facing = abs(dot(n, normalize(u_cameraPos - v_worldPos)));
            float k = b.a + (1.0 - b.a) * 0.5 * pow(1.0 - facing, 5.0);
            c = mix(c, r, clamp(k, 0.0, 1.0));
        #endif
            fragColor = vec4(fog(c), 1.0);
        }
        """;

    const string Ghost = """

        uniform vec4 u_rimColor;
        void main()
        {
            vec4 b = base();
            vec3 n = normalize(v_normal);
            vec3 toEye = normalize(u_cameraPos - v_worldPos);
            float rim = pow(1.0 - clamp(abs(dot(n, toEye)), 0.0, 1.0), 2.0);
            vec3 c = b.rgb * lighting() * 0.7 + u_rimColor.rgb * rim;
            fragColor = vec4(fog(c), b.a * (0.3 + 0.7 * rim));
        }
        """;

    const string Text = """

        void main()
        {
            float a = texture(u_mainTex, v_uv).a;
            vec4 c = u_color * v_color;
            fragColor = vec4(fog(c.rgb), c.a * a);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec2 v_uv;
        out vec4 v_color;
        out vec3 v_worldPos;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            v_worldPos = (u_model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string ParticleCommon = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        in vec3 v_worldPos;
        uniform sampler2D u_mainTex;
        uniform vec4 u_color;
        uniform vec4 u_tint;
        uniform vec3 u_cameraPos;
        uniform vec4 u_fog;
        uniform vec3 u_fogColor;
        out vec4 fragColor;
        float fogKeep()
        {
            if (u_fog.x < 0.5) return 1.0;
            float d = length(v_worldPos - u_cameraPos);
            if (u_fog.x < 1.5) return clamp((u_fog.w - d) / max(u_fog.w - u_fog.z, 1e-4), 0.0, 1.0);
            if (u_fog.x < 2.5) return exp(-u_fog.y * d);
            float k = u_fog.y * d;
            return exp(-k * k);
        }
        """;

    public const string Particle = ParticleCommon + """

        void main()
        {
            vec4 c = texture(u_mainTex, v_uv) * v_color * u_color * u_tint;
            fragColor = vec4(mix(u_fogColor, c.rgb, fogKeep()), c.a);
        }
        """;

    // Additive light fades out in fog instead of turning fog-coloured.
    public const string ParticleAdditive = ParticleCommon + """

        void main()
        {
            vec4 c = texture(u_mainTex, v_uv) * v_color * u_color * u_tint;
            fragColor = vec4(c.rgb * c.a * fogKeep(), 1.0);
        }
        """;

    public const string FullScreenVertex = """
        #version 330
        out vec2 v_ndc;
        void main()
        {
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            v_ndc = p;
            // At the far plane: the sky passes the depth test only where nothing was drawn.
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    // The view ray of each corner; it is linear across the screen, so pixels get it interpolated.
    public const string SkyVertex = """
        #version 330
        uniform mat4 u_inverseViewRotationProjection;
        out vec4 v_ray;
        void main()
        {
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            v_ray = u_inverseViewRotationProjection * vec4(p, 1.0, 1.0);
            // At the far plane: the sky passes the depth test only where nothing was drawn.
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    // Gradient sky from the horizon up to the zenith, a soft glow around the sun, and the fog
    // colour rising over the horizon so distant ground and sky meet without a seam.
    public const string Sky = """
        #version 330
        in vec4 v_ray;
        uniform vec4 u_horizon;
        uniform vec4 u_zenith;
        uniform vec4 u_ground;
        uniform float u_exponent;
        uniform vec3 u_toSun;
        uniform vec3 u_sunColor;
        uniform vec4 u_fog;
        uniform vec3 u_fogColor;
        out vec4 fragColor;
        void main()
        {
            vec3 dir = normalize(v_ray.xyz / v_ray.w);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(u_horizon.rgb, u_zenith.rgb, pow(clamp(h, 0.0, 1.0), max(u_exponent, 0.01)))
                : mix(u_horizon.rgb, u_ground.rgb, clamp(-h * 3.0, 0.0, 1.0));
            // Powers by squaring: a tight disc (s^512) and a wide glow (s^12).
            float s = max(dot(dir, u_toSun), 0.0);
            float s4 = s * s; s4 *= s4;
            float s8 = s4 * s4;
            float s512 = s8 * s8; s512 *= s512; s512 *= s512; s512 *= s512;
            c += u_sunColor * (s512 * 0.8 + s8 * s4 * 0.12);
            if (u_fog.x > 0.5)
            {
                float band = 0.06 + clamp(u_fog.y * 8.0, 0.0, 0.25);
                c = mix(u_fogColor, c, smoothstep(-0.02, band, h));
            }
            fragColor = vec4(c, 1.0);
        }
        """;

    // Speed blur from the picture alone: each pixel averages the picture along the line towards
    // the point the camera heads for (u_texel carries it, in texture coordinates), over a length
    // growing with the distance from it, so the middle stays sharp and the edges streak. The taps
    // start at a different offset each pixel, which turns the steps between them into fine grain.
    public const string MotionBlur = """
        #version 330
        in vec2 v_ndc;
        uniform sampler2D u_source;
        uniform float u_amount;
        uniform float u_extra;
        uniform vec2 u_texel;
        uniform float u_aspect;
        out vec4 fragColor;
        void main()
        {
            vec2 uv = v_ndc * 0.5 + 0.5;
            vec3 c = texture(u_source, uv).rgb;
            vec2 d = uv - u_texel;
            float r = length(d * vec2(u_aspect, 1.0));
            float w = smoothstep(0.4, 1.0, r) * u_amount;
            if (w < 0.004) { fragColor = vec4(c, 1.0); return; }
            int taps = u_extra > 0.5 ? 8 : 4;
            vec2 span = -d * (w * 0.4);
            float j = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            vec3 sum = c;
            for (int i = 0; i < taps; i++)
                sum += texture(u_source, uv + span * ((float(i) + j) / float(taps))).rgb;
            fragColor = vec4(sum / float(taps + 1), 1.0);
        }
        """;
}
