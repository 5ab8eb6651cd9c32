using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests;

/// <summary>
/// A test circuit built in code, for what the shipped layouts have no room for: an asphalt
/// stadium loop on the "Track" layer, two 700 m straights joined by 70 m-radius bends, 16 m
/// wide, lying on a flat gravel field with room beside the loop for circling, walled in. Its
/// route nodes run along the middle of the road, every 25 m.
/// </summary>
public sealed class TestCircuit
{
    public const float Straight = 700f;
    public const float BendRadius = 70f;
    public const float RoadWidth = 16f;
    public const float RoadHeight = 0.02f;
    /// <summary>Open ground left of the first straight, for circling: its middle.</summary>
    public static readonly Vector3 Pad = new(-170f, 0f, 0f);

    public readonly MeshCollider road;
    public readonly MeshCollider grass;
    public readonly Transform path;
    public readonly List<Transform> nodes = new();

    public static float Length => 2f * Straight + 2f * MathF.PI * BendRadius;

    /// <summary>Start of the first straight, facing along it (+Z).</summary>
    public static readonly Vector3 Start = new(0f, RoadHeight, -Straight / 2f + 10f);

    public const string SceneName = "BikeTestCircuit";

    /// <summary>Loads a scene holding the circuit, the surface table and the skid marks; <paramref name="configure"/> adds to it before it wakes.</summary>
    public static TestCircuit Load(Action<TestCircuit>? configure = null)
    {
        TestCircuit? built = null;
        SceneManager.AddScene(SceneName, () =>
        {
            built = new TestCircuit();
            SurfaceLibrary.AddToScene(TrackEnvironment.HarbourCity);
            configure?.Invoke(built);
        });
        SceneManager.LoadSceneNow(SceneName);
        return built!;
    }

    TestCircuit()
    {
        int track = LayerMask.NameToLayer("Track");
        var centre = CentreLine(5f);

        // The road: a strip either side of the centre line.
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < centre.Count; i++)
        {
            var (p, dir) = centre[i];
            var right = new Vector3(dir.Z, 0f, -dir.X);
            v.Add(p - right * (RoadWidth / 2f) + new Vector3(0f, RoadHeight, 0f));
            v.Add(p + right * (RoadWidth / 2f) + new Vector3(0f, RoadHeight, 0f));
        }
        for (int i = 0; i < centre.Count; i++)
        {
            int a = 2 * i, b = 2 * ((i + 1) % centre.Count);
            // Clockwise seen from above: faces point up.
            t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
        var roadObject = new GameObject("Road") { layer = track };
        road = roadObject.AddComponent<MeshCollider>();
        road.SetTriangles(v.ToArray(), t.ToArray());
        road.sharedMaterial = new PhysicMaterial(nameof(RoadSurface.Asphalt));

        // The field around it, and walls round the field.
        float x0 = -320f, x1 = 2f * BendRadius + 180f, z0 = -Straight / 2f - BendRadius - 120f, z1 = -z0;
        var grassObject = new GameObject("Grass") { layer = track };
        grass = grassObject.AddComponent<MeshCollider>();
        var (gv, gt) = Grid(x0, x1, z0, z1, 24);
        grass.SetTriangles(gv, gt);
        grass.sharedMaterial = new PhysicMaterial(TrackSurfaces.Gravel);
        Wall("Wall West", new((x0 + x1) / 2f, 1.5f, z0 - 1f), new(x1 - x0 + 4f, 3f, 2f));
        Wall("Wall East", new((x0 + x1) / 2f, 1.5f, z1 + 1f), new(x1 - x0 + 4f, 3f, 2f));
        Wall("Wall South", new(x0 - 1f, 1.5f, 0f), new(2f, 3f, z1 - z0 + 4f));
        Wall("Wall North", new(x1 + 1f, 1.5f, 0f), new(2f, 3f, z1 - z0 + 4f));

        path = new GameObject("Path").transform;
        var route = path.gameObject.AddComponent<WaypointCircuit>();
        var every = CentreLine(25f);
        for (int i = 0; i < every.Count; i++)
        {
            var node = new GameObject("Node " + i.ToString("000"));
            node.transform.SetParent(path, false);
            node.transform.position = every[i].point + new Vector3(0f, RoadHeight, 0f);
            nodes.Add(node.transform);
        }
        route.waypointList.items = nodes.ToArray();
    }

