using Quarnis;

namespace Quarnis.Content.Tracks;

/// <summary>A track layout built into the scene, with the objects the race scene wires up.</summary>
public sealed class BuiltTrack
{
    public required TrackGeometry Geometry { get; init; }
    public required GameObject Root { get; init; }
    public required TrackManager Manager { get; init; }
    public required WaypointCircuit Route { get; init; }
    /// <summary>The race controller's <c>timeTrialStartPoint</c> for this layout.</summary>
    public required Transform TimeTrialStart { get; init; }
    /// <summary>Where the starting-grid camera looks from.</summary>
    public required Transform GridCamera { get; init; }
    public required TerrainData TerrainData { get; init; }
    public required GameObject Terrain { get; init; }
    public required TrackMaterials Materials { get; init; }
}

/// <summary>
/// Turns a layout into scene objects the way the race expects them: a path container whose
/// children are the route nodes in route order, a grid container whose children are the slots,
/// a checkpoint container holding the time checkpoints and the speed traps in their own groups,
/// the finish trigger tagged "FinishLine", brake zones, nitro triggers tagged "NitroTrigger",
/// the cinematic camera points, and a <see cref="TrackManager"/> tying them together; plus the
/// road, barriers and terrain with their colliders, the water and the scenery.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Brake zone speeds are held in the bikes' display unit; this turns m/s into miles an hour.</summary>
    public const float MilesPerHour = 2.237f;

    /// <summary>
    /// Loads and builds a shipped layout. A damaged or missing layout file is logged as an error
    /// naming the file and field, and nothing is built.
    /// </summary>
    public static BuiltTrack? Build(string layoutId, bool active = false, float speedUnitFactor = MilesPerHour)
    {
        if (!TrackLibrary.TryLoad(layoutId, out var layout, out var error))
        {
            Debug.LogError("Track not built: " + error);
            return null;
        }
        return Build(TrackGeometryBuilder.Build(layout!), active, speedUnitFactor);
    }

    /// <summary>Parses, validates and builds a layout from its text (a file being authored); a damaged one is logged and not built.</summary>
    public static BuiltTrack? BuildFromJson(string fileName, string json, bool active = false, float speedUnitFactor = MilesPerHour)
    {
        if (!TrackLayoutLoader.TryParse(fileName, json, out var layout, out var error))
        {
            Debug.LogError("Track not built: " + error);
            return null;
        }
        return Build(TrackGeometryBuilder.Build(layout!), active, speedUnitFactor);
    }

    /// <summary>
    /// Builds the objects into the current scene. The track stays inactive unless
    /// <paramref name="active"/>: the level manager switches on the one the level races on,
    /// after it has handed its containers to the race controller.
    /// </summary>
    public static BuiltTrack Build(TrackGeometry geometry, bool active = false, float speedUnitFactor = MilesPerHour)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        var layout = geometry.Layout;
        var markers = geometry.Markers;
        var materials = new TrackMaterials(geometry.Style);

        var root = new GameObject("Track " + layout.Name);
        root.SetActive(false);
        var manager = root.AddComponent<TrackManager>();

        // Route: the nodes are the path container's only descendants, in route order.
        var path = Child(root, "Path");
        var route = path.AddComponent<WaypointCircuit>();
        var nodes = new Transform[markers.Nodes.Count];
        for (int k = 0; k < nodes.Length; k++) nodes[k] = Place(Child(path, markers.Nodes[k].Name), markers.Nodes[k]);
        route.waypointList.items = nodes;
        route.barrierReach = markers.BarrierReach.ToArray();

        var grid = Child(root, "Grid");
        var spawn = grid.AddComponent<SpawnpointContainer>();
        spawn.spawnpoints = markers.GridSlots.Select(s => Place(Child(grid, s.Name), s)).ToArray();

        var checkpoints = Child(root, "Checkpoints");
        checkpoints.AddComponent<CheckpointContainer>();
        var timeGroup = Child(checkpoints, "Time Checkpoints");
        foreach (var gate in markers.TimeCheckpoints) Gate(timeGroup, gate);
        var trapGroup = Child(checkpoints, "Speed Traps");
        foreach (var gate in markers.SpeedTraps) Gate(trapGroup, gate);

        var finish = Trigger(root, markers.Finish);
        finish.tag = TrackMarkers.FinishTag;

        var brakes = Child(root, "Brake Zones");
        foreach (var zone in markers.BrakeZones)
            Trigger(brakes, zone.Box).AddComponent<Brakezone>().targetSpeed = MathF.Round(zone.TargetSpeed * speedUnitFactor);
        var nitros = Child(root, "Nitro Triggers");
        foreach (var box in markers.NitroTriggers) Trigger(nitros, box).tag = TrackMarkers.NitroTag;

        var cameras = Child(root, "Cinematic Cameras");
        foreach (var cam in markers.Cameras) Place(Child(cameras, cam.Name), cam);
        var timeTrial = Place(Child(root, markers.TimeTrialStart.Name), markers.TimeTrialStart);
        var gridCamera = Place(Child(root, markers.GridCamera.Name), markers.GridCamera);

        manager.layoutId = layout.Id;
        manager.mPathContainer = path;
        manager.SpawnPointObj = grid;
        manager.MainChecpointkParent = checkpoints;
        manager.CheckPointObj = timeGroup;
        manager.SpeedTrapObj = trapGroup;
        manager.CinematicCamParent = cameras;
        manager.MiniMapCameraSize = markers.Minimap.Size;
        manager.MiniCamPos = markers.Minimap.Position;

        // Road and barriers: drawn meshes, and colliders split by physics material so the
        // wheels can tell asphalt from kerb from gravel.
        var road = DrawnInPieces(root, geometry.Road, materials, geometry.RoadCoarse);
        OnGroundLayer(road);
        Colliders(road, geometry.RoadCollision, materials);
        OnGroundLayer(DrawnInPieces(root, geometry.RoadMarkings, materials));
        var barriers = DrawnInPieces(root, geometry.Barriers, materials);
        Colliders(barriers, geometry.BarrierCollision, materials);

        var (terrain, data) = Terrain(root, geometry, materials);
        if (geometry.Water is not null)
        {
            var water = Drawn(root, geometry.Water, materials);
            water.transform.localPosition = new Vector3(0f, geometry.WaterLevel, 0f);
            if (layout.Scenery.Water is { Kind: WaterKind.Sea }) Mirror(water);
        }
        Scenery(root, geometry, materials);

        if (active) root.SetActive(true);
        return new BuiltTrack
        {
            Geometry = geometry,
            Root = root,
            Manager = manager,
            Route = route,
            TimeTrialStart = timeTrial,
            GridCamera = gridCamera,
            TerrainData = data,
            Terrain = terrain,
            Materials = materials,
        };
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static Transform Place(GameObject go, Pose pose)
    {
        go.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return go.transform;
    }

    static GameObject Trigger(GameObject parent, TriggerBox box)
    {
        var go = Child(parent, box.Name);
        go.transform.SetPositionAndRotation(box.Centre, box.Rotation);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = box.Size;
        collider.isTrigger = true;
        return go;
    }

    static void Gate(GameObject parent, CheckpointGate gate)
    {
        var cp = Trigger(parent, gate.Box).AddComponent<Checkpoint>();
        cp.checkpointType = gate.Kind == GateKind.TimeCheckpoint ? CheckpointType.TimeCheckpoint : CheckpointType.Speedtrap;
        cp.timeToAdd = gate.TimeToAdd;
    }

    /// <summary>The engine's mesh of a mesh: shared vertices, one submesh per material slot, in slot order.</summary>
    public static Mesh ToMesh(MeshData data)
    {
        var mesh = new Mesh { name = data.Name };
        mesh.SetVertices(data.Vertices);
        mesh.SetNormals(data.Normals);
        mesh.SetUVs(0, data.Uvs);
        if (data.Colors.Count == data.Vertices.Count && data.Colors.Count > 0) mesh.SetColors(data.Colors);
        mesh.subMeshCount = Math.Max(1, data.SubMeshes.Count);
        for (int s = 0; s < data.SubMeshes.Count; s++) mesh.SetTriangles(data.SubMeshes[s].Triangles, s);
        mesh.RecalculateBounds();
        return mesh;
    }

    static GameObject Drawn(GameObject parent, MeshData data, TrackMaterials materials)
    {
        var go = Child(parent, data.Name);
        go.AddComponent<MeshFilter>().sharedMesh = ToMesh(data);
        go.AddComponent<MeshRenderer>().sharedMaterials = data.SubMeshes.Select(s => (Material?)materials.Drawn(s.Material)).ToArray();
        return go;
    }

    /// <summary>
    /// The drawn ground's layer, with what lies flat on it (the road, its markings, skid marks):
    /// the most triangles of a scene, all facing up, so a mirror below never shows them and the
    /// sea leaves the layer out of its reflection.
    /// </summary>
    public const string TerrainLayer = "Terrain";

    /// <summary>Puts what draws under <paramref name="surface"/> on the ground's layer (its colliders keep theirs).</summary>
    static void OnGroundLayer(GameObject surface)
    {
        int ground = LayerMask.NameToLayer(TerrainLayer);
        foreach (var r in surface.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.layer = ground;
    }

    /// <summary>How much of the sea's colour is its reflection, looking straight down (more towards the horizon).</summary>
    public const float SeaReflectivity = 0.4f;
    /// <summary>
    /// The reflection camera sees this far: the quay, the bikes and the buildings along the water
    /// are near; what lies farther would only be a thin band at the sea's horizon, at full cost.
    /// </summary>
    public const float SeaReflectionReach = 220f;

    /// <summary>The sea mirrors the quay: its own lit colour blended with what it reflects.</summary>
    static void Mirror(GameObject water)
    {
        water.layer = Reflection.WaterLayer;
        var renderer = water.GetComponent<MeshRenderer>()!;
        var plain = renderer.sharedMaterial!;
        var c = plain.color;
        renderer.sharedMaterial = new Material(Shader.Find("FX/MirrorReflection")!) { name = "Sea", color = new Color(c.r, c.g, c.b, SeaReflectivity) };
        var reflection = water.AddComponent<Reflection>();
        reflection.reflectionQuality = ReflectionQuality.Medium;
        reflection.reflectionFarClip = SeaReflectionReach;
        reflection.m_ReflectLayers = ~LayerMask.GetMask(TerrainLayer);
    }

    /// <summary>Ground a camera sees only part of at a time goes in pieces this wide, so views and draw distance cull it.</summary>
    public const float PieceSize = 96f;

    /// <summary>
    /// A drawn mesh as one object whose children draw its pieces (see <see cref="MeshChunks"/>).
    /// With a <paramref name="coarse"/> version of it, each piece carries the coarse triangles
    /// of its square as its coarse mesh (a stray one goes to the nearest piece), its bounds
    /// taking in both, so either culls right.
    /// </summary>
    static GameObject DrawnInPieces(GameObject parent, MeshData data, TrackMaterials materials, MeshData? coarse = null, float cluster = 0f)
    {
        var go = Child(parent, data.Name);
        var slots = data.SubMeshes.Select(s => (Material?)materials.Drawn(s.Material)).ToArray();
        var (origin, _) = data.Bounds();
        var pieces = MeshChunks.Split(data, PieceSize, cluster, origin);
        var lows = coarse is null || coarse.VertexCount == 0 || data.VertexCount == 0 ? null : CoarseByPiece(pieces, MeshChunks.Split(coarse, PieceSize, cluster, origin), data.Name);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var child = Child(go, piece.Name);
            var mesh = ToMesh(piece);
            child.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.sharedMaterials = slots;
            if (lows?[i] is not { } low) continue;
            renderer.coarseMesh = ToMesh(low);
            var box = mesh.bounds;
            box.Encapsulate(renderer.coarseMesh.bounds);
            mesh.bounds = box;
        }
        return go;
    }

    /// <summary>The coarse pieces matched to the detailed ones by square; one whose square has no detailed piece joins the nearest.</summary>
    static MeshData?[] CoarseByPiece(List<MeshData> pieces, List<MeshData> coarse, string name)
    {
        static (int x, int z) Square(MeshData piece, string name)
        {
            var at = piece.Name.AsSpan(name.Length + 1);
            int comma = at.IndexOf(',');
            return (int.Parse(at[..comma]), int.Parse(at[(comma + 1)..]));
        }
        var index = new Dictionary<(int, int), int>();
        for (int i = 0; i < pieces.Count; i++) index[Square(pieces[i], name)] = i;
        var result = new MeshData?[pieces.Count];
        foreach (var low in coarse)
        {
            var (x, z) = Square(low, name);
            if (!index.TryGetValue((x, z), out int into))
            {
                int best = int.MaxValue;
                foreach (var ((px, pz), i) in index)
                {
                    int d = Math.Max(Math.Abs(px - x), Math.Abs(pz - z));
                    if (d < best) (best, into) = (d, i);
                }
            }
            result[into] = result[into] is { } held ? Join(held, low) : low;
        }
        return result;
    }

    /// <summary>Two pieces of one mesh as one, slot by slot.</summary>
    static MeshData Join(MeshData a, MeshData b)
    {
        var joined = new MeshData(a.Name);
        foreach (var part in new[] { a, b })
        {
            int first = joined.VertexCount;
            bool colours = part.Colors.Count == part.VertexCount && part.VertexCount > 0;
            for (int v = 0; v < part.VertexCount; v++)
                if (colours) joined.AddVertex(part.Vertices[v], part.Normals[v], part.Uvs[v], part.Colors[v]);
                else joined.AddVertex(part.Vertices[v], part.Normals[v], part.Uvs[v]);
            foreach (var sub in part.SubMeshes)
                foreach (int i in sub.Triangles) joined.SubMesh(sub.Material).Triangles.Add(first + i);
        }
        return joined;
    }

    /// <summary>
    /// The terrain in pieces, so a view draws only the ground in front of it. Both details go to
    /// pieces by whole detail squares, so the two sets of pieces cover the same ground.
    /// </summary>
    static GameObject TerrainInPieces(GameObject parent, TrackGeometry geometry, TrackMaterials materials) =>
        DrawnInPieces(parent, geometry.TerrainMesh, materials, geometry.TerrainCoarseMesh, TerrainLod.Block * geometry.Terrain.CellSize);

    static void Colliders(GameObject parent, MeshData data, TrackMaterials materials)
    {
        var vertices = data.Vertices.ToArray();
        foreach (var sub in data.SubMeshes)
        {
            if (sub.Triangles.Count == 0) continue;
            var go = Child(parent, data.Name + " " + sub.Material);
            var collider = go.AddComponent<MeshCollider>();
            collider.SetTriangles(vertices, sub.Triangles.ToArray());
            collider.sharedMaterial = materials.Physic(sub.Material);
        }
    }

    static (GameObject terrain, TerrainData data) Terrain(GameObject root, TrackGeometry geometry, TrackMaterials materials)
    {
        var grid = geometry.Terrain;
        var heights = grid.NormalisedHeights(out float baseHeight, out float range);
        var data = new TerrainData { name = "Terrain " + geometry.Layout.Id };
        data.heightmapResolution = grid.Resolution;
        data.size = new Vector3(grid.Size, range, grid.Size);
        data.SetHeights(0, 0, heights);
        data.alphamapResolution = grid.Cells;
        data.alphamapLayers = grid.Layers.Count;
        data.SetAlphamaps(0, 0, grid.Weights);

        var terrain = Child(root, "Terrain");
        terrain.transform.position = new Vector3(grid.Origin.X, baseHeight, grid.Origin.Y);
        var collider = terrain.AddComponent<TerrainCollider>();
        collider.terrainData = data;

        // The drawn surface is in world coordinates; its child sits back at the world origin.
        var surface = TerrainInPieces(terrain, geometry, materials);
        surface.transform.localPosition = -terrain.transform.position;
        // Every piece, since the pieces are what draws.
        int ground = LayerMask.NameToLayer(TerrainLayer);
        foreach (var piece in surface.GetComponentsInChildren<Transform>(true)) piece.gameObject.layer = ground;
        return (terrain, data);
    }

    /// <summary>
    /// From this far (times the quality's LOD bias) a scenery piece drops its small props:
    /// past it a bush or a rock is a few pixels, and at the lowest quality the reach is shorter.
    /// </summary>
    public const float SceneryFarDistance = 260f;

    /// <summary>
    /// The props merged by piece of ground, one draw a piece, each piece still culled on its own;
    /// the gantry apart, as it carries the start lights.
    /// </summary>
    static void Scenery(GameObject root, TrackGeometry geometry, TrackMaterials materials)
    {
        var parent = Child(root, "Scenery");
        var material = materials.Drawn(SceneryPiece.Slot);
        foreach (var piece in geometry.SceneryPieces)
        {
            var go = Child(parent, piece.Near.Name);
            go.AddComponent<MeshFilter>().sharedMesh = ToMesh(piece.Near);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            if (piece.Far.TriangleCount < piece.Near.TriangleCount)
            {
                renderer.farMesh = ToMesh(piece.Far);
                renderer.farMeshDistance = SceneryFarDistance;
            }
        }
        foreach (var spot in geometry.Scenery)
        {
            if (spot.Kind != SceneryCatalog.Gantry) continue;
            var go = Child(parent, spot.Kind);
            go.transform.SetPositionAndRotation(spot.Position, Quaternion.Euler(0f, spot.Yaw, 0f));
            go.AddComponent<MeshFilter>().sharedMesh = ToMesh(SceneryMeshes.Gantry(spot.Span, SceneryPlanner.GantryClearHeight));
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            StartLamps(go);
        }
    }

    /// <summary>Lamp colours of the start gantry: dark glass, red for the count, green for the start.</summary>
    public static readonly Color LampOff = Color.FromHex("#2A1614"), LampRed = Color.FromHex("#FF2A1A"), LampGreen = Color.FromHex("#3BE060");

    /// <summary>
    /// Five lamps over the gantry's painted ones, showing through both faces of the beam, and the
    /// <see cref="StartLights"/> that switches them with the countdown. One mesh and three shared
    /// materials, so they draw as one instanced batch whatever they show.
    /// </summary>
    static void StartLamps(GameObject gantry)
    {
        static Material Unlit(string name, Color c) => new(Shader.Find("Unlit/Color")!) { name = name, color = c };
        var lights = gantry.AddComponent<StartLights>();
        lights.offMaterial = Unlit("Start Lamp Off", LampOff);
        lights.redMaterial = Unlit("Start Lamp Red", LampRed);
        lights.greenMaterial = Unlit("Start Lamp Green", LampGreen);
        var cube = PrimitiveMesh.Cube(1f);
        float clear = SceneryPlanner.GantryClearHeight;
        var lamps = new MeshRenderer[5];
        for (int i = 0; i < lamps.Length; i++)
        {
            var lamp = Child(gantry, "Start Lamp " + (i + 1));
            // Just larger than the painted lamp and through the beam, so it covers that one from every side.
            lamp.transform.localPosition = new Vector3((i - 2f) * 1.2f, clear + 0.75f, 0f);
            lamp.transform.localScale = new Vector3(0.76f, 0.76f, 1.26f);
            lamp.AddComponent<MeshFilter>().sharedMesh = cube;
            lamps[i] = lamp.AddComponent<MeshRenderer>();
            lamps[i].sharedMaterial = lights.offMaterial;
        }
        lights.lamps = lamps;
    }
}
