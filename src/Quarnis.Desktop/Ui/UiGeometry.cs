using Raylib_cs;

namespace Quarnis.Desktop;

/// <summary>
/// Flat shapes in a rect transform's local units (y up), sent to raylib's batch as textured
/// triangles in window pixels (y down): rectangles with rounded corners, borders and the
/// sectors of a radial fill.
/// </summary>
internal sealed class UiGeometry
{
    Vector2[] outer = new Vector2[256];
    Vector2[] inner = new Vector2[256];
    int outerCount, innerCount;

    // Local → window pixels, as origin plus axes.
    Vector2 o, ex, ey;
    // Texture coordinates: the local rectangle maps onto the uv rectangle.
    Rect uvFrom;
    Rect uvTo;
    uint texture;
    Raylib_cs.Color tint;

    public void Begin(Matrix4x4 localToWorld, float screenHeight, uint textureId, Rect localRect, Rect uvRect, Raylib_cs.Color color)
    {
        var p = Vector3.Transform(Vector3.Zero, localToWorld);
        var x = Vector3.TransformNormal(Vector3.UnitX, localToWorld);
        var y = Vector3.TransformNormal(Vector3.UnitY, localToWorld);
        o = new Vector2(p.X, screenHeight - p.Y);
        ex = new Vector2(x.X, -x.Y);
        ey = new Vector2(y.X, -y.Y);
        texture = textureId;
        uvFrom = localRect;
        uvTo = uvRect;
        tint = color;
    }

    /// <summary>Window pixels per local unit along x.</summary>
    public float pixelScale => ex.Length();

    public Vector2 ToScreen(Vector2 p) => o + p.X * ex + p.Y * ey;

    public void Offset(Vector2 localOffset) => o += localOffset.X * ex + localOffset.Y * ey;

    public void SetColor(Raylib_cs.Color color) => tint = color;

