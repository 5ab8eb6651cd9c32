/*
 * Paints a built track into an in-memory RGBA image on the CPU, without a graphics device. Render
 * fixes how world metres map to pixels and then has Draw paint from the ground up: terrain, road,
 * markings, barriers, route, scenery, then the gates, volumes, grid and cameras. Nothing is sorted
 * by height, so the order of the calls alone decides what covers what. Shapes are broken down into
 * triangles and circles, and every pixel is written by Put, which clips it to the image and blends
 * it over what is already there.
 */
namespace Quarnis.Content.Tracks;

/// <summary>
/// A top-down picture of a built layout: terrain layers with hill shading, water, road and
/// kerbs, barriers, scenery footprints, the grid and every gate and volume. Used to look at a
/// layout while authoring it, and as a map picture.
/// </summary>
public sealed class TrackPreview
{
    readonly int width, height;
    readonly byte[] pixels;
    /// <summary>
    /// World x and z of the picture's lowest corner, and pixels per metre: 1000 pixels over 500 m
    /// give a scale of 2.
    /// </summary>
    readonly float originX, originZ, scale;

    TrackPreview(int width, int height, float originX, float originZ, float scale)
    {
        this.width = width;
        this.height = height;
        this.originX = originX;
        this.originZ = originZ;
        this.scale = scale;
        // Four bytes a pixel in the order red, green, blue, alpha, row by row from the top. The
        // buffer starts transparent; DrawTerrain then writes each pixel, which makes the whole
        // picture opaque.
        pixels = new byte[width * height * 4];
    }

    public int Width => width;
    public int Height => height;
    public ReadOnlySpan<byte> Pixels => pixels;

    public byte[] ToPng() => PngEncoder.Encode(width, height, pixels);

    /// <summary>The whole terrain, <paramref name="size"/> pixels square.</summary>
    public static TrackPreview Render(TrackGeometry geometry, int size)
    {
        var t = geometry.Terrain;
        // Ground points held in a Vector2 carry world z in Y, here and in the overload this calls.
        return Render(geometry, size, new Vector2(t.Origin.X + t.Size / 2f, t.Origin.Y + t.Size / 2f), t.Size);
    }

    /// <summary>A square of <paramref name="span"/> metres around <paramref name="centre"/> (x, z).</summary>
    public static TrackPreview Render(TrackGeometry geometry, int size, Vector2 centre, float span)
    {
        // The centre becomes the low corner by taking off half the span. The span must be above
        // zero, as the scale is divided by it.
        var preview = new TrackPreview(size, size, centre.X - span / 2f, centre.Y - span / 2f, size / span);
        preview.Draw(geometry);
        return preview;
    }

    /// <summary>
    /// World z grows up the picture while pixel rows grow downwards, hence the subtraction from the
    /// height: with height 1000, scale 2 and originZ 0, z = 100 lands on row 800. DrawTerrain holds
    /// the inverse, so the two must change together.
    /// </summary>
    Vector2 ToPixel(float x, float z) => new((x - originX) * scale, height - (z - originZ) * scale);

    Vector2 ToPixel(Vector3 p) => ToPixel(p.X, p.Z);

