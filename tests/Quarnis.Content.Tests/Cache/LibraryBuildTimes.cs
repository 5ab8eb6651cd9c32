/*
 * Loads all sounds and textures twice over the same temporary folder, first while it is empty and
 * then with new cache and library objects, so the second pass can only get its data from disk. The
 * second pass must build nothing and give equal samples and pixels. The two times are printed and
 * not checked, so a slow machine cannot fail the test.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>Builds the whole asset library into an empty cache and again from it, printing the times.</summary>
public class LibraryBuildTimes(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Whole_library_cold_then_warm()
    {
        var cold = Stopwatch.StartNew();
        var sounds = new SoundLibrary(new AssetCache(temp.path));
        var textures = new TextureLibrary(new AssetCache(temp.path));
        sounds.LoadAll();
        textures.LoadAll();
        cold.Stop();

        // One cache object serves both warm libraries, so its single build count covers sounds and
        // textures alike.
        var warmCache = new AssetCache(temp.path);
        var warm = Stopwatch.StartNew();
        var sounds2 = new SoundLibrary(warmCache);
        var textures2 = new TextureLibrary(warmCache);
        sounds2.LoadAll();
        textures2.LoadAll();
        warm.Stop();

        Assert.Equal(0, warmCache.buildCount);
        foreach (string name in SoundLibrary.Names) Assert.Equal(sounds.Get(name).samples, sounds2.Get(name).samples);
        foreach (string name in TextureLibrary.Names) Assert.Equal(textures.Get(name).rgba, textures2.Get(name).rgba);

        double seconds = SoundLibrary.Names.Sum(n => sounds.Get(n).length);
        output.WriteLine($"Asset library: {SoundLibrary.Definitions.Count} clips ({seconds:F1} s of sound), {TextureLibrary.Definitions.Count} textures");
        // 1048576 bytes make one MiB, so 10485760 bytes print as 10.0.
        output.WriteLine($"  cold build {cold.Elapsed.TotalMilliseconds:F0} ms, warm load {warm.Elapsed.TotalMilliseconds:F0} ms, cache {warmCache.SizeOnDisk() / 1048576.0:F1} MiB on {Environment.ProcessorCount} cores");
    }
}
