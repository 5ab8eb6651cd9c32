using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>
/// Pictures of every layout: always encoded (so the picture code keeps working), and written
/// to disk with each layout's figures when QUARNIS_TRACK_PREVIEW_DIR names a folder.
/// </summary>
public sealed class TrackPreviewTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_layout_renders_to_a_png()
    {
        string? folder = Environment.GetEnvironmentVariable("QUARNIS_TRACK_PREVIEW_DIR");
        var failures = new List<string>();
        foreach (var id in TrackLibrary.Ids)
        {
            if (!TrackLibrary.TryLoad(id, out var layout, out var error))
            {
                failures.Add(error!);
                continue;
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var geometry = TrackGeometryBuilder.Build(layout!);
            double buildMs = clock.Elapsed.TotalMilliseconds;
            int size = folder is null ? 128 : 1400;
            var png = TrackPreview.Render(geometry, size).ToPng();
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
            if (folder is null) continue;
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, id + ".png"), png);
            var finish = geometry.Markers.GridSlots[0].Position;
            File.WriteAllBytes(Path.Combine(folder, id + "-start.png"),
                TrackPreview.Render(geometry, 1000, new System.Numerics.Vector2(finish.X, finish.Z), 160f).ToPng());
            var line = geometry.Centreline;
            output.WriteLine($"{id}: {geometry.Layout.Name}, {line.Length:0} m, {line.Spline.NodeCount} nodes, " +
                $"road {geometry.Road.TriangleCount} tris, barriers {geometry.Barriers.TriangleCount}, terrain {geometry.TerrainMesh.TriangleCount} " +
                $"({geometry.Terrain.Resolution}² at {geometry.Terrain.CellSize:0.0} m), total {geometry.TriangleCount}, " +
                $"scenery {geometry.Scenery.Count}, lap ~{new LapEstimator().FlyingLapSeconds(line):0.0} s, built in {buildMs:0} ms");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
