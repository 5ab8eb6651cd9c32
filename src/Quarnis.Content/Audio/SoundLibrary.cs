using System.Collections.Concurrent;

namespace Quarnis.Content.Audio;

public enum SoundKind { Loop, OneShot, Music }

/// <summary>One clip of the library: how to make it and how loud it may be.</summary>
public sealed record SoundDefinition(string name, SoundKind kind, float peak, Func<int, SoundBuffer> build)
{
    public int rate => SoundLibrary.Rate;
}

/// <summary>
/// The game's sounds, all made by code. Clips are built once, kept in the asset cache on disk
/// and shared in memory; ask for them by the names in <see cref="SoundNames"/>.
/// </summary>
public sealed class SoundLibrary
{
    public const int Rate = 44100;

    /// <summary>Raise when any generator changes, so caches rebuild instead of replaying old sounds.</summary>
    public const int GeneratorVersion = 1;

    const float LoudPeak = 0.85f;

    public static readonly IReadOnlyList<SoundDefinition> Definitions = BuildDefinitions();

    static readonly Dictionary<string, SoundDefinition> byName = Definitions.ToDictionary(d => d.name, StringComparer.Ordinal);

    static SoundLibrary? shared;
    static readonly object sharedGate = new();

    readonly AssetCache? cache;
    readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    /// <param name="cache">where clips are kept between runs; none builds every time</param>
    public SoundLibrary(AssetCache? cache) => this.cache = cache;

    /// <summary>The library the game uses, over the shared disk cache.</summary>
    public static SoundLibrary Shared
    {
        get
        {
            lock (sharedGate) return shared ??= new SoundLibrary(AssetCache.Shared);
        }
    }

    public static IEnumerable<string> Names => Definitions.Select(d => d.name);

    public static bool Contains(string name) => byName.ContainsKey(name);

    public static SoundDefinition Definition(string name) =>
        byName.TryGetValue(name, out var d) ? d : throw new KeyNotFoundException($"There is no generated sound named \"{name}\".");

    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var clip) && clip) return clip;
        var definition = Definition(name);
        var data = cache is null
            ? Generate(definition)
            : cache.GetSound(definition.name, GeneratorVersion, () => Generate(definition));
        clip = new AudioClip(definition.name, data.samples, data.channels, data.rate);
        clips[name] = clip;
        return clip;
    }

    public AudioClip[] Get(params string[] names) => names.Select(Get).ToArray();

    /// <summary>Builds or loads every clip, several at once.</summary>
    public void LoadAll() => Parallel.ForEach(Definitions, d => Get(d.name));

    /// <summary>Makes a clip's samples from scratch, without the cache.</summary>
    public static SoundData Generate(SoundDefinition definition)
    {
        var buffer = definition.build(Rate);
        return new SoundData(buffer.Finish(definition.peak), buffer.channels, buffer.rate);
    }

    static List<SoundDefinition> BuildDefinitions()
    {
        var list = new List<SoundDefinition>();
        void Loop(string name, float peak, Func<int, SoundBuffer> build) => list.Add(new(name, SoundKind.Loop, peak, build));
        void Shot(string name, float peak, Func<int, SoundBuffer> build) => list.Add(new(name, SoundKind.OneShot, peak, build));

        foreach (var engine in new[] { EngineSounds.PlayerBike, EngineSounds.OpponentBike, EngineSounds.Car, CarEngineSounds.Hatch })
            Loop(engine.name, 0.75f, rate => EngineSounds.Build(engine, rate));
        Loop(SoundNames.Nitro, 0.7f, rate => NitroSound.Build(SoundNames.Nitro, rate));

        Loop(SoundNames.SkidAsphalt, 0.7f, rate => SkidSounds.Asphalt(SoundNames.SkidAsphalt, rate));
        Loop(SoundNames.SkidGravel, 0.7f, rate => SkidSounds.Gravel(SoundNames.SkidGravel, rate));
        Loop(SoundNames.SkidDirt, 0.7f, rate => SkidSounds.Dirt(SoundNames.SkidDirt, rate));
        Loop(SoundNames.SkidGrass, 0.6f, rate => SkidSounds.Grass(SoundNames.SkidGrass, rate));
        Loop(SoundNames.SkidSand, 0.6f, rate => SkidSounds.Sand(SoundNames.SkidSand, rate));

        foreach (var crash in CrashSounds.Recipes) Shot(crash.name, LoudPeak, rate => CrashSounds.Build(crash, rate));

        Shot(SoundNames.Countdown, 0.6f, rate => CueSounds.Countdown(SoundNames.Countdown, rate));
        Shot(SoundNames.StartRace, 0.65f, rate => CueSounds.Start(SoundNames.StartRace, rate));
        Shot(SoundNames.Checkpoint, 0.6f, rate => CueSounds.Checkpoint(SoundNames.Checkpoint, rate));
        Shot(SoundNames.SpeedTrap, 0.65f, rate => CueSounds.SpeedTrap(SoundNames.SpeedTrap, rate));

        // Menu clicks stay quiet; the race-end jingles a little louder.
        Shot(SoundNames.Button, 0.35f, rate => MenuSounds.Button(SoundNames.Button, rate));
        Shot(SoundNames.MainButton, 0.45f, rate => MenuSounds.MainButton(SoundNames.MainButton, rate));
        Shot(SoundNames.Selection, 0.5f, rate => MenuSounds.Selection(SoundNames.Selection, rate));
        Shot(SoundNames.Win, 0.7f, rate => MenuSounds.Win(SoundNames.Win, rate));
        Shot(SoundNames.Fail, 0.6f, rate => MenuSounds.Fail(SoundNames.Fail, rate));

        foreach (var piece in MusicLoops.All) list.Add(new(piece.name, SoundKind.Music, 0.8f, rate => MusicSynth.Build(piece, rate)));
        return list;
    }
}