    void Draw(TrackGeometry g)
    {
        var style = g.Style;
        DrawTerrain(g);

        var road = g.Road;
        foreach (var sub in road.SubMeshes)
        {
            // A slot that is neither run-off nor kerb must be spelled exactly like a RoadSurface
            // value, or Enum.Parse throws and no picture is made.
            Color colour = sub.Material switch
            {
                TrackSurfaces.Runoff => Color.Lerp(g.Terrain.Layers[EnvironmentStyle.Gravel].Color, Color.white, 0.15f),
                TrackSurfaces.Kerb => style.KerbRed,
                _ => style.SurfaceColor(Enum.Parse<RoadSurface>(sub.Material)),
            };
            bool kerb = sub.Material == TrackSurfaces.Kerb;
            for (int i = 0; i < sub.Triangles.Count; i += 3)
            {
                int a = sub.Triangles[i], b = sub.Triangles[i + 1], c = sub.Triangles[i + 2];
                var fill = colour;
                if (kerb)
                {
                    // Stripes every 1.25 m along the kerb.
                    float u = (road.Uvs[a].X + road.Uvs[b].X + road.Uvs[c].X) / 3f;
                    // The mean u of its corners gives the whole triangle one colour, with eight
                    // stripes per texture repeat: 0.3 gives 2, even, so white; 0.2 gives 1, so
                    // red.
                    if ((int)MathF.Floor(u * 8f) % 2 == 0) fill = style.KerbWhite;
                }
                FillTriangle(ToPixel(road.Vertices[a]), ToPixel(road.Vertices[b]), ToPixel(road.Vertices[c]), fill, 1f);
            }
        }
        DrawMesh(g.RoadMarkings, TrackSurfaces.StartLine, Color.white, 1f);
        DrawMesh(g.RoadMarkings, TrackSurfaces.GridMark, Color.white, 1f);

        var barrierColour = g.Layout.Barrier == BarrierKind.Tyres ? Color.FromHex("#1E1E1E") : style.Barrier;
        foreach (var sub in g.Barriers.SubMeshes)
            for (int i = 0; i < sub.Triangles.Count; i += 3)
            {
                var a = g.Barriers.Vertices[sub.Triangles[i]];
                var b = g.Barriers.Vertices[sub.Triangles[i + 1]];
                var c = g.Barriers.Vertices[sub.Triangles[i + 2]];
                FillTriangle(ToPixel(a), ToPixel(b), ToPixel(c), barrierColour, 1f);
            }

        // Route line and nodes.
        var line = g.Centreline;
        // Dashes the line: each step covers two frames but draws only between the first two, and
        // one step in three is skipped. Frames 2 to 3 and 4 to 5 are joined, 0 to 1 and 6 to 7 are
        // not.
        for (int j = 0; j < line.Count; j += 2)
            if (j / 2 % 3 != 0) DrawLine(ToPixel(line[j].Position), ToPixel(line[j + 1].Position), Color.FromHex("#F5D90A"), 1f, 0.8f);
        foreach (var node in g.Markers.Nodes) FillCircle(ToPixel(node.Position), 2.5f, Color.FromHex("#F5D90A"), 1f);

        // Comes before the gates and volumes, so that a tree standing over one doesn't hide its
        // box.
        foreach (var spot in g.Scenery) DrawSpot(spot);

        var m = g.Markers;
        DrawBox(m.Finish, Color.white, 0.9f);
        foreach (var c in m.TimeCheckpoints) DrawBox(c.Box, Color.FromHex("#FFD23F"), 0.9f);
        foreach (var c in m.SpeedTraps) DrawBox(c.Box, Color.FromHex("#2EE6D6"), 0.9f);
        foreach (var b in m.BrakeZones) DrawBox(b.Box, Color.FromHex("#FF8A1E"), 0.35f);
        foreach (var n in m.NitroTriggers) DrawBox(n, Color.FromHex("#3D7BFF"), 0.5f);
        foreach (var slot in m.GridSlots)
        {
            var p = ToPixel(slot.Position);
            var tip = ToPixel(slot.Position + slot.Forward * 2.5f);
            // Sized in metres but never under 2 pixels, so slots stay visible on a whole-terrain
            // picture: scale 1 gives 2 pixels, scale 4 gives 3.6.
            FillCircle(p, MathF.Max(2f, 0.9f * scale), Color.white, 1f);
            DrawLine(p, tip, Color.white, MathF.Max(1f, 0.4f * scale), 1f);
        }
        foreach (var cam in m.Cameras)
        {
            var p = ToPixel(cam.Position);
            FillCircle(p, 4f, Color.FromHex("#E040FB"), 1f);
            DrawLine(p, ToPixel(cam.Position + cam.Forward * 14f), Color.FromHex("#E040FB"), 1.5f, 1f);
        }
    }

