/*
 * Checks the terrain side of the asset cache against a real folder. Each test shapes a track
 * layout through Get, which counts how often the cache had to call the builder, then opens a new
 * AssetCache on the same folder to stand for a later run of the program. Build, hit and repair
 * counts show where the result came from, and AssertSame shows that it is the same terrain. The
 * log sink is added for each test and removed afterwards, because the damage test reads the
 * warning from it.
 */
using Quarnis.Content.Tracks;
using Quarnis.Content.Tests.Tracks;

namespace Quarnis.Content.Tests;

/// <summary>Built terrain kept on disk: read back to the bit, keyed by what shaped it, rebuilt when damaged.</summary>
public sealed class TerrainCacheTests : IDisposable
{
    const int Budget = 20_000;
    readonly TempFolder temp = new();
    readonly CapturingLogSink log = new();

    public TerrainCacheTests() => Debug.AddSink(log);

    public void Dispose()
    {
        Debug.RemoveSink(log);
        temp.Dispose();
    }

    /// <summary>
    /// Without an edit the layout comes from the library; with one, the edited JSON is parsed under
    /// the same id, so a changed key comes from the content and not from the id.
    /// </summary>
    static TrackLayout Layout(string id, Action<System.Text.Json.Nodes.JsonObject>? edit = null) =>
        edit is null ? TrackLibrary.Load(id) : TrackLayoutLoader.Parse(id + ".json", TrackFixtures.Edited(id, edit));

    /// <summary>
    /// Shapes directly, with no cache and no counting, which gives the tests a reference result.
    /// </summary>
    static BuiltTerrain Shape(TrackLayout layout) =>
        TerrainBuilder.Shape(new Centreline(layout), layout, EnvironmentStyle.For(layout.Environment), Budget);

    /// <summary>
    /// Goes up only when the cache calls the builder passed by Get, so a cache hit leaves it alone.
    /// </summary>
    int builds;

    BuiltTerrain Get(AssetCache cache, TrackLayout layout)
    {
        var style = EnvironmentStyle.For(layout.Environment);
        return cache.GetTerrain(layout.Id, TerrainBuilder.Key(layout, style, Budget), style.Layers, () => { builds++; return Shape(layout); });
    }

    /// <summary>
    /// The water level is compared by its bits, which tells 0 from -0. Cast turns the height and
    /// weight arrays into flat sequences, so they are compared element by element, length included.
    /// </summary>
    static void AssertSame(BuiltTerrain expected, BuiltTerrain actual)
    {
        Assert.Equal(expected.grid.Origin, actual.grid.Origin);
        Assert.Equal(expected.grid.Size, actual.grid.Size);
        Assert.Equal(expected.grid.Resolution, actual.grid.Resolution);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.waterLevel), BitConverter.SingleToInt32Bits(actual.waterLevel));
        Assert.True(expected.grid.Heights.Cast<float>().SequenceEqual(actual.grid.Heights.Cast<float>()), "heights differ");
        Assert.True(expected.grid.Weights.Cast<float>().SequenceEqual(actual.grid.Weights.Cast<float>()), "weights differ");
    }

    [Theory]
    [InlineData("lakeside")]
    [InlineData("harbour-loop")]
    public void A_later_run_reads_the_terrain_the_first_shaped(string id)
    {
        var layout = Layout(id);
        var fresh = Shape(layout);
        var first = Get(new AssetCache(temp.path), layout);
        var again = new AssetCache(temp.path);
        var read = Get(again, layout);
        // The first Get misses and builds, the second hits; the direct Shape call above is not
        // counted.
        Assert.Equal(1, builds);
        Assert.Equal(1, again.hitCount);
        AssertSame(fresh, first);
        AssertSame(fresh, read);
    }

    [Fact]
    public void Anything_the_terrain_is_shaped_from_changes_the_key()
    {
        var layout = Layout("lakeside");
        var style = EnvironmentStyle.For(layout.Environment);
        string key = TerrainBuilder.Key(layout, style, Budget);
        // The layout is loaded a second time here, so the key must depend on content and not on
        // object identity.
        Assert.Equal(key, TerrainBuilder.Key(Layout("lakeside"), style, Budget));
        var changed = new[]
        {
            TerrainBuilder.Key(layout, style, Budget + 2),
            TerrainBuilder.Key(layout, style, Budget, TerrainBuilder.ShapeVersion + 1),
            TerrainBuilder.Key(layout, EnvironmentStyle.For(TrackEnvironment.DesertCanyon), Budget),
            TerrainBuilder.Key(Layout("lakeside", r => r["nodes"]![5]!["elevation"] = 1.5), style, Budget),
            TerrainBuilder.Key(Layout("lakeside", r => r["runoff"] = 5), style, Budget),
            TerrainBuilder.Key(Layout("lakeside", r => r["scenery"]!["water"]!["radius"] = r["scenery"]!["water"]!["radius"]!.GetValue<double>() + 1), style, Budget),
        };
        Assert.DoesNotContain(key, changed);
        // The changed keys must also differ from one another, so that no two inputs fold into the
        // same key.
        Assert.Equal(changed.Length, changed.Distinct().Count());
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void A_damaged_file_is_shaped_again_and_rewritten(string damage)
    {
        var layout = Layout("lakeside");
        var fresh = Get(new AssetCache(temp.path), layout);
        // Single also checks that one terrain makes exactly one file.
        string file = Directory.GetFiles(temp.path, "*.qac", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(file);
        // For a 100-byte file, "flip" toggles one bit of byte 50 and keeps the length, "cut" keeps
        // the first 33 bytes, and "empty" leaves none.
        File.WriteAllBytes(file, damage switch
        {
            "flip" => bytes.Select((b, i) => i == bytes.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "cut" => bytes[..(bytes.Length / 3)],
            _ => [],
        });
        var cache = new AssetCache(temp.path);
        var rebuilt = Get(cache, layout);
        // One build filled the cache and one replaced the damaged file.
        Assert.Equal(2, builds);
        Assert.Equal(1, cache.repairCount);
        AssertSame(fresh, rebuilt);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("was damaged"));
        // The rewritten file is whole again.
        var third = new AssetCache(temp.path);
        Get(third, layout);
        Assert.Equal(1, third.hitCount);
    }

    [Fact]
    public void Only_the_newest_keys_of_a_layout_stay_on_disk()
    {
        var cache = new AssetCache(temp.path);
        var layout = Layout("harbour-loop");
        var style = EnvironmentStyle.For(layout.Environment);
        for (int i = 0; i < 4; i++)
        {
            cache.GetTerrain(layout.Id, TerrainBuilder.Key(layout, style, Budget + i), style.Layers, () => Shape(layout));
            // Spaces the writes apart in time, so that which key is newest is clear.
            Thread.Sleep(20);
        }
        var left = Directory.GetFiles(temp.path, "*.qac", SearchOption.AllDirectories);
        Assert.Equal(2, left.Length);
        // File paths carry the first 16 characters of the key. Only the last key written, for
        // Budget + 3, is looked for by name.
        Assert.Contains(left, f => f.Contains(TerrainBuilder.Key(layout, style, Budget + 3)[..16]));
    }
}
