namespace Quarnis.Content.Tracks;

/// <summary>
/// Places the scenery: the start gantry over the finish line, grandstands, lamps along a city
/// road, and scattered trees, rocks and buildings from the layout's seed. Nothing but the
/// gantry's beam comes within the road's width plus a margin of the centreline.
/// </summary>
internal static class SceneryPlanner
{
    /// <summary>How far from its centre the banks of a lake or sea reach: a beach of a third of
    /// the radius, at most 40 m.</summary>
    public static float ShoreReach(WaterBody water) => water.Radius + MathF.Min(water.Radius * 0.35f, 40f);

    /// <summary>Radius of the water surface: a little way up the beach, where the bank is still under it.</summary>
    public static float SurfaceReach(WaterBody water) => water.Radius + 0.3f * (ShoreReach(water) - water.Radius);
    /// <summary>Beyond the road's full width or its barriers, whichever is farther.</summary>
    public const float Margin = 2f;
    public const float GantryClearHeight = 6.5f;
    public const int MaxScattered = 1500;
    const float LampSpacing = 36f;
    const float CameraKeepOut = 4f;
    const float DesertThickening = 2.2f;
    /// <summary>Metres between the houses lining a town road, and how far back from the barriers they stand.</summary>
    const float FrontageSpacing = 30f;
    const float FrontageSetBack = 7f;

    /// <summary>How far from the centreline scenery must keep.</summary>
    public static float Clearance(Centreline line, in RoadFrame f) =>
        MathF.Max(2f * f.HalfWidth, line.Clearance(f)) + Margin;

    /// <summary>How far a footprint reaches into the clear zone (0 or less when it keeps out).</summary>
    public static float Intrusion(Centreline line, Footprint print)
    {
        float worst = float.MinValue;
        for (int j = 0; j < line.Count; j++)
        {
            ref readonly var f = ref line[j];
            worst = MathF.Max(worst, Clearance(line, f) - print.DistanceTo(f.Position.X, f.Position.Z));
        }
        return worst;
    }

    public static Footprint StandFootprint(Centreline line, GrandStand stand)
    {
        var kind = SceneryCatalog.Get(SceneryCatalog.Stand);
        var f = line.FrameAt(stand.Distance);
        float side = stand.Side == TrackSide.Right ? 1f : -1f;
        float lateral = side * (Clearance(line, f) + kind.HalfZ + 1f);
        var p = f.Position + f.FlatRight * lateral;
        return new Footprint(p.X, p.Z, YawOf(-side * f.FlatRight), kind.HalfX, kind.HalfZ);
    }