    void DrawTerrain(TrackGeometry g)
    {
        var t = g.Terrain;
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.35f));
        var water = g.Style.WaterColor;
        float e = t.CellSize;
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                // Samples at the pixel's centre, so column 0 at scale 2 reads 0.25 m in from the
                // edge.
                float x = originX + (px + 0.5f) / scale;
                float z = originZ + (height - py - 0.5f) / scale;
                Color c;
                // A view may reach past the terrain; the cell and weight lookups below run only
                // for points inside it.
                if (!t.Contains(x, z)) c = g.Style.SkyHorizon;
                else
                {
                    var (cx, cz) = t.CellAt(x, z);
                    c = new Color(0f, 0f, 0f, 1f);
                    // Weights are indexed z first, then x, then layer. The sum is not divided by
                    // the total weight, so that total also sets the brightness.
                    for (int l = 0; l < t.Layers.Count; l++)
                        c += t.Layers[l].Color * t.Weights[cz, cx, l];
                    float h = t.HeightAt(x, z);
                    // The surface normal from height differences one cell to either side: ground
                    // rising towards +x leans the normal towards -x. Beside the border this asks
                    // HeightAt for points up to a cell outside the terrain.
                    var n = Vector3.Normalize(new Vector3(t.HeightAt(x - e, z) - t.HeightAt(x + e, z), 2f * e, t.HeightAt(x, z - e) - t.HeightAt(x, z + e)));
                    // Runs from 0.55 facing away from the light to 1.1 facing it; level ground
                    // gets about 0.99. Blend clamps whatever ends up above full brightness.
                    float shade = 0.55f + 0.55f * MathF.Max(0f, Vector3.Dot(n, light));
                    c = c * shade;
                    // Both tests are needed: by height alone, low dry ground far from the water
                    // would be painted as water too. Water replaces the shaded ground colour and
                    // darkens with depth, reaching 60% brightness at 6 m.
                    if (g.Layout.Scenery.Water is { } w && h < g.WaterLevel
                        && new Vector2(x - w.X, z - w.Z).Length() < SceneryPlanner.SurfaceReach(w))
                        c = Color.Lerp(water, water * 0.6f, Mathf.Clamp01((g.WaterLevel - h) / 6f));
                }
                Put(px, py, c, 1f);
            }
    }

    void DrawSpot(ScenerySpot spot)
    {
        Color c = spot.Kind switch
        {
            "pine" => Color.FromHex("#2F6B2F"),
            "broadleaf" => Color.FromHex("#4C8C2B"),
            "palm" => Color.FromHex("#5FA040"),
            "cactus" => Color.FromHex("#6E8F3A"),
            "bush" => Color.FromHex("#58813A"),
            "rock" or "boulder" => Color.FromHex("#8D8478"),
            "building" => Pastel(spot.Position),
            "warehouse" => Color.FromHex("#A9B4BE"),
            "container" => Pastel(spot.Position * 3.7f),
            SceneryCatalog.Lamp => Color.FromHex("#FFE08A"),
            SceneryCatalog.Stand => Color.FromHex("#3C6FB6"),
            _ => Color.FromHex("#FFFFFF"),
        };
        bool round = spot.Kind is "pine" or "broadleaf" or "palm" or "cactus" or "bush";
        foreach (var print in spot.Footprints)
        {
            if (round)
            {
                var p = ToPixel(print.X, print.Z);
                // The darker, larger disc goes first, so the one drawn over it leaves a rim. HalfX
                // alone sets the radius.
                FillCircle(p, MathF.Max(1.5f, print.HalfX * scale), c * 0.75f, 1f);
                FillCircle(p, MathF.Max(1f, print.HalfX * scale * 0.7f), c, 1f);
            }
            else
            {
                var corners = print.Corners().Select(k => ToPixel(k.X, k.Y)).ToArray();
                // The two triangles share the diagonal from corner 0 to 2, so the corners must
                // come in order round the outline.
                FillTriangle(corners[0], corners[1], corners[2], c, 1f);
                FillTriangle(corners[0], corners[2], corners[3], c, 1f);
            }
        }
        // Joins the two feet with a beam across the road; with any other number of footprints
        // there is no clear pair to join.
        if (spot.Kind == SceneryCatalog.Gantry && spot.Footprints.Count == 2)
        {
            var a = ToPixel(spot.Footprints[0].X, spot.Footprints[0].Z);
            var b = ToPixel(spot.Footprints[1].X, spot.Footprints[1].Z);
            DrawLine(a, b, Color.FromHex("#E8E8E8"), MathF.Max(2f, 1.2f * scale), 0.85f);
        }
    }

    static Color Pastel(Vector3 p)
    {
        // The colour depends on position alone, so a layout looks the same on every render. Abs
        // keeps the remainder within 0 to 4: x = 10, z = 2 gives 146, remainder 1.
        int h = (int)(MathF.Abs(p.X * 13.1f + p.Z * 7.7f)) % 5;
        return h switch
        {
            0 => Color.FromHex("#F2C4B3"),
            1 => Color.FromHex("#BFD8E8"),
            2 => Color.FromHex("#F4E3A1"),
            3 => Color.FromHex("#C9E4C5"),
            _ => Color.FromHex("#E3C9E8"),
        };
    }

    void DrawBox(TriggerBox box, Color c, float alpha)
    {
        // Half extents turned into world directions. ToPixel drops y, so a tilted box is drawn as
        // its slightly shortened plan.
        var right = box.Rotation * Vector3.UnitX * (box.Size.X / 2f);
        var fwd = box.Rotation * Vector3.UnitZ * (box.Size.Z / 2f);
        var p0 = ToPixel(box.Centre - right - fwd);
        var p1 = ToPixel(box.Centre + right - fwd);
        var p2 = ToPixel(box.Centre + right + fwd);
        var p3 = ToPixel(box.Centre - right + fwd);
        FillTriangle(p0, p1, p2, c, alpha);
        FillTriangle(p0, p2, p3, c, alpha);
    }

    void DrawMesh(MeshData mesh, string material, Color c, float alpha)
    {
        var sub = mesh.FindSubMesh(material);
        // A mesh without this material simply draws nothing.
        if (sub is null) return;
        for (int i = 0; i < sub.Triangles.Count; i += 3)
            FillTriangle(ToPixel(mesh.Vertices[sub.Triangles[i]]), ToPixel(mesh.Vertices[sub.Triangles[i + 1]]),
                ToPixel(mesh.Vertices[sub.Triangles[i + 2]]), c, alpha);
    }

    void Put(int x, int y, Color c, float alpha)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // ends. FillCircle relies on this, as it doesn't clip its own bounds.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        float a = Mathf.Clamp01(alpha);
        pixels[i] = Blend(pixels[i], c.r, a);
        pixels[i + 1] = Blend(pixels[i + 1], c.g, a);
        pixels[i + 2] = Blend(pixels[i + 2], c.b, a);
        pixels[i + 3] = 255;
    }

    /// <summary>
    /// For example 100 under full white at alpha 0.35 gives 65 + 89.25, rounded to 154.
    /// </summary>
    static byte Blend(byte under, float over, float alpha) =>
        (byte)Math.Clamp((int)MathF.Round(under * (1f - alpha) + Mathf.Clamp01(over) * 255f * alpha), 0, 255);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color colour, float alpha)
    {
        // Bounds are cut to the image; a triangle wholly outside leaves an empty range and the
        // loops don't run.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Cross(b - a, c - a);
        // Upright faces, such as a barrier's sides, collapse to a line from above; skipping them
        // avoids dividing by zero.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes all three weights positive inside, whichever
                // way the corners wind. The small tolerance in the test below keeps seams from
                // opening between neighbouring triangles.
                float w0 = Cross(b - a, p - a) / area, w1 = Cross(c - b, p - b) / area, w2 = Cross(a - c, p - c) / area;
                if (w0 >= -1e-4f && w1 >= -1e-4f && w2 >= -1e-4f) Put(x, y, colour, alpha);
            }
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    void FillCircle(Vector2 centre, float radius, Color c, float alpha)
    {
        int x0 = (int)MathF.Floor(centre.X - radius), x1 = (int)MathF.Ceiling(centre.X + radius);
        int y0 = (int)MathF.Floor(centre.Y - radius), y1 = (int)MathF.Ceiling(centre.Y + radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius * radius) Put(x, y, c, alpha);
    }

    void DrawLine(Vector2 a, Vector2 b, Color c, float thickness, float alpha)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        // Half the thickness, in pixels, at right angles to the line: from (0, 0) to (10, 0) at
        // thickness 2 this is (0, 1), giving a strip 2 pixels wide.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        FillTriangle(a - n, a + n, b + n, c, alpha);
        FillTriangle(a - n, b + n, b - n, c, alpha);
    }
}
