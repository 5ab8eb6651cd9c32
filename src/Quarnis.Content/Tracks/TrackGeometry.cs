namespace Quarnis.Content.Tracks;

/// <summary>
/// Everything built from one layout, engine-free: meshes for drawing and for collision, the
/// terrain grid, scenery placements and the race's markers. The scene builder turns this into
/// scene objects.
/// </summary>
public sealed class TrackGeometry
{
    /// <summary>Most triangles the drawn meshes of one layout may hold together.</summary>
    public const int TriangleBudget = 150_000;

    public required TrackLayout Layout { get; init; }
    public required EnvironmentStyle Style { get; init; }
    public required Centreline Centreline { get; init; }
    /// <summary>Road, kerbs and run-off; one submesh per material slot.</summary>
    public required MeshData Road { get; init; }
    /// <summary>The drawn road in fewer triangles, drawn instead at the lowest quality.</summary>
    public required MeshData RoadCoarse { get; init; }
    /// <summary>The same strip welded into a closed loop, one submesh per physics material.</summary>
    public required MeshData RoadCollision { get; init; }
    public required MeshData RoadMarkings { get; init; }
    public required MeshData Barriers { get; init; }
    public required MeshData BarrierCollision { get; init; }
    public required TerrainGrid Terrain { get; init; }
    public required MeshData TerrainMesh { get; init; }
    /// <summary>The same ground at the coarser detail the lowest quality draws instead.</summary>
    public required MeshData TerrainCoarseMesh { get; init; }
    /// <summary>The lake or sea surface, or null.</summary>
    public required MeshData? Water { get; init; }
    public required float WaterLevel { get; init; }
    public required IReadOnlyList<ScenerySpot> Scenery { get; init; }
    /// <summary>The scenery but the gantry, merged by square of ground (<see cref="SceneryPieces"/>).</summary>
    public required IReadOnlyList<SceneryPiece> SceneryPieces { get; init; }
    public required TrackMarkers Markers { get; init; }

    public IEnumerable<MeshData> RenderMeshes()
    {
        yield return Road;
        yield return RoadMarkings;
        yield return Barriers;
        yield return TerrainMesh;
        if (Water is not null) yield return Water;
    }

    /// <summary>Triangles of every drawn mesh of the layout (scenery templates not included).</summary>
    public int TriangleCount => RenderMeshes().Sum(m => m.TriangleCount);
}
