/*
 * Runs the asset cache against a temporary folder and checks when it builds, reads, repairs or
 * drops a file. The builders count their calls in builds, so a test can tell a cached answer from
 * a fresh one, and a second AssetCache over the same folder plays the part of a later run.
 * Warnings are caught by a log sink that the constructor registers and Dispose removes. xUnit
 * makes a new instance for each test case, so folder, log and counter start fresh every time.
 */
namespace Quarnis.Content.Tests;

public class AssetCacheTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly CapturingLogSink log = new();
    int builds;

    public AssetCacheTests() => Debug.AddSink(log);

    public void Dispose()
    {
        Debug.RemoveSink(log);
        temp.Dispose();
    }

    /// <summary>
    /// Three stereo frames, each value a whole multiple of 1/32767 and both extremes included, so
    /// storing them as 16-bit samples loses nothing and the tests can compare exactly.
    /// </summary>
    static readonly SoundData Sound = new([0f, 16384f / 32767f, -16384f / 32767f, 1f / 32767f, -1f, 1f], 2, 22050);

    SoundData BuildSound()
    {
        builds++;
        // Hands out a copy, so that a change made to the returned samples cannot reach the values
        // the tests expect.
        return Sound with { samples = (float[])Sound.samples.Clone() };
    }

    PixelImage BuildImage()
    {
        builds++;
        var image = new PixelImage(3, 2);
        for (int i = 0; i < image.rgba.Length; i++) image.rgba[i] = (byte)(i * 11);
        return image;
    }

    [Fact]
    public void A_second_run_reads_what_the_first_built()
    {
        var cold = new AssetCache(temp.path);
        // Sound and image share name and version on purpose: two builds here and two hits later
        // show that the kind keeps them apart.
        var sound = cold.GetSound("Engine", 3, BuildSound);
        var image = cold.GetImage("Engine", 3, BuildImage);
        Assert.Equal(2, builds);

        // A new cache over the same folder stands for the next start of the game.
        var warm = new AssetCache(temp.path);
        var sound2 = warm.GetSound("Engine", 3, BuildSound);
        var image2 = warm.GetImage("Engine", 3, BuildImage);
        Assert.Equal(2, builds);
        Assert.Equal(2, warm.hitCount);
        Assert.Equal(sound.samples, sound2.samples);
        Assert.Equal((sound.channels, sound.rate), (sound2.channels, sound2.rate));
        Assert.Equal(image.rgba, image2.rgba);
        Assert.Equal((3, 2), (image2.width, image2.height));
        Assert.True(warm.SizeOnDisk() > 0);
        // An ordinary build and read must log nothing, not even an information line.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_first_run_already_plays_the_16_bit_samples_later_runs_read()
    {
        var cold = new AssetCache(temp.path).GetSound("Hiss", 1, () => new SoundData([0.5f, -0.25f], 1, 44100));
        // The builder throws, so this line passes only if the samples come from the folder.
        var warm = new AssetCache(temp.path).GetSound("Hiss", 1, () => throw new InvalidOperationException("should be cached"));
        // 0.5 * 32767 = 16383.5 is stored as 16384, and -0.25 * 32767 = -8191.75 as -8192. The
        // first run must return these rounded values too, or a clip would change slightly between
        // the first start and the next.
        Assert.Equal([16384f / 32767f, -8192f / 32767f], cold.samples);
        Assert.Equal(cold.samples, warm.samples);
    }

    [Fact]
    public void Real_clips_come_back_bit_for_bit()
    {
        var definition = SoundLibrary.Definition(SoundNames.Countdown);
        var built = new AssetCache(temp.path).GetSound(definition.name, 1, () => SoundLibrary.Generate(definition));
        var read = new AssetCache(temp.path).GetSound(definition.name, 1, () => throw new InvalidOperationException("should be cached"));
        Assert.True(built.samples.AsSpan().SequenceEqual(read.samples));
    }

    /// <summary>
    /// Each label needs its case in the switch below. One without would leave the file intact, and
    /// the test would fail because nothing was rebuilt.
    /// </summary>
    public static TheoryData<string> Damage => new() { "empty", "truncated", "flipped byte", "garbage", "other name inside" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_rebuilt_and_rewritten(string damage)
    {
        var cache = new AssetCache(temp.path);
        cache.GetSound("Crash", 1, BuildSound);
        string path = cache.PathFor(AssetKind.Sound, "Crash", 1);
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // Flips a single bit and keeps the length, so a check of the size alone would miss it.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; break;
            case "garbage": bytes = Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(); break;
            case "other name inside":
                // This file is sound in itself but belongs to another asset, so the cache has to
                // compare the name stored inside with the one asked for.
                var other = new AssetCache(temp.path);
                other.GetSound("Crash2", 1, BuildSound);
                bytes = File.ReadAllBytes(other.PathFor(AssetKind.Sound, "Crash2", 1));
                break;
        }
        File.WriteAllBytes(path, bytes);
        // Forgets the builds that prepared the files, one or two depending on the case, so that
        // the count below covers the repair alone.
        builds = 0;

        var again = new AssetCache(temp.path);
        var sound = again.GetSound("Crash", 1, BuildSound);
        Assert.Equal(Sound.samples, sound.samples);
        Assert.Equal(1, builds);
        Assert.Equal(1, again.repairCount);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("damaged") && l.message.Contains("\"Crash\""));

        // Rewritten: the next run reads it again.
        var third = new AssetCache(temp.path);
        third.GetSound("Crash", 1, BuildSound);
        Assert.Equal(1, builds);
        Assert.Equal(1, third.hitCount);
    }

    [Fact]
    public void A_new_generator_version_rebuilds_and_drops_the_old_file()
    {
        var cache = new AssetCache(temp.path);
        cache.GetImage("Grass", 1, BuildImage);
        cache.GetImage("Grass", 2, BuildImage);
        Assert.Equal(2, builds);
        // Storing version 2 removes version 1, so old versions do not pile up. PathFor only works
        // out a path; the file need not exist.
        Assert.False(File.Exists(cache.PathFor(AssetKind.Image, "Grass", 1)));
        Assert.True(File.Exists(cache.PathFor(AssetKind.Image, "Grass", 2)));
    }

    [Fact]
    public void Names_that_differ_only_in_case_or_symbols_keep_separate_files()
    {
        var cache = new AssetCache(temp.path);
        Assert.NotEqual(cache.PathFor(AssetKind.Sound, "Button", 1), cache.PathFor(AssetKind.Sound, "button", 1));
        Assert.NotEqual(cache.PathFor(AssetKind.Sound, "a/b", 1), cache.PathFor(AssetKind.Sound, "a?b", 1));
        Assert.DoesNotContain("/b", Path.GetFileName(cache.PathFor(AssetKind.Sound, "a/b", 1)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_assets()
    {
        // A file where the folder should be: nothing can be stored under it.
        string blocked = Path.Combine(temp.path, "not-a-folder");
        File.WriteAllText(blocked, "x");
        var cache = new AssetCache(blocked);
        Assert.Equal(Sound.samples, cache.GetSound("Nitro", 1, BuildSound).samples);
        Assert.Equal(Sound.samples, cache.GetSound("Skid", 1, BuildSound).samples);
        Assert.Equal(2, builds);
        // Two assets fail to be stored but only one warning appears: the cache reports a folder it
        // cannot write once, not for each asset.
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("cannot write"));
    }

    [Fact]
    public void The_cache_folder_comes_from_the_environment_when_set()
    {
        // The variable belongs to the whole process, so its value is kept and put back even when
        // an assertion fails. Setting null removes it, which also restores the unset state.
        // DefaultFolder must read it on each call for both assertions to hold.
        string? before = Environment.GetEnvironmentVariable(AssetCache.FolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(AssetCache.FolderVariable, temp.path);
            Assert.Equal(temp.path, AssetCache.DefaultFolder());
            Environment.SetEnvironmentVariable(AssetCache.FolderVariable, null);
            Assert.EndsWith(Path.Combine("Quarnis", "cache"), AssetCache.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(AssetCache.FolderVariable, before);
        }
    }
}
