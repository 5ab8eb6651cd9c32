namespace Quarnis.Content.Tracks;

/// <summary>
/// The static scenery of one square of ground, merged into world-space meshes so the square
/// costs one draw instead of one per prop: <see cref="Near"/> holds every prop standing in it,
/// <see cref="Far"/> only the ones big enough to read from afar (trees, boulders, buildings,
/// cranes, stands), for the distance past which bushes, rocks and lamps would be specks.
/// </summary>
public sealed class SceneryPiece
{
    public SceneryPiece(string name, int x, int z)
    {
        Near = new MeshData(name);
        Far = new MeshData(name + " far");
        Near.SubMesh(Slot);
        Far.SubMesh(Slot);
        X = x;
        Z = z;
    }

    /// <summary>The scenery's one material slot.</summary>
    public const string Slot = "Scenery";

    public MeshData Near { get; }
    public MeshData Far { get; }
    /// <summary>The square's column and row, counted from the world origin in steps of the piece size.</summary>
    public int X { get; }
    public int Z { get; }
    /// <summary>The placements merged into <see cref="Near"/>, in the order their triangles come: the big ones first.</summary>
    public List<ScenerySpot> Spots { get; } = new();
}

/// <summary>
/// Groups the planned scenery by the square of ground each prop stands on and merges each
/// group's models, posed as placed, into that square's meshes. The start gantry stays out: it
/// carries the start lights.
/// </summary>
public static class SceneryPieces
{
    /// <summary>Kinds too small to see from far off: left out of a piece's far mesh.</summary>
    public static bool SmallKind(string kind) => kind is "bush" or "rock" or "cactus" or "container" or SceneryCatalog.Lamp;

    /// <summary>Which model of a kind a spot shows: colour variants picked by place, so they stay put between builds.</summary>
    public static int VariantOf(ScenerySpot spot)
    {
        int variants = SceneryMeshes.Variants(spot.Kind);
        return variants > 1 ? (int)MathF.Abs(spot.Position.X * 7.3f + spot.Position.Z * 3.1f) % variants : 0;
    }

    /// <summary>The pieces holding every placed prop but the gantry, in row order; empty squares are left out.</summary>
    public static List<SceneryPiece> Build(IReadOnlyList<ScenerySpot> spots, EnvironmentStyle style, float size)
    {
        ArgumentNullException.ThrowIfNull(spots);
        if (!(size > 0f) || !float.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size), size, "A piece needs a positive size.");
        var models = new Dictionary<(string, int), MeshData>();
        MeshData Model(ScenerySpot spot)
        {
            int variant = VariantOf(spot);
            if (!models.TryGetValue((spot.Kind, variant), out var model))
                models[(spot.Kind, variant)] = model = SceneryMeshes.Build(spot.Kind, style, variant);
            return model;
        }
        var pieces = new Dictionary<(int, int), SceneryPiece>();
        foreach (var spot in spots)
        {
            if (spot.Kind == SceneryCatalog.Gantry) continue;
            int px = (int)MathF.Floor(spot.Position.X / size), pz = (int)MathF.Floor(spot.Position.Z / size);
            if (!pieces.TryGetValue((px, pz), out var piece))
                pieces[(px, pz)] = piece = new SceneryPiece("Scenery " + px + "," + pz, px, pz);
            piece.Spots.Add(spot);
        }
        var result = pieces.Values.ToList();
        result.Sort((a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));
        foreach (var piece in result)
        {
            // The big props first, so the far mesh is the near one's first stretch, copied as it stands.
            var ordered = piece.Spots.Where(s => !SmallKind(s.Kind)).Concat(piece.Spots.Where(s => SmallKind(s.Kind))).ToList();
            piece.Spots.Clear();
            piece.Spots.AddRange(ordered);
            int vertices = 0, farVertices = 0;
            foreach (var spot in ordered)
            {
                int n = Model(spot).VertexCount;
                vertices += n;
                if (!SmallKind(spot.Kind)) farVertices += n;
            }
            var near = piece.Near;
            near.Vertices.Capacity = near.Normals.Capacity = near.Uvs.Capacity = near.Colors.Capacity = vertices;
            near.SubMeshes[0].Triangles.Capacity = vertices;
            foreach (var spot in ordered) Append(near, Model(spot), spot);
            var far = piece.Far;
            far.Vertices.AddRange(near.Vertices.GetRange(0, farVertices));
            far.Normals.AddRange(near.Normals.GetRange(0, farVertices));
            far.Uvs.AddRange(near.Uvs.GetRange(0, farVertices));
            far.Colors.AddRange(near.Colors.GetRange(0, farVertices));
            // Every model's triangles use its own vertices only, so the far triangles are the near ones below that mark.
            var nearTris = near.SubMeshes[0].Triangles;
            int farIndices = 0;
            while (farIndices < nearTris.Count && nearTris[farIndices] < farVertices) farIndices++;
            far.SubMeshes[0].Triangles.AddRange(nearTris.GetRange(0, farIndices));
        }
        return result;
    }

    /// <summary>The spot's rotation, scale and place, as its own object's transform would pose the model.</summary>
    public static Matrix4x4 Pose(ScenerySpot spot) =>
        Matrix4x4.CreateScale(spot.Scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Euler(0f, spot.Yaw, 0f)) * Matrix4x4.CreateTranslation(spot.Position);

    static void Append(MeshData into, MeshData model, ScenerySpot spot)
    {
        var pose = Pose(spot);
        // A uniform scale leaves directions as they are: the rotation alone turns the normals.
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Euler(0f, spot.Yaw, 0f));
        var tris = into.SubMeshes[0].Triangles;
        bool colours = model.Colors.Count == model.VertexCount;
        int first = into.VertexCount;
        for (int v = 0; v < model.VertexCount; v++)
            into.AddVertex(Vector3.Transform(model.Vertices[v], pose), Vector3.TransformNormal(model.Normals[v], turn), model.Uvs[v],
                colours ? model.Colors[v] : Color.white);
        foreach (var sub in model.SubMeshes)
            foreach (int i in sub.Triangles) tris.Add(first + i);
    }
}