    public static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    /// <summary>The placements; <paramref name="detail"/> and <paramref name="coarse"/> are the terrain's drawn detail levels.</summary>
    public static List<ScenerySpot> Plan(Centreline line, TrackLayout layout, TerrainGrid terrain, TerrainLod detail, TerrainLod coarse,
        float waterLevel, float finish, IReadOnlyList<Vector3> cameras)
    {
        var spots = new List<ScenerySpot>();
        var scenery = layout.Scenery;
        // Far ground is drawn coarser than the grid, and coarser still at the lowest quality:
        // things stand on the lowest of what is drawn.
        var drawn = new Drawn(detail, coarse);
        var occupied = new Occupancy();

        // The start gantry: two pillars just outside the barriers, the beam over the line.
        var ff = line.FrameAt(finish);
        var gantry = SceneryCatalog.Get(SceneryCatalog.Gantry);
        float reach = line.Clearance(ff) + gantry.HalfX + 0.3f;
        var left = ff.Position - ff.FlatRight * reach;
        var right = ff.Position + ff.FlatRight * reach;
        float yaw = YawOf(-ff.Forward);
        var pillars = new[]
        {
            new Footprint(left.X, left.Z, yaw, gantry.HalfX, gantry.HalfZ),
            new Footprint(right.X, right.Z, yaw, gantry.HalfX, gantry.HalfZ),
        };
        spots.Add(new ScenerySpot(SceneryCatalog.Gantry, ff.Position, yaw, 1f, GantryClearHeight + 1.5f, pillars) { Span = 2f * reach });
        foreach (var p in pillars) occupied.Add(p);

        foreach (var stand in scenery.Stands)
        {
            var print = StandFootprint(line, stand);
            var kind = SceneryCatalog.Get(SceneryCatalog.Stand);
            spots.Add(new ScenerySpot(kind.Name, OnGround(terrain, drawn, print), print.Yaw, 1f, kind.Height, [print]));
            occupied.Add(print);
        }

        bool lamps = scenery.Kinds.Contains(SceneryCatalog.Lamp);
        if (lamps)
        {
            var lamp = SceneryCatalog.Get(SceneryCatalog.Lamp);
            for (float d = 8f; d < line.Length - 4f; d += LampSpacing)
                foreach (float side in new[] { -1f, 1f })
                {
                    var f = line.FrameAt(d);
                    var p = f.Position + f.FlatRight * (side * (Clearance(line, f) + 0.6f));
                    var print = new Footprint(p.X, p.Z, YawOf(-side * f.FlatRight), lamp.HalfX, lamp.HalfZ);
                    if (Intrusion(line, print) > 0f || occupied.Overlaps(print, 0.5f) || NearCamera(print, cameras)) continue;
                    spots.Add(new ScenerySpot(lamp.Name, OnGround(terrain, drawn, print), print.Yaw, 1f, lamp.Height, [print]));
                    occupied.Add(print);
                }
        }

        if (layout.Environment == TrackEnvironment.HarbourCity && scenery.Kinds.Contains("building"))
        {
            if (scenery.Water is { Kind: WaterKind.Sea } sea) Quay(line, terrain, drawn, sea, cameras, spots, occupied);
            Frontage(line, terrain, drawn, scenery, waterLevel, cameras, spots, occupied);
            CityBlocks(line, terrain, drawn, scenery, waterLevel, cameras, spots, occupied);
        }

        var scattered = scenery.Kinds.Where(k => k != SceneryCatalog.Lamp).Select(SceneryCatalog.Get).ToArray();
        if (scattered.Length == 0 || scenery.Density <= 0f) return spots;

        float maxClear = 0f;
        for (int j = 0; j < line.Count; j++) maxClear = MathF.Max(maxClear, Clearance(line, line[j]));
        var random = new ScatterRandom(scenery.Seed);
        // Open desert reads as empty at the layouts' density: rocks and scrub come thicker there.
        float density = scenery.Density * (layout.Environment == TrackEnvironment.DesertCanyon ? DesertThickening : 1f);
        float step = MathF.Sqrt(10000f / density);
        int count = 0;
        for (float gz = terrain.Origin.Y + step / 2f; gz < terrain.Origin.Y + terrain.Size; gz += step)
            for (float gx = terrain.Origin.X + step / 2f; gx < terrain.Origin.X + terrain.Size; gx += step)
            {
                float x = gx + (random.Next() - 0.5f) * step * 0.9f;
                float z = gz + (random.Next() - 0.5f) * step * 0.9f;
                var kind = scattered[(int)(random.Next() * scattered.Length) % scattered.Length];
                float scale = kind.MinScale + (kind.MaxScale - kind.MinScale) * random.Next();
                float spin = random.Next() * 360f;
                float keep = random.Next();
                if (count >= MaxScattered) continue;

                var print = new Footprint(x, z, spin, kind.HalfX * scale, kind.HalfZ * scale);
                if (!line.TryProject(x, z, maxClear + scenery.Band + print.Radius, out var proj)) continue;
                // Conservative: the nearest centreline point is farther than any clear zone.
                if (proj.Offset < maxClear + print.Radius + 1f) continue;
                if (!Inside(terrain, print, 6f)) continue;
                if (kind.FacesRoad)
                {
                    float facing = YawOf(proj.Frame.Position - new Vector3(x, proj.Frame.Position.Y, z));
                    print = print with { Yaw = facing };
                }
                if (ClumpChance(layout.Environment, kind, x, z) < keep) continue;
                if (scenery.Water is { } water)
                {
                    float fromWater = new Vector2(x - water.X, z - water.Z).Length();
                    if (fromWater < SurfaceReach(water) + print.Radius) continue;
                    if (kind.Name == "container" && fromWater > water.Radius + 120f) continue;
                }
                else if (kind.Name == "container" && proj.Offset > maxClear + 60f) continue;
                if (terrain.SlopeAt(x, z) > kind.MaxSlope) continue;
                if (occupied.Overlaps(print, 1f) || NearCamera(print, cameras)) continue;
                var ground = OnGround(terrain, drawn, print);
                if (!float.IsNaN(waterLevel) && ground.Y < waterLevel + 0.3f) continue;
                spots.Add(new ScenerySpot(kind.Name, ground, print.Yaw, scale, kind.Height * scale, [print]));
                occupied.Add(print);
                count++;
            }
        return spots;
    }

