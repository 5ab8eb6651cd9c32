/*
 * Checks the centreline's projection query against a brute-force answer. A grid of points covering
 * each route and the ground beyond it is projected with a given reach, and the same points are
 * measured against each segment of the closed loop. Dist2 measures both answers, so they can be
 * compared without a tolerance. A second test feeds the query NaN, huge, negative and infinite
 * arguments.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests.Tracks;

/// <summary>The bucketed nearest-segment search against a scan of every segment.</summary>
public sealed class CentrelineSearchTests
{
    /// <summary>
    /// Squared distance on the XZ plane, height ignored, from the point to segment j; the last
    /// segment runs back to frame 0. From (0, 0) to (10, 0), the point (13, 4) gives t = 1.3,
    /// clamped to 1, and 9 + 16 = 25.
    /// </summary>
    static float Dist2(ReadOnlySpan<RoadFrame> frames, int j, float x, float z, out float t)
    {
        var a = frames[j].Position;
        var b = frames[(j + 1) % frames.Length].Position;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        // A segment of no length would divide by zero, so it is measured from its start point.
        t = len2 > 0f ? Math.Clamp(((x - a.X) * dx + (z - a.Z) * dz) / len2, 0f, 1f) : 0f;
        float px = a.X + dx * t - x, pz = a.Z + dz * t - z;
        return px * px + pz * pz;
    }

    [Theory]
    [InlineData("canyon-run", 170f)]
    [InlineData("lakeside", 40f)]
    [InlineData("pine-ridge", 5f)]
    public void Finds_the_nearest_segment_within_reach_everywhere(string id, float reach)
    {
        var line = new Centreline(TrackLibrary.Load(id));
        var frames = line.Frames;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var f in frames)
        {
            minX = MathF.Min(minX, f.Position.X); maxX = MathF.Max(maxX, f.Position.X);
            minZ = MathF.Min(minZ, f.Position.Z); maxZ = MathF.Max(maxZ, f.Position.Z);
        }
        // Past the route's bounds by more than the reach, so the far rings and the empty edge are crossed too.
        float pad = reach + 60f;
        int found = 0, missed = 0;
        for (float z = minZ - pad; z <= maxZ + pad; z += 7.3f)
            for (float x = minX - pad; x <= maxX + pad; x += 7.3f)
            {
                // Starting at the reach squared makes a segment lying exactly at the reach count
                // as a miss.
                float best = reach * reach;
                for (int j = 0; j < frames.Length; j++) best = MathF.Min(best, Dist2(frames, j, x, z, out _));
                bool any = best < reach * reach;
                bool hit = line.TryProject(x, z, reach, out var p);
                Assert.True(any == hit, $"{id} at ({x}, {z}): scan {(any ? "finds" : "misses")} the route, search {(hit ? "finds" : "misses")} it");
                if (!hit) { missed++; continue; }
                found++;
                // Distances are compared rather than segment numbers, so where two segments tie at
                // a shared corner either is accepted.
                Assert.Equal(best, Dist2(frames, p.Segment, x, z, out float t));
                Assert.Equal(t, p.T);
            }
        // Without both outcomes the comparison above could pass while testing one case.
        Assert.True(found > 0 && missed > 0);
    }

    [Fact]
    public void Odd_queries_find_nothing_or_the_nearest_without_failing()
    {
        var line = new Centreline(TrackLibrary.Load("harbour-loop"));
        Assert.False(line.TryProject(float.NaN, 0f, 50f, out _));
        Assert.False(line.TryProject(0f, float.NaN, 50f, out _));
        Assert.False(line.TryProject(1e30f, -1e30f, 50f, out _));
        Assert.False(line.TryProject(0f, 0f, -1f, out _));
        // An unbounded reach from far away still ends, at the route's nearest point.
        var start = line[0].Position;
        Assert.True(line.TryProject(start.X + 1e6f, start.Z, float.PositiveInfinity, out var far));
        Assert.True(far.Offset > 9e5f);
    }
}