    static GameObject Wall(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("Track") };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Ramps and blocks scattered over the field, to throw bikes into the air and into things.</summary>
    public void AddObstacles(int seed)
    {
        var rng = new System.Random(seed);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(-300f + (float)rng.NextDouble() * 600f, 0f, -450f + (float)rng.NextDouble() * 900f);
            if (OffCentre(at) < RoadWidth) continue; // the road stays clear
            float yaw = (float)rng.NextDouble() * 360f;
            if (i % 2 == 0)
            {
                // A ramp: a long slab tipped up 12°, its low edge in the ground.
                var ramp = Wall("Ramp " + i, at + new Vector3(0f, 0.55f, 0f), new Vector3(4f, 0.6f, 8f));
                ramp.transform.rotation = Quaternion.Euler(-12f, yaw, 0f);
            }
            else
            {
                var block = Wall("Block " + i, at + new Vector3(0f, 0.5f, 0f), new Vector3(1.5f + (float)rng.NextDouble() * 3f, 1f, 1.5f + (float)rng.NextDouble() * 3f));
                block.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
            }
        }
    }

    /// <summary>Points along the middle of the road, about <paramref name="step"/> apart, with the direction of travel.</summary>
    public static List<(Vector3 point, Vector3 direction)> CentreLine(float step)
    {
        var list = new List<(Vector3, Vector3)>();
        int straightSteps = (int)(Straight / step);
        int bendSteps = (int)MathF.Ceiling(MathF.PI * BendRadius / step);
        for (int i = 0; i < straightSteps; i++)
            list.Add((new Vector3(0f, 0f, -Straight / 2f + Straight * i / straightSteps), Vector3.UnitZ));
        for (int i = 0; i < bendSteps; i++)
        {
            // Turning right round (R, 0, +L/2).
            float a = MathF.PI * i / bendSteps;
            list.Add((new Vector3(BendRadius - BendRadius * MathF.Cos(a), 0f, Straight / 2f + BendRadius * MathF.Sin(a)), new Vector3(MathF.Sin(a), 0f, MathF.Cos(a))));
        }
        for (int i = 0; i < straightSteps; i++)
            list.Add((new Vector3(2f * BendRadius, 0f, Straight / 2f - Straight * i / straightSteps), -Vector3.UnitZ));
        for (int i = 0; i < bendSteps; i++)
        {
            float a = MathF.PI * i / bendSteps;
            list.Add((new Vector3(BendRadius + BendRadius * MathF.Cos(a), 0f, -Straight / 2f - BendRadius * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0f, -MathF.Cos(a))));
        }
        return list;
    }

    /// <summary>How far a point is from the middle of the road, seen from above.</summary>
    public static float OffCentre(Vector3 p)
    {
        float x = p.X, z = p.Z;
        if (z >= -Straight / 2f && z <= Straight / 2f) return MathF.Min(MathF.Abs(x), MathF.Abs(x - 2f * BendRadius));
        float cz = z > 0f ? Straight / 2f : -Straight / 2f;
        return MathF.Abs(new Vector2(x - BendRadius, z - cz).Length() - BendRadius);
    }

    public static bool OnRoad(Vector3 p) => OffCentre(p) <= RoadWidth / 2f;

    static (Vector3[] v, int[] t) Grid(float x0, float x1, float z0, float z1, int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) v[j * n + i] = new Vector3(x0 + (x1 - x0) * i / cells, 0f, z0 + (z1 - z0) * j / cells);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        return (v, t);
    }
}
