namespace Quarnis.Content.Tracks;

/// <summary>Builds a layout's meshes, terrain, scenery and markers, within the triangle budget.</summary>
public static class TrackGeometryBuilder
{
    /// <summary>Kept back from the budget for the markings and the water.</summary>
    const int Reserve = 2_000;
    const int WaterSegments = 64;
    /// <summary>The terrain takes no more than this, so a scene keeps room for riders and scenery.</summary>
    const int TerrainTriangles = 90_000;

    public static TrackGeometry Build(TrackLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var style = EnvironmentStyle.For(layout.Environment);
        var line = new Centreline(layout);
        var (road, roadCollision) = RoadBuilder.Build(line);
        var (barriers, barrierCollision) = BarrierBuilder.Build(line, layout.Barrier, style);

        int terrainBudget = Math.Min(TerrainTriangles, TrackGeometry.TriangleBudget - Reserve - road.TriangleCount - barriers.TriangleCount);
        var terrain = TerrainBuilder.Build(line, layout, style, terrainBudget, out float waterLevel);
        // No camera sees the ground under the road strip: it is left out at every detail.
        var detail = new TerrainLod(terrain, line, dropCovered: true);
        var coarse = TerrainLod.Coarse(terrain, line);
        var terrainMesh = TerrainBuilder.BuildMesh(terrain, style, detail);
        var terrainCoarse = TerrainBuilder.BuildMesh(terrain, style, coarse);

        var markers = TrackMarkers.Plan(line, layout, terrain);
        var markings = RoadBuilder.BuildMarkings(line, markers.FinishDistance, markers.GridSlots);
        var roadCoarse = RoadBuilder.BuildCoarse(line, markings);
        var cameras = markers.Cameras.Select(c => c.Position).ToList();
        var scenery = SceneryPlanner.Plan(line, layout, terrain, detail, coarse, waterLevel, markers.FinishDistance, cameras);
        var water = layout.Scenery.Water is { } w ? BuildWater(w) : null;

        return new TrackGeometry
        {
            Layout = layout,
            Style = style,
            Centreline = line,
            Road = road,
            RoadCoarse = roadCoarse,
            RoadCollision = roadCollision,
            RoadMarkings = markings,
            Barriers = barriers,
            BarrierCollision = barrierCollision,
            Terrain = terrain,
            TerrainMesh = terrainMesh,
            TerrainCoarseMesh = terrainCoarse,
            Water = water,
            WaterLevel = waterLevel,
            Scenery = scenery,
            // Merged here, off the main thread where the scene builds its layouts side by side.
            SceneryPieces = SceneryPieces.Build(scenery, style, TrackBuilder.PieceSize),
            Markers = markers,
        };
    }

    /// <summary>
    /// A flat disc reaching a little past the shoreline, so it meets the banks everywhere. It is
    /// built at height 0 and its object stands at the water level, so the plane through the
    /// object is the surface (a mirror reflects in it).
    /// </summary>
    static MeshData BuildWater(WaterBody water)
    {
        var mesh = new MeshData("Water");
        var tris = mesh.SubMesh(TrackSurfaces.Water).Triangles;
        float radius = SceneryPlanner.SurfaceReach(water);
        int centre = mesh.AddVertex(new Vector3(water.X, 0f, water.Z), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < WaterSegments; i++)
        {
            float a = i * MathF.PI * 2f / WaterSegments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            mesh.AddVertex(new Vector3(water.X + c * radius, 0f, water.Z + s * radius), Vector3.UnitY, new Vector2(0.5f + c / 2f, 0.5f + s / 2f));
        }
        for (int i = 0; i < WaterSegments; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % WaterSegments;
            // Counter-clockwise in x/z is clockwise seen from above in this left-handed world.
            tris.Add(centre); tris.Add(b); tris.Add(a);
        }
        return mesh;
    }
}