    /// <summary>
    /// Town houses in rows along both sides of the road, set back behind a pavement and facing
    /// it, so a city road reads as a street; gaps are left where something else stands, by the
    /// water, on slopes and by the cameras.
    /// </summary>
    static void Frontage(Centreline line, TerrainGrid terrain, Drawn drawn, ScenerySettings scenery, float waterLevel,
        IReadOnlyList<Vector3> cameras, List<ScenerySpot> spots, Occupancy occupied)
    {
        var kind = SceneryCatalog.Get("building");
        var random = new ScatterRandom(scenery.Seed * 31 + 7);
        for (float d = FrontageSpacing / 2f; d < line.Length - FrontageSpacing / 2f; d += FrontageSpacing)
            foreach (float side in new[] { -1f, 1f })
            {
                float scale = 0.75f + 0.25f * random.Next();
                if (random.Next() < 0.2f) continue;
                var f = line.FrameAt(d);
                float back = Clearance(line, f) + FrontageSetBack + kind.HalfZ * scale;
                var p = f.Position + f.FlatRight * (side * back);
                var print = new Footprint(p.X, p.Z, YawOf(-side * f.FlatRight), kind.HalfX * scale, kind.HalfZ * scale);
                if (!Inside(terrain, print, 6f) || Intrusion(line, print) > -FrontageSetBack / 2f) continue;
                if (scenery.Water is { } water && new Vector2(p.X - water.X, p.Z - water.Z).Length() < SurfaceReach(water) + print.Radius) continue;
                if (terrain.SlopeAt(p.X, p.Z) > kind.MaxSlope || occupied.Overlaps(print, 1.5f) || NearCamera(print, cameras)) continue;
                var ground = OnGround(terrain, drawn, print);
                if (!float.IsNaN(waterLevel) && ground.Y < waterLevel + 0.3f) continue;
                spots.Add(new ScenerySpot(kind.Name, ground, print.Yaw, scale, kind.Height * scale, [print]));
                occupied.Add(print);
            }
    }

    /// <summary>Metres of a town's building lots: two by two in each block of paving, streets between.</summary>
    public const float CityLot = 23f;
    const float CityReach = 130f;

    /// <summary>
    /// Houses on a street grid filling the town away from the road, square to the grid and
    /// turned to the side nearest the road, on lots the paving's blocks line up with.
    /// </summary>
    static void CityBlocks(Centreline line, TerrainGrid terrain, Drawn drawn, ScenerySettings scenery, float waterLevel,
        IReadOnlyList<Vector3> cameras, List<ScenerySpot> spots, Occupancy occupied)
    {
        var kind = SceneryCatalog.Get("building");
        var random = new ScatterRandom(scenery.Seed * 17 + 3);
        float x0 = MathF.Floor(terrain.Origin.X / CityLot) * CityLot, z0 = MathF.Floor(terrain.Origin.Y / CityLot) * CityLot;
        for (float z = z0 + CityLot / 2f; z < terrain.Origin.Y + terrain.Size; z += CityLot)
            for (float x = x0 + CityLot / 2f; x < terrain.Origin.X + terrain.Size; x += CityLot)
            {
                float scale = 0.72f + 0.12f * random.Next();
                bool empty = random.Next() < 0.22f;
                if (empty || !line.TryProject(x, z, CityReach, out var proj)) continue;
                var toRoad = proj.Frame.Position - new Vector3(x, proj.Frame.Position.Y, z);
                float yaw = MathF.Round(YawOf(toRoad) / 90f) * 90f;
                var print = new Footprint(x, z, yaw, kind.HalfX * scale, kind.HalfZ * scale);
                if (proj.Offset < line.Clearance(proj.Frame) + FrontageSetBack + print.Radius) continue;
                if (!Inside(terrain, print, 6f) || Intrusion(line, print) > -FrontageSetBack / 2f) continue;
                if (scenery.Water is { } water && new Vector2(x - water.X, z - water.Z).Length() < ShoreReach(water) + print.Radius + 10f) continue;
                if (terrain.SlopeAt(x, z) > kind.MaxSlope || occupied.Overlaps(print, 1f) || NearCamera(print, cameras)) continue;
                var ground = OnGround(terrain, drawn, print);
                if (!float.IsNaN(waterLevel) && ground.Y < waterLevel + 0.3f) continue;
                spots.Add(new ScenerySpot(kind.Name, ground, print.Yaw, scale, kind.Height * scale, [print]));
                occupied.Add(print);
            }
    }