    static void Ensure(ref Vector2[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    int Segments(float radius) => Math.Clamp((int)(radius * pixelScale / 3f), 2, 16);

    /// <summary>The outline of a rectangle with rounded corners, counter-clockwise from the bottom right.</summary>
    static int RoundedRing(Rect r, float radius, int segments, ref Vector2[] pts)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        if (radius <= 0.01f)
        {
            Ensure(ref pts, 4);
            pts[0] = new Vector2(r.xMax, r.yMin);
            pts[1] = new Vector2(r.xMax, r.yMax);
            pts[2] = new Vector2(r.xMin, r.yMax);
            pts[3] = new Vector2(r.xMin, r.yMin);
            return 4;
        }
        Ensure(ref pts, 4 * (segments + 1));
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.xMax - radius, r.yMin + radius), new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius), new(r.xMin + radius, r.yMin + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float a = a0 + s * (MathF.PI / 2f) / segments;
                pts[n++] = centres[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return n;
    }

    /// <summary>A filled rectangle, rounded when <paramref name="radius"/> is above 0.</summary>
    public void FillRect(Rect r, float radius)
    {
        if (!(r.width > 0f) || !(r.height > 0f)) return;
        outerCount = RoundedRing(r, radius, Segments(radius), ref outer);
        Fan(r.center, outer, outerCount, closed: true);
    }

    /// <summary>Only the border of a (rounded) rectangle, <paramref name="width"/> local units wide, inside its edge.</summary>
    public void StrokeRect(Rect r, float radius, float width)
    {
        if (!(r.width > 0f) || !(r.height > 0f) || !(width > 0f)) return;
        width = MathF.Min(width, MathF.Min(r.width, r.height) * 0.5f);
        int seg = Segments(radius);
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        outerCount = RoundedRing(r, radius, seg, ref outer);
        var inside = Rect.MinMaxRect(r.xMin + width, r.yMin + width, r.xMax - width, r.yMax - width);
        float innerRadius = MathF.Max(0f, radius - width);
        if (radius <= 0.01f)
        {
            innerCount = RoundedRing(inside, 0f, seg, ref inner);
        }
        else
        {
            // Same number of points as the outer ring, so the strip pairs them up.
            Ensure(ref inner, outerCount);
            Span<Vector2> centres = stackalloc Vector2[4]
            {
                new(inside.xMax - innerRadius, inside.yMin + innerRadius), new(inside.xMax - innerRadius, inside.yMax - innerRadius),
                new(inside.xMin + innerRadius, inside.yMax - innerRadius), new(inside.xMin + innerRadius, inside.yMin + innerRadius),
            };
            int n = 0;
            for (int c = 0; c < 4; c++)
            {
                float a0 = -MathF.PI / 2f + c * MathF.PI / 2f;
                for (int s = 0; s <= seg; s++)
                {
                    float a = a0 + s * (MathF.PI / 2f) / seg;
                    inner[n++] = centres[c] + innerRadius * new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
            }
            innerCount = n;
        }
        Strip(outer, inner, Math.Min(outerCount, innerCount));
    }

    /// <summary>
    /// The part of a (rounded) rectangle swept from <paramref name="centre"/>, starting at
    /// <paramref name="startDeg"/> for <paramref name="sweepDeg"/> (positive is counter-clockwise).
    /// </summary>
    public void FillSector(Rect r, float radius, Vector2 centre, float startDeg, float sweepDeg)
    {
        if (MathF.Abs(sweepDeg) < 0.01f || !(r.width > 0f) || !(r.height > 0f)) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        float a0 = startDeg * MathF.PI / 180f;
        float sweep = sweepDeg * MathF.PI / 180f;
        int n = 0;
        if (radius > 0.01f)
        {
            // Round edges: sample the outline every few degrees.
            int steps = Math.Clamp((int)(MathF.Abs(sweepDeg) / 4f), 2, 180);
            Ensure(ref outer, steps + 2);
            outer[n++] = centre;
            for (int i = 0; i <= steps; i++) outer[n++] = RayToRounded(r, radius, centre, a0 + sweep * i / steps);
        }
        else
        {
            float dirSign = MathF.Sign(sweep);
            float total = MathF.Abs(sweep);
            Ensure(ref outer, 8);
            outer[n++] = centre;
            outer[n++] = RayToEdge(r, centre, a0);
            // Corners inside the sweep, in the order it reaches them.
            Span<float> at = stackalloc float[4];
            Span<Vector2> corner = stackalloc Vector2[4];
            int cn = 0;
            Span<Vector2> corners = stackalloc Vector2[4] { new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax) };
            foreach (var c in corners)
            {
                var d = c - centre;
                if (d.LengthSquared() < 1e-6f) continue;
                float s = (MathF.Atan2(d.Y, d.X) - a0) * dirSign;
                s %= 2f * MathF.PI;
                if (s < 0f) s += 2f * MathF.PI;
                if (s <= 1e-5f || s >= total - 1e-5f) continue;
                int k = cn++;
                while (k > 0 && at[k - 1] > s) { at[k] = at[k - 1]; corner[k] = corner[k - 1]; k--; }
                at[k] = s;
                corner[k] = c;
            }
            for (int i = 0; i < cn; i++) outer[n++] = corner[i];
            outer[n++] = RayToEdge(r, centre, a0 + sweep);
        }
        Fan(centre, outer, n, closed: false, skipFirst: true);
    }

    /// <summary>Where a ray from inside meets the outline of a rectangle with rounded corners.</summary>
    static Vector2 RayToRounded(Rect r, float radius, Vector2 c, float angle)
    {
        var p = RayToEdge(r, c, angle);
        float kx = p.X < r.xMin + radius ? r.xMin + radius : p.X > r.xMax - radius ? r.xMax - radius : float.NaN;
        float ky = p.Y < r.yMin + radius ? r.yMin + radius : p.Y > r.yMax - radius ? r.yMax - radius : float.NaN;
        if (float.IsNaN(kx) || float.IsNaN(ky)) return p;
        // In a corner: meet the corner's circle instead (the far root of |c + t d - k| = radius).
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var f = c - new Vector2(kx, ky);
        float b = Vector2.Dot(f, d);
        float disc = b * b - (f.LengthSquared() - radius * radius);
        if (disc < 0f) return p;
        float t = -b + MathF.Sqrt(disc);
        return t > 0f ? c + d * t : p;
    }

    static Vector2 RayToEdge(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (!float.IsFinite(t) || t < 0f) t = 0f;
        return c + d * t;
    }

    Vector2 Uv(Vector2 p)
    {
        float u = uvFrom.width != 0f ? (p.X - uvFrom.xMin) / uvFrom.width : 0f;
        float v = uvFrom.height != 0f ? (p.Y - uvFrom.yMin) / uvFrom.height : 0f;
        return new Vector2(uvTo.x + u * uvTo.width, uvTo.y + v * uvTo.height);
    }

    void Vertex(Vector2 local)
    {
        var uv = Uv(local);
        var s = ToScreen(local);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    // Everything goes out as quads, as raylib's own 2D drawing does: a change of draw mode
    // would drop the texture bound for the batch.
    void Fan(Vector2 centre, Vector2[] ring, int count, bool closed, bool skipFirst = false)
    {
        int start = skipFirst ? 1 : 0;
        int tris = closed ? count - start : count - start - 1;
        if (tris <= 0) return;
        Rlgl.CheckRenderBatchLimit(tris * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = start; i < start + tris; i++)
        {
            int j = i + 1 < count ? i + 1 : start;
            Vertex(centre);
            Vertex(ring[j]);
            Vertex(ring[i]);
            Vertex(ring[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Strip(Vector2[] a, Vector2[] b, int count)
    {
        if (count < 2) return;
        Rlgl.CheckRenderBatchLimit(count * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Vertex(a[i]);
            Vertex(b[i]);
            Vertex(b[j]);
            Vertex(a[j]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
