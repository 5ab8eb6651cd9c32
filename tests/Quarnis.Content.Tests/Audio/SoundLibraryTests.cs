/*
 * Generates each clip the library defines and measures it: level, loop seam, silent ends, length
 * in bars, pitch and repeatability. The theories take their cases from the library's own
 * definitions, so a new clip is tested without any change here, and its kind decides which rules
 * apply to it. Samples come through Clip, which keeps them in a static dictionary shared by the
 * tests; treat those arrays as read-only, or one test would spoil another's input. The last tests
 * cover lookup by name and the errors for bad melody notation.
 */
using System.Collections.Concurrent;

namespace Quarnis.Content.Tests;

public class SoundLibraryTests
{
    /// <summary>Each clip is generated once for the whole run; generating is the slow part.</summary>
    static readonly ConcurrentDictionary<string, SoundData> generated = new();

    static SoundData Clip(string name) => generated.GetOrAdd(name, n => SoundLibrary.Generate(SoundLibrary.Definition(n)));

    public static TheoryData<string> AllClips => new(SoundLibrary.Names);

    /// <summary>
    /// Takes in both Loop and Music, as anything that is not a one-shot has to repeat without a
    /// click.
    /// </summary>
    public static TheoryData<string> LoopingClips =>
        new(SoundLibrary.Definitions.Where(d => d.kind != SoundKind.OneShot).Select(d => d.name));

