using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quarnis.Content.Tracks;

namespace Quarnis.Content;

/// <summary>Samples of a generated clip, before they become an engine clip.</summary>
public sealed record SoundData(float[] samples, int channels, int rate);

/// <summary>A layout's shaped ground and the level of its lake or sea (NaN without one).</summary>
public sealed record BuiltTerrain(TerrainGrid grid, float waterLevel);

/// <summary>
/// Keeps generated assets on disk so a scene loads fast from the second run on. Files are keyed
/// by the asset's name and its generator version; a file that is damaged, cut short or from
/// another version is rebuilt and rewritten, never trusted and never a crash. If the folder
/// cannot be written the assets are still built, just not kept.
/// </summary>
public sealed class AssetCache
{
    public const string FolderVariable = "QUARNIS_CACHE";
    const int FormatVersion = 1;
    const int HashLength = 32;
    static readonly byte[] Magic = "QRNC"u8.ToArray();

    static AssetCache? shared;
    static readonly object sharedGate = new();

    static long ticksSpent;
    int hits, builds, repairs;
    int writeWarned;

    public AssetCache(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.folder = Path.GetFullPath(folder);
    }

    public string folder { get; }

    /// <summary>Files read back intact.</summary>
    public int hitCount => hits;
    /// <summary>Assets generated because no usable file was there.</summary>
    public int buildCount => builds;
    /// <summary>Files found damaged and rebuilt (also counted in <see cref="buildCount"/>).</summary>
    public int repairCount => repairs;