    /// <summary>Dock cranes along the sea's edge where it comes near the road, their booms out over the water.</summary>
    static void Quay(Centreline line, TerrainGrid terrain, Drawn drawn, WaterBody sea,
        IReadOnlyList<Vector3> cameras, List<ScenerySpot> spots, Occupancy occupied)
    {
        var kind = SceneryCatalog.Get(SceneryCatalog.Crane);
        float edge = ShoreReach(sea) - 4f - kind.HalfZ;
        int count = (int)(2f * MathF.PI * edge / 70f);
        for (int i = 0; i < count; i++)
        {
            float a = i * 2f * MathF.PI / count;
            var p = new Vector3(sea.X + MathF.Cos(a) * edge, 0f, sea.Z + MathF.Sin(a) * edge);
            if (!line.TryProject(p.X, p.Z, 220f, out var proj)) continue;
            // Facing the water, so the boom reaches out over it.
            var print = new Footprint(p.X, p.Z, YawOf(new Vector3(sea.X - p.X, 0f, sea.Z - p.Z)), kind.HalfX, kind.HalfZ);
            if (proj.Offset < line.Clearance(proj.Frame) + 10f + print.Radius || Intrusion(line, print) > -10f) continue;
            if (!Inside(terrain, print, 6f) || occupied.Overlaps(print, 2f) || NearCamera(print, cameras)) continue;
            spots.Add(new ScenerySpot(kind.Name, OnGround(terrain, drawn, print), print.Yaw, 1f, kind.Height, [print]));
            occupied.Add(print);
        }
    }

    /// <summary>Trees grow in woods and clearings rather than evenly; buildings keep near the road.</summary>
    static float ClumpChance(TrackEnvironment environment, SceneryKind kind, float x, float z)
    {
        float n = EnvironmentStyle.Fbm(x / 110f + 21f, z / 110f - 13f, 2);
        return kind.Name switch
        {
            "pine" or "broadleaf" => Mathf.Clamp01(0.55f + n * 1.6f),
            "palm" => environment == TrackEnvironment.HarbourCity ? 0.8f : 0.5f,
            "rock" or "boulder" => Mathf.Clamp01(0.5f - n),
            _ => 0.85f,
        };
    }

    static bool NearCamera(Footprint print, IReadOnlyList<Vector3> cameras)
    {
        foreach (var c in cameras)
            if (print.DistanceTo(c.X, c.Z) < CameraKeepOut) return true;
        return false;
    }

    static bool Inside(TerrainGrid terrain, Footprint print, float inset)
    {
        foreach (var c in print.Corners())
            if (c.X < terrain.Origin.X + inset || c.Y < terrain.Origin.Y + inset
                || c.X > terrain.Origin.X + terrain.Size - inset || c.Y > terrain.Origin.Y + terrain.Size - inset)
                return false;
        return true;
    }

    /// <summary>The footprint's centre at the lowest ground under it, drawn or ridden, so no corner floats.</summary>
    static Vector3 OnGround(TerrainGrid terrain, Drawn drawn, Footprint print)
    {
        float y = MathF.Min(terrain.HeightAt(print.X, print.Z), drawn.LowestAt(print.X, print.Z));
        foreach (var c in print.Corners()) y = MathF.Min(y, MathF.Min(terrain.HeightAt(c.X, c.Y), drawn.LowestAt(c.X, c.Y)));
        return new Vector3(print.X, y, print.Z);
    }

    /// <summary>The terrain's drawn detail levels.</summary>
    sealed class Drawn(TerrainLod detailed, TerrainLod coarse)
    {
        public float LowestAt(float x, float z) => MathF.Min(detailed.DrawnHeightAt(x, z), coarse.DrawnHeightAt(x, z));
    }

    /// <summary>Footprints placed so far, bucketed for overlap tests.</summary>
    sealed class Occupancy
    {
        const float Cell = 24f;
        readonly Dictionary<(int, int), List<Footprint>> cells = new();

        public void Add(Footprint print)
        {
            foreach (var key in Keys(print, 0f))
            {
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Footprint>();
                list.Add(print);
            }
        }

        public bool Overlaps(Footprint print, float gap)
        {
            foreach (var key in Keys(print, gap))
                if (cells.TryGetValue(key, out var list))
                    foreach (var other in list)
                        if (new Vector2(other.X - print.X, other.Z - print.Z).Length() < other.Radius + print.Radius + gap)
                            return true;
            return false;
        }

        static IEnumerable<(int, int)> Keys(Footprint print, float gap)
        {
            float r = print.Radius + gap;
            int x0 = (int)MathF.Floor((print.X - r) / Cell), x1 = (int)MathF.Floor((print.X + r) / Cell);
            int z0 = (int)MathF.Floor((print.Z - r) / Cell), z1 = (int)MathF.Floor((print.Z + r) / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    yield return (x, z);
        }
    }

    /// <summary>A small seeded generator of our own, so a layout's scenery never changes with the runtime.</summary>
    struct ScatterRandom
    {
        ulong state;

        public ScatterRandom(int seed) => state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL | 1UL;

        public float Next()
        {
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            ulong v = state * 0x2545F4914F6CDD1DUL;
            return (v >> 40) / (float)(1UL << 24);
        }
    }
}
