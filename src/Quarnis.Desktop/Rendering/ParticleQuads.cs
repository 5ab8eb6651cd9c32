/*
 * Turns each live particle into two triangles, six vertices in all, packed from the start of the
 * shared scratch buffer. Build picks a right and an up half-extent from the renderer's mode, forms
 * four corners around the centre, and Put fills in each vertex. Positions come out in world space,
 * so DrawParticles uploads just the returned count and draws it with an identity model matrix.
 */
namespace Quarnis.Desktop;

/// <summary>Builds the quads of a particle system for one camera, in world space.</summary>
internal static class ParticleQuads
{
    public static int Build(ParticleSystem ps, ParticleSystemRenderer renderer, Vector3 cameraPosition, Vector3 cameraRight, Vector3 cameraUp, ref GpuVertex[] scratch)
    {
        int n = ps.particleCount;
        int needed = n * 6;
        // Growth at least doubles: 700 particles need 4200 vertices, so a 4096 buffer becomes
        // 8192. Old contents are dropped, as every vertex used is rewritten below.
        if (scratch.Length < needed) scratch = new GpuVertex[Math.Max(needed, scratch.Length * 2)];
        var parts = ps.liveParticles;
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = ps.transform.localToWorldMatrix;
        var mode = renderer.renderMode;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref parts[i];
            var centre = local ? Vector3.Transform(p.position, m) : p.position;
            float half = p.size * 0.5f;
            Vector3 right, up;
            switch (mode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX * half;
                    up = Vector3.UnitZ * half;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    var flat = new Vector3(cameraRight.X, 0f, cameraRight.Z);
                    // Looking straight up or down can leave no horizontal part, and normalising a
                    // zero vector would give NaN corners.
                    right = (flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX) * half;
                    up = Vector3.UnitY * half;
                    break;
                }
                case ParticleSystemRenderMode.Stretch:
                {
                    var vel = local ? Vector3.TransformNormal(p.velocity, m) : p.velocity;
                    float speed = vel.Length();
                    // A particle almost at rest has no usable direction to divide out, so it is
                    // drawn as a camera-facing quad.
                    if (speed < 1e-4f) goto default;
                    var axis = vel / speed;
                    var side = Vector3.Cross(axis, cameraPosition - centre);
                    // The cross product vanishes when the particle moves straight along the line
                    // of sight; the camera's right then gives the width.
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : cameraRight;
                    float length = p.size * renderer.lengthScale + speed * renderer.velocityScale;
                    // The head sits on the particle; the tail trails behind it.
                    up = axis * (length * 0.5f);
                    centre -= up;
                    right = side * half;
                    break;
                }
                default:
                {
                    right = cameraRight * half;
                    up = cameraUp * half;
                    if (p.rotation != 0f)
                    {
                        // Rotation is in degrees. The tuple reads both old vectors before
                        // assigning: at 90, right becomes the old up and up the old right negated.
                        float a = p.rotation * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
                        (right, up) = (right * cos + up * sin, up * cos - right * sin);
                    }
                    break;
                }
            }
            var bl = centre - right - up;
            var tl = centre - right + up;
            var tr = centre + right + up;
            var br = centre + right - up;
            Put(ref scratch[w++], bl, new Vector2(0, 0), p.color);
            Put(ref scratch[w++], tl, new Vector2(0, 1), p.color);
            Put(ref scratch[w++], tr, new Vector2(1, 1), p.color);
            Put(ref scratch[w++], bl, new Vector2(0, 0), p.color);
            Put(ref scratch[w++], tr, new Vector2(1, 1), p.color);
            Put(ref scratch[w++], br, new Vector2(1, 0), p.color);
        }
        return w;
    }

    static void Put(ref GpuVertex v, Vector3 p, Vector2 uv, Color c)
    {
        v.position = p;
        // Scratch is reused between draws, so the normal is cleared rather than left from earlier
        // geometry.
        v.normal = default;
        v.uv = uv;
        v.SetColor(c);
    }
}