    /// <summary>Time spent reading and generating assets through every cache in this process, summed over threads.</summary>
    public static TimeSpan TimeSpent => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref ticksSpent));

    /// <summary>$QUARNIS_CACHE, else the user's local data folder.</summary>
    public static string DefaultFolder()
    {
        string? fromEnv = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "Quarnis", "cache");
    }

    /// <summary>The cache the game uses, in <see cref="DefaultFolder"/>.</summary>
    public static AssetCache Shared
    {
        get
        {
            lock (sharedGate) return shared ??= new AssetCache(DefaultFolder());
        }
    }

    public long SizeOnDisk()
    {
        if (!Directory.Exists(folder)) return 0;
        long total = 0;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*.qac", SearchOption.AllDirectories)) total += file.Length;
        return total;
    }

    /// <summary>
    /// Clips are kept as 16-bit samples; a freshly built clip is put on that grid too, so the
    /// first run and later runs play exactly the same samples.
    /// </summary>
    public SoundData GetSound(string name, int version, Func<SoundData> build) =>
        Get(AssetKind.Sound, name, version, () => OnPcmGrid(build()), WriteSound, ReadSound);

    public PixelImage GetImage(string name, int version, Func<PixelImage> build) =>
        Get(AssetKind.Image, name, version, build, WriteImage, ReadImage);

    /// <summary>Terrain files kept per layout, for as many builds of the game run side by side (a debug and a release one).</summary>
    const int TerrainsKept = 2;

    /// <summary>
    /// A layout's terrain, kept under <paramref name="key"/>: a digest of everything it is shaped
    /// from, the code included, so a changed layout or game never reads an old file. Each layout
    /// has a folder of its own holding its newest few keys.
    /// </summary>
    public BuiltTerrain GetTerrain(string layoutId, string key, IReadOnlyList<TerrainLayer> layers, Func<BuiltTerrain> build)
    {
        var own = new AssetCache(Path.Combine(folder, "terrain-" + Safe(layoutId)));
        var terrain = own.Get(AssetKind.Terrain, key, TerrainFormat, build, WriteTerrain, r => ReadTerrain(r, layers));
        Interlocked.Add(ref hits, own.hits);
        Interlocked.Add(ref builds, own.builds);
        Interlocked.Add(ref repairs, own.repairs);
        if (own.builds > 0) own.KeepNewest(TerrainsKept);
        return terrain;
    }

    const int TerrainFormat = 1;

    void KeepNewest(int count)
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles("*.qac").OrderByDescending(f => f.LastWriteTimeUtc).ToArray();
            for (int i = count; i < files.Length; i++) TryDelete(files[i].FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Where an asset's file lives; the name is kept readable and made unique by a hash.</summary>
    public string PathFor(AssetKind kind, string name, int version) => Path.Combine(folder, $"{Stem(kind, name)}-v{version}.qac");

    static string Stem(AssetKind kind, string name)
    {
        string prefix = kind switch { AssetKind.Sound => "snd", AssetKind.Image => "img", _ => "trn" };
        return $"{prefix}-{Safe(name)}-{SynthRandom.Hash(name):x16}";
    }

    static string Safe(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        if (safe.Length > 48) safe.Length = 48;
        return safe.ToString();
    }

    T Get<T>(AssetKind kind, string name, int version, Func<T> build, Action<BinaryWriter, T> write, Func<BinaryReader, T> read) where T : class
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return Fetch(kind, name, version, build, write, read);
        }
        finally
        {
            Interlocked.Add(ref ticksSpent, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    T Fetch<T>(AssetKind kind, string name, int version, Func<T> build, Action<BinaryWriter, T> write, Func<BinaryReader, T> read) where T : class
    {
        string path = PathFor(kind, name, version);
        bool damaged = false;
        if (File.Exists(path))
        {
            var found = TryRead(path, kind, name, version, read);
            if (found is not null)
            {
                Interlocked.Increment(ref hits);
                return found;
            }
            damaged = true;
        }

        T asset = build();
        Interlocked.Increment(ref builds);
        if (damaged)
        {
            Interlocked.Increment(ref repairs);
            Debug.LogWarning($"Asset cache: \"{Path.GetFileName(path)}\" was damaged; rebuilt \"{name}\".");
        }
        TryWrite(path, kind, name, version, asset, write);
        return asset;
    }

    static T? TryRead<T>(string path, AssetKind kind, string name, int version, Func<BinaryReader, T> read) where T : class
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length < Magic.Length + HashLength) return null;
            int body = bytes.Length - HashLength;
            Span<byte> hash = stackalloc byte[HashLength];
            SHA256.HashData(bytes.AsSpan(0, body), hash);
            if (!hash.SequenceEqual(bytes.AsSpan(body))) return null;

            using var reader = new BinaryReader(new MemoryStream(bytes, 0, body, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            if (reader.ReadByte() != FormatVersion || reader.ReadByte() != (byte)kind) return null;
            if (reader.ReadInt32() != version || reader.ReadString() != name) return null;
            T asset = read(reader);
            return reader.BaseStream.Position == body ? asset : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    void TryWrite<T>(string path, AssetKind kind, string name, int version, T asset, Action<BinaryWriter, T> write)
    {
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write((byte)FormatVersion);
                writer.Write((byte)kind);
                writer.Write(version);
                writer.Write(name);
                write(writer, asset);
            }
            byte[] hash = SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length));
            stream.Write(hash);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(stream.GetBuffer(), 0, (int)stream.Length);
            // Readers see the old file or the whole new one, never half of one.
            File.Move(temp, path, overwrite: true);
            RemoveOtherVersions(kind, name, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref writeWarned, 1) == 0)
                Debug.LogWarning($"Asset cache: cannot write to \"{folder}\" ({e.Message}); generated assets will be rebuilt each run.");
        }
    }

    void RemoveOtherVersions(AssetKind kind, string name, string keep)
    {
        foreach (string file in Directory.EnumerateFiles(folder, Stem(kind, name) + "-v*.qac"))
            if (!string.Equals(file, keep, StringComparison.Ordinal)) TryDelete(file);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void WriteSound(BinaryWriter w, SoundData s)
    {
        w.Write((byte)s.channels);
        w.Write(s.rate);
        w.Write(s.samples.Length);
        var pcm = new byte[s.samples.Length * 2];
        for (int i = 0; i < s.samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), ToPcm(s.samples[i]));
        w.Write(pcm);
    }

    static SoundData ReadSound(BinaryReader r)
    {
        int channels = r.ReadByte();
        int rate = r.ReadInt32();
        int count = r.ReadInt32();
        if (channels is < 1 or > 2 || rate <= 0 || count <= 0 || count % channels != 0) throw new FormatException("Bad clip header.");
        if ((long)count * 2 > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException();
        byte[] pcm = r.ReadBytes(count * 2);
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2)) / 32767f;
        return new SoundData(samples, channels, rate);
    }

    static short ToPcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);

    static SoundData OnPcmGrid(SoundData s)
    {
        var samples = s.samples;
        for (int i = 0; i < samples.Length; i++)
        {
            float q = ToPcm(samples[i]) / 32767f;
            if (q != samples[i])
            {
                samples = (float[])s.samples.Clone();
                for (int j = i; j < samples.Length; j++) samples[j] = ToPcm(samples[j]) / 32767f;
                return s with { samples = samples };
            }
        }
        return s;
    }

    static void WriteImage(BinaryWriter w, PixelImage image)
    {
        w.Write(image.width);
        w.Write(image.height);
        w.Write(image.rgba);
    }

    static PixelImage ReadImage(BinaryReader r)
    {
        int width = r.ReadInt32();
        int height = r.ReadInt32();
        if (width <= 0 || height <= 0 || (long)width * height * 4 != r.BaseStream.Length - r.BaseStream.Position)
            throw new FormatException("Bad image header.");
        return new PixelImage(width, height, r.ReadBytes(width * height * 4));
    }

    static void WriteTerrain(BinaryWriter w, BuiltTerrain t)
    {
        var g = t.grid;
        w.Write(g.Origin.X);
        w.Write(g.Origin.Y);
        w.Write(g.Size);
        w.Write(g.Resolution);
        w.Write(g.Layers.Count);
        w.Write(t.waterLevel);
        w.Write(MemoryMarshal.AsBytes(Floats(g.Heights)));
        w.Write(MemoryMarshal.AsBytes(Floats(g.Weights)));
    }

    static BuiltTerrain ReadTerrain(BinaryReader r, IReadOnlyList<TerrainLayer> layers)
    {
        var origin = new Vector2(r.ReadSingle(), r.ReadSingle());
        float size = r.ReadSingle();
        int resolution = r.ReadInt32();
        int layerCount = r.ReadInt32();
        float water = r.ReadSingle();
        if (resolution is < 2 or > 4096 || layerCount != layers.Count || !(size > 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            throw new FormatException("Bad terrain header.");
        long floats = (long)resolution * resolution + (long)(resolution - 1) * (resolution - 1) * layerCount;
        if (floats * 4 != r.BaseStream.Length - r.BaseStream.Position) throw new FormatException("Bad terrain size.");
        var grid = new TerrainGrid(origin, size, resolution, layers);
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(Floats(grid.Heights)));
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(Floats(grid.Weights)));
        return new BuiltTerrain(grid, water);
    }

    /// <summary>The floats of a grid array, in memory order.</summary>
    static Span<float> Floats(Array array) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, float>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);
}

public enum AssetKind : byte { Sound = 1, Image = 2, Terrain = 3 }
