using System.Text;

namespace Quarnis.Content.Tracks;

/// <summary>
/// Shapes the ground around a track: flattened to just below the road and run-off near it,
/// blending out into the environment's natural relief (hills, canyon walls), with a basin for
/// the lake or sea, and paints the texture layers cell by cell.
/// </summary>
internal static class TerrainBuilder
{
    const float MinCell = 3.5f;
    /// <summary>Raised whenever the shaping or painting below changes, so grids cached by older code are shaped afresh.</summary>
    internal const int ShapeVersion = 3;
    const float ReliefReach = 170f;

    static long ticksSpent;

    /// <summary>Stopwatch ticks spent building terrain grids and meshes in this process, summed over threads.</summary>
    public static long TicksSpent => Interlocked.Read(ref ticksSpent);

    /// <summary>
    /// The layout's terrain, read from the asset cache when this same code shaped it from the
    /// same layout before (a missing, damaged or other-version file is shaped afresh and kept).
    /// </summary>
    public static TerrainGrid Build(Centreline line, TrackLayout layout, EnvironmentStyle style, int maxTriangles, out float waterLevel)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var built = AssetCache.Shared.GetTerrain(layout.Id, Key(layout, style, maxTriangles), style.Layers,
                () => Shape(line, layout, style, maxTriangles));
            waterLevel = built.waterLevel;
            return built.grid;
        }
        finally
        {
            Interlocked.Add(ref ticksSpent, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>
    /// A digest of everything the terrain is shaped from: the layout's route, run-off, water and
    /// world, the triangle budget, and the code: this build of the game and its maths library,
    /// whose last digits the heights depend on, and the version of the shaping rules.
    /// </summary>
    internal static string Key(TrackLayout layout, EnvironmentStyle style, int maxTriangles, int version = ShapeVersion)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var b = new byte[16];
        void Guid(Guid g) { g.TryWriteBytes(b); hash.AppendData(b); }
        void Int(int v) { BitConverter.TryWriteBytes(b, v); hash.AppendData(b, 0, 4); }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        Guid(typeof(TerrainBuilder).Module.ModuleVersionId);
        Guid(typeof(Mathf).Module.ModuleVersionId);
        hash.AppendData(Encoding.UTF8.GetBytes(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription));
        for (int i = 1; i <= 8; i++)
        {
            float v = i * 0.7391f - 2.5f;
            Float(MathF.Sin(v)); Float(MathF.Cos(v)); Float(MathF.Atan2(v, 1.3f)); Float(MathF.Exp(v)); Float(MathF.Pow(1.7f, v)); Float(MathF.Log(i * 1.9f));
        }
        Int(version);
        Int((int)layout.Environment);
        Int(style.Layers.Count);
        foreach (var l in style.Layers) hash.AppendData(Encoding.UTF8.GetBytes(l.Name));
        Float(style.TerrainMargin); Float(style.BlendWidth); Int(style.GroundLayer);
        Int(maxTriangles);
        Float(layout.Runoff);
        Int(layout.Nodes.Count);
        foreach (var n in layout.Nodes)
        {
            Float(n.X); Float(n.Z); Float(n.Elevation); Float(n.Width); Float(n.Banking); Int((int)n.Surface);
        }
        if (layout.Scenery.Water is { } w)
        {
            Int(1 + (int)w.Kind); Float(w.X); Float(w.Z); Float(w.Radius);
        }
        else Int(0);
        return Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 16);
    }

    internal static BuiltTerrain Shape(Centreline line, TrackLayout layout, EnvironmentStyle style, int maxTriangles)
    {
        // A square around the route, the lake or sea included.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int j = 0; j < line.Count; j++)
        {
            var p = line[j].Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float margin = style.TerrainMargin + line.Clearance(line[0]);
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        // A lake is taken in whole; of a sea only what lies within the margin shows.
        if (layout.Scenery.Water is { Kind: WaterKind.Lake } w)
        {
            float reach = SceneryPlanner.ShoreReach(w) + 20f;
            minX = MathF.Min(minX, w.X - reach); maxX = MathF.Max(maxX, w.X + reach);
            minZ = MathF.Min(minZ, w.Z - reach); maxZ = MathF.Max(maxZ, w.Z + reach);
        }
        float size = MathF.Max(maxX - minX, maxZ - minZ);
        var origin = new Vector2((minX + maxX - size) / 2f, (minZ + maxZ - size) / 2f);
        int cells = (int)MathF.Floor(MathF.Sqrt(maxTriangles / 2f));
        cells = Math.Clamp(Math.Min(cells, (int)MathF.Ceiling(size / MinCell)), 16, 512);
        var grid = new TerrainGrid(origin, size, cells + 1, style.Layers);

        var baseField = new BaseLevel(line);
        float cell = grid.CellSize;
        int res = grid.Resolution;
        var fromRoad = new float[res, res];
        var natural01 = new float[res, res];
        var lateralOf = new float[res, res];
        var roadOffset = new float[res, res];

        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float px = origin.X + x * cell, pz = origin.Y + z * cell;
                float natural = baseField.At(px, pz);
                float search = 0f;
                float h;
                // Past this the natural relief is fully grown, so farther ground needs no road query.
                if (line.TryProject(px, pz, ReliefReach, out var proj))
                {
                    float flatEdge = line.Clearance(proj.Frame) + 1.5f * cell + 1f;
                    float beyond = proj.Offset - flatEdge;
                    search = MathF.Max(0f, beyond);
                    natural += style.Relief(px, pz, search);
                    float blend = Mathf.SmoothStep(0f, 1f, beyond / style.BlendWidth);
                    h = Mathf.Lerp(line.TerrainTarget(proj.Frame, proj.Lateral), natural, blend);
                    natural01[z, x] = blend;
                    lateralOf[z, x] = proj.Lateral;
                    roadOffset[z, x] = proj.Offset - line.RunoffOuter(proj.Frame);
                }
                else
                {
                    search = ReliefReach;
                    natural += style.Relief(px, pz, search);
                    h = natural;
                    natural01[z, x] = 1f;
                    roadOffset[z, x] = float.PositiveInfinity;
                }
                fromRoad[z, x] = search;
                grid.Heights[z, x] = h;
            }

        Soften(grid, natural01);

        float waterLevel = float.NaN;
        if (layout.Scenery.Water is { } water) waterLevel = CarveWater(grid, water);

        Paint(grid, style, roadOffset, layout.Scenery.Water, waterLevel);
        return new BuiltTerrain(grid, waterLevel);
    }

    /// <summary>
    /// Rounds off the creases that distance-from-road relief leaves where two stretches meet,
    /// only on natural ground, so the ground the road asked for keeps its height exactly.
    /// </summary>
    static void Soften(TerrainGrid grid, float[,] natural)
    {
        int res = grid.Resolution;
        var h = grid.Heights;
        var copy = new float[res, res];
        for (int pass = 0; pass < 3; pass++)
        {
            Array.Copy(h, copy, h.Length);
            for (int z = 1; z < res - 1; z++)
                for (int x = 1; x < res - 1; x++)
                {
                    float w = natural[z, x];
                    if (w <= 0f) continue;
                    float sum = 0f;
                    for (int dz = -1; dz <= 1; dz++)
                        for (int dx = -1; dx <= 1; dx++)
                            sum += copy[z + dz, x + dx];
                    h[z, x] = Mathf.Lerp(copy[z, x], sum / 9f, w);
                }
        }
    }

    /// <summary>Sinks a bowl for the lake or sea and returns its surface level, just below the lowest shore.</summary>
    static float CarveWater(TerrainGrid grid, WaterBody water)
    {
        float shore = SceneryPlanner.ShoreReach(water);
        float lowest = float.MaxValue;
        for (int i = 0; i < 64; i++)
        {
            float a = i * MathF.PI * 2f / 64f;
            lowest = MathF.Min(lowest, grid.HeightAt(water.X + MathF.Cos(a) * shore, water.Z + MathF.Sin(a) * shore));
        }
        float level = lowest - 0.6f;
        float depth = water.Kind == WaterKind.Sea ? 6f : 3f;
        for (int z = 0; z < grid.Resolution; z++)
            for (int x = 0; x < grid.Resolution; x++)
            {
                var p = grid.SamplePosition(x, z);
                float d = new Vector2(p.X - water.X, p.Z - water.Z).Length();
                if (d >= shore) continue;
                float u = d / water.Radius;
                float bed = level - 0.5f - depth * MathF.Max(0f, 1f - u * u);
                float t = Mathf.SmoothStep(0f, 1f, (d - water.Radius) / (shore - water.Radius));
                grid.Heights[z, x] = d <= water.Radius ? MathF.Min(p.Y, bed) : Mathf.Lerp(MathF.Min(p.Y, level - 0.5f), p.Y, t);
            }
        return level;
    }

    /// <summary>
    /// Layer weights per cell: gravel along the run-off and the road's edges, the environment's
    /// ground elsewhere with patches of the second layer, sand by the water and rock on steep ground.
    /// </summary>
    static void Paint(TerrainGrid grid, EnvironmentStyle style, float[,] roadOffset, WaterBody? water, float waterLevel)
    {
        int cells = grid.Cells, layers = grid.Layers.Count;
        float cell = grid.CellSize;
        Span<float> w = stackalloc float[layers];
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                float px = grid.Origin.X + (x + 0.5f) * cell, pz = grid.Origin.Y + (z + 0.5f) * cell;
                w.Clear();
                float patch = EnvironmentStyle.Fbm(px / 60f + 3.3f, pz / 60f - 1.7f, 3);
                switch (style.Environment)
                {
                    case TrackEnvironment.DesertCanyon:
                        w[EnvironmentStyle.Sand] = 1f;
                        w[EnvironmentStyle.Grass] = Mathf.Clamp01((patch - 0.25f) * 2f);
                        w[EnvironmentStyle.Gravel] = Mathf.Clamp01((-patch - 0.35f) * 2f);
                        break;
                    case TrackEnvironment.ForestHills:
                        w[EnvironmentStyle.Grass] = 1f;
                        w[EnvironmentStyle.Sand] = Mathf.Clamp01((patch - 0.3f) * 2.5f);
                        break;
                    default:
                        // Paved town with green parks here and there.
                        w[EnvironmentStyle.Rock] = 1f;
                        w[EnvironmentStyle.Grass] = Mathf.Clamp01((-patch - 0.05f) * 3f) * 1.5f;
                        break;
                }

                float slope = grid.SlopeAt(px, pz);
                float rock = Mathf.Clamp01((slope - 28f) / 12f);
                if (rock > 0f)
                {
                    for (int l = 0; l < layers; l++) w[l] *= 1f - rock;
                    w[EnvironmentStyle.Rock] += rock;
                }

                if (water is { } lake)
                {
                    float d = new Vector2(px - lake.X, pz - lake.Z).Length();
                    float beach = 1f - Mathf.Clamp01((d - lake.Radius) / (SceneryPlanner.ShoreReach(lake) - lake.Radius + 4f));
                    if (beach > 0f)
                    {
                        // A town meets its sea at a paved quay, not a beach.
                        int shore = style.Environment == TrackEnvironment.HarbourCity && lake.Kind == WaterKind.Sea ? EnvironmentStyle.Rock : EnvironmentStyle.Sand;
                        for (int l = 0; l < layers; l++) w[l] *= 1f - beach;
                        w[shore] += beach;
                    }
                }

                // Road side: the four corners' distance past the run-off edge, nearest one wins.
                float off = MathF.Min(MathF.Min(roadOffset[z, x], roadOffset[z, x + 1]), MathF.Min(roadOffset[z + 1, x], roadOffset[z + 1, x + 1]));
                // Full gravel a cell and more past the run-off, so every cell a wheel can reach off it reads gravel.
                float gravel = 1f - Mathf.Clamp01((off - cell - 2f) / 4f);
                if (gravel > 0f)
                {
                    for (int l = 0; l < layers; l++) w[l] *= 1f - gravel;
                    w[EnvironmentStyle.Gravel] += gravel;
                }

                float sum = 0f;
                for (int l = 0; l < layers; l++) sum += w[l];
                for (int l = 0; l < layers; l++) grid.Weights[z, x, l] = w[l] / sum;
            }
    }

    /// <summary>
    /// The route's height spread smoothly over the land, so the ground far from the road sits at
    /// about the height of the road nearest to it.
    /// </summary>
    sealed class BaseLevel
    {
        readonly Vector3[] points;

        public BaseLevel(Centreline line)
        {
            int step = Math.Max(1, line.Count / 160);
            var list = new List<Vector3>();
            for (int j = 0; j < line.Count; j += step) list.Add(line[j].Position);
            points = list.ToArray();
        }

        public float At(float x, float z)
        {
            double sum = 0, weight = 0;
            foreach (var p in points)
            {
                double dx = p.X - x, dz = p.Z - z;
                double d2 = dx * dx + dz * dz + 400.0;
                double wgt = 1.0 / (d2 * d2);
                sum += wgt * p.Y;
                weight += wgt;
            }
            return (float)(sum / weight);
        }
    }

    /// <summary>
    /// The terrain as a flat-shaded mesh: every triangle its own three vertices, face normal and
    /// colour, at the detail <paramref name="lod"/> gives (every cell without one), each cell split
    /// as <see cref="TerrainGrid.HeightAt"/> assumes.
    /// </summary>
    public static MeshData BuildMesh(TerrainGrid grid, EnvironmentStyle style, TerrainLod? lod = null)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return Mesh(grid, style, lod);
        }
        finally
        {
            Interlocked.Add(ref ticksSpent, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    static MeshData Mesh(TerrainGrid grid, EnvironmentStyle style, TerrainLod? lod)
    {
        var corners = new List<(int x, int z)>();
        if (lod is not null) lod.Triangles(corners);
        else
            for (int z = 0; z < grid.Cells; z++)
                for (int x = 0; x < grid.Cells; x++)
                {
                    corners.Add((x, z)); corners.Add((x, z + 1)); corners.Add((x + 1, z + 1));
                    corners.Add((x, z)); corners.Add((x + 1, z + 1)); corners.Add((x + 1, z));
                }
        var mesh = new MeshData("Terrain");
        var tris = mesh.SubMesh(TrackSurfaces.Terrain).Triangles;
        for (int t = 0; t < corners.Count; t += 3)
        {
            var a = grid.SamplePosition(corners[t].x, corners[t].z);
            var b = grid.SamplePosition(corners[t + 1].x, corners[t + 1].z);
            var c = grid.SamplePosition(corners[t + 2].x, corners[t + 2].z);
            var n = Vector3.Cross(b - a, c - a);
            // Wound clockwise seen from above, so the cross product points down in this left-handed world.
            if (n.Y > 0f) n = -n;
            n = Vector3.Normalize(-n);
            var colour = FaceColour(grid, style, (a + b + c) / 3f, n);
            tris.Add(mesh.AddVertex(a, n, new Vector2(a.X / 8f, a.Z / 8f), colour));
            tris.Add(mesh.AddVertex(b, n, new Vector2(b.X / 8f, b.Z / 8f), colour));
            tris.Add(mesh.AddVertex(c, n, new Vector2(c.X / 8f, c.Z / 8f), colour));
        }
        return mesh;
    }

    /// <summary>
    /// One face's colour: the layers' colours by the weights of the cell under its middle, rock
    /// banded into strata by height, a town's paving in blocks of paler and warmer stone, and a
    /// faint tint per face so neighbouring facets read apart.
    /// </summary>
    internal static Color FaceColour(TerrainGrid grid, EnvironmentStyle style, Vector3 middle, Vector3 normal)
    {
        var (cx, cz) = grid.CellAt(middle.X, middle.Z);
        float r = 0f, g = 0f, b = 0f;
        for (int l = 0; l < grid.Layers.Count; l++)
        {
            var c = grid.Layers[l].Color;
            float w = grid.Weights[cz, cx, l];
            r += c.r * w; g += c.g * w; b += c.b * w;
        }
        float tone = 1f + 0.035f * (Hash01(cx * 7 + 3, cz * 13 + 1) * 2f - 1f);
        float rock = grid.Weights[cz, cx, EnvironmentStyle.Rock];
        if (style.Environment == TrackEnvironment.DesertCanyon && rock > 0f)
        {
            // Layered sandstone: bands a few metres high, alternately paler and redder.
            int band = (int)MathF.Floor(middle.Y / 3.2f);
            int kind = ((band % 3) + 3) % 3;
            float lift = kind == 0 ? 1.1f : kind == 1 ? 0.93f : 1f;
            tone *= Mathf.Lerp(1f, lift, rock);
            r = Mathf.Lerp(r, r * 1.04f, rock * (kind == 0 ? 1f : 0f));
        }
        else if (style.Environment == TrackEnvironment.HarbourCity && rock > 0.5f)
        {
            // City blocks of paving in a few pale shades.
            int blockX = (int)MathF.Floor(middle.X / 46f), blockZ = (int)MathF.Floor(middle.Z / 46f);
            var shade = CityPaving[(int)(Hash01(blockX, blockZ) * CityPaving.Length) % CityPaving.Length];
            float w = (rock - 0.5f) * 2f;
            r = Mathf.Lerp(r, shade.r, w); g = Mathf.Lerp(g, shade.g, w); b = Mathf.Lerp(b, shade.b, w);
        }
        return new Color(Mathf.Clamp01(r * tone), Mathf.Clamp01(g * tone), Mathf.Clamp01(b * tone), 1f);
    }

    static readonly Color[] CityPaving =
    [
        Color.FromHex("#C9C1B3"), Color.FromHex("#D8CBB8"), Color.FromHex("#BDB8AF"), Color.FromHex("#D9C2B0"),
    ];

    static float Hash01(int a, int b)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