    public static TheoryData<string> OneShots =>
        new(SoundLibrary.Definitions.Where(d => d.kind == SoundKind.OneShot).Select(d => d.name));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_and_never_near_clipping(string name)
    {
        var clip = Clip(name);
        Assert.Contains(clip.rate, new[] { 22050, 44100 });
        Assert.Equal(SoundLibrary.Definition(name).kind == SoundKind.Music ? 2 : 1, clip.channels);
        // Has to precede the peak: LINQ's Max orders NaN below every other float, so a stray NaN
        // would slip through the range check.
        Assert.All(clip.samples, v => Assert.True(float.IsFinite(v)));

        float peak = clip.samples.Max(MathF.Abs);
        double rms = LoopSeam.Rms(clip.samples, clip.channels, 0, clip.samples.Length / clip.channels);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4}).");
    }

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Loops_flow_from_their_end_into_their_start(string name)
    {
        var clip = Clip(name);
        // Ratio compares the jump and the change of slope at the seam with nearly the largest ones
        // inside the clip, so a harsh clip is allowed a rougher seam than a smooth one.
        Assert.True(LoopSeam.Ratio(clip.samples, clip.channels) <= 1.5, $"{name} clicks at its loop point.");

        // No fade at either side of the loop point: that would be heard as a dip every pass.
        int frames = clip.samples.Length / clip.channels, window = clip.rate / 20;
        // The window is 50 ms, 2205 frames at 44100 Hz. Each end needs over a quarter of the whole
        // clip's rms, about -12 dB, which leaves room for natural swells.
        double whole = LoopSeam.Rms(clip.samples, clip.channels, 0, frames);
        Assert.True(LoopSeam.Rms(clip.samples, clip.channels, 0, window) > 0.25 * whole, $"{name} fades in.");
        Assert.True(LoopSeam.Rms(clip.samples, clip.channels, frames - window, window) > 0.25 * whole, $"{name} fades out.");
    }

    [Fact]
    public void The_seam_check_catches_a_loop_that_does_not_close()
    {
        // 440.5 cycles in a second: the wave is half a cycle out where the loop restarts.
        var samples = Enumerable.Range(0, 44100).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440.5f * i / 44100)).ToArray();
        // The bend gives this one away, not the step. The wave arrives falling at about 0.031 and
        // restarts at 0 going up, so the step is ordinary, but the slope turns by about 0.063
        // where 0.002 is the most inside the clip, a ratio near 30.
        Assert.True(LoopSeam.Ratio(samples, 1) > 1.5);
        var closed = Enumerable.Range(0, 44100).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440f * i / 44100)).ToArray();
        Assert.True(LoopSeam.Ratio(closed, 1) <= 1.5);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var clip = Clip(name);
        Assert.True(MathF.Abs(clip.samples[0]) < 0.01f, $"{name} starts with a click.");
        Assert.True(MathF.Abs(clip.samples[^1]) < 0.01f, $"{name} is cut off at its end.");
    }

    [Fact]
    public void Music_loops_are_whole_bars_at_an_upbeat_tempo()
    {
        Assert.True(MusicLoops.All.Length >= 3);
        foreach (var piece in MusicLoops.All)
        {
            Assert.InRange(piece.bpm, 120, 140);
            var clip = Clip(piece.name);
            double frames = clip.samples.Length / clip.channels;
            double bars = frames / clip.rate / (MusicPiece.BeatsPerBar * 60.0 / piece.bpm);
            // The distance from a whole number of bars is turned back into frames and may be one
            // at most. Exact equality would be too strict: four beats at 130 bpm take 81415.38
            // frames at 44100 Hz.
            Assert.True(Math.Abs(bars - Math.Round(bars)) * (MusicPiece.BeatsPerBar * 60.0 / piece.bpm) * clip.rate <= 1,
                $"{piece.name} lasts {bars:F4} bars.");
            Assert.True(Math.Round(bars) >= 4, $"{piece.name} is only {bars:F1} bars.");
        }
    }

    [Fact]
    public void Clips_come_out_the_same_every_time()
    {
        var again = new ConcurrentDictionary<string, SoundData>();
        // Building in parallel also shows up generators that share state, such as a common random
        // source, since their output would then depend on the order of the threads. The comparison
        // allows no tolerance.
        Parallel.ForEach(SoundLibrary.Definitions, d => again[d.name] = SoundLibrary.Generate(d));
        foreach (var d in SoundLibrary.Definitions)
            Assert.True(Clip(d.name).samples.AsSpan().SequenceEqual(again[d.name].samples), $"{d.name} differs between two builds.");
    }

    [Fact]
    public void The_library_has_what_the_game_plays()
    {
        // Asked for by name by the menus and the race end.
        foreach (string name in new[] { "Button", "mainButton", "SelectionSound", "winSound", "failsound" })
            Assert.Equal(SoundKind.OneShot, SoundLibrary.Definition(name).kind);
        // Kind Loop also puts these under the seam test and, by the channel check, makes them
        // mono.
        foreach (string name in new[] { SoundNames.EngineBike, SoundNames.EngineBikeOpponent, SoundNames.EngineCar, SoundNames.Nitro,
                     SoundNames.SkidAsphalt, SoundNames.SkidGravel, SoundNames.SkidDirt, SoundNames.SkidGrass, SoundNames.SkidSand })
            Assert.Equal(SoundKind.Loop, SoundLibrary.Definition(name).kind);
        Assert.All(SoundNames.Crashes, n => Assert.Equal(SoundKind.OneShot, SoundLibrary.Definition(n).kind));
        Assert.True(SoundNames.Crashes.Length >= 3);

        // The start beep is higher and longer than the countdown beep.
        var beep = Clip(SoundNames.Countdown);
        var go = Clip(SoundNames.StartRace);
        Assert.True(go.samples.Length > 2 * beep.samples.Length);
        // A plain tone crosses zero twice a cycle, so the ratio of the rates is the ratio of the
        // pitches; an octave gives 2.
        Assert.True(ZeroCrossingsPerSecond(go) > 1.5 * ZeroCrossingsPerSecond(beep));
    }

    [Fact]
    public void Unknown_names_are_refused_with_the_name()
    {
        var library = new SoundLibrary(cache: null);
        var e = Assert.Throws<KeyNotFoundException>(() => library.Get("Klaxon"));
        Assert.Contains("\"Klaxon\"", e.Message);
    }

    [Fact]
    public void The_library_hands_out_one_engine_clip_per_name()
    {
        var library = new SoundLibrary(cache: null);
        var clip = library.Get(SoundNames.Button);
        Assert.Same(clip, library.Get(SoundNames.Button));
        Assert.Equal(SoundNames.Button, clip.name);
        Assert.Equal(Clip(SoundNames.Button).samples, clip.samples);
        Assert.InRange(clip.length, 0.02f, 0.2f);
    }

    /// <summary>
    /// The number after the slash is a length in beats, so the first bar adds up to 3. The other
    /// rows each break one different rule: a missing length, an unknown letter, a missing octave.
    /// </summary>
    [Theory]
    [InlineData("E5/1 D5/1 C5/1", "bar 1 lasts 3 beats")]
    [InlineData("E5 D5/1 C5/1 B4/1", "needs a length")]
    [InlineData("H5/4", "not a note name")]
    [InlineData("C/4", "no octave")]
    public void Bad_melody_notation_says_what_is_wrong(string bar, string expected)
    {
        var e = Assert.Throws<FormatException>(() => NoteNames.Melody([bar]));
        Assert.Contains(expected, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    static double ZeroCrossingsPerSecond(SoundData clip)
    {
        // Zero counts as positive, so a silent stretch adds no crossings. Neighbouring samples are
        // compared, which only makes sense for mono clips.
        int crossings = 0;
        for (int i = 1; i < clip.samples.Length; i++)
            if ((clip.samples[i - 1] < 0) != (clip.samples[i] < 0)) crossings++;
        return crossings / (clip.samples.Length / (double)clip.rate);
    }
}
