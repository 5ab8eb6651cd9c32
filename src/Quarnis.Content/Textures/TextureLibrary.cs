/*
 * Serves generated textures by name: a static table pairs each name with its tiling and a
 * generator delegate, and a library instance runs the generators on demand. Get looks among the
 * images in memory, then asks the asset cache or the generator; GetTexture turns that image into a
 * renderer texture and remembers it separately. The table is static but both in-memory
 * dictionaries belong to an instance, so callers share results in memory only through the same
 * one, such as Shared.
 */
using System.Collections.Concurrent;

namespace Quarnis.Content.Textures;

/// <summary>Which way a texture repeats without a visible seam.</summary>
[Flags]
public enum TextureTiling { None = 0, Horizontal = 1, Vertical = 2, Both = Horizontal | Vertical }

public sealed record TextureDefinition(string name, TextureTiling tiling, Func<PixelImage> build);

/// <summary>Names of the generated textures.</summary>
public static class TextureNames
{
    public const string AsphaltHarbour = "AsphaltHarbour";
    public const string AsphaltCanyon = "AsphaltCanyon";
    public const string AsphaltForest = "AsphaltForest";
    public const string Kerb = "Kerb";
    public const string StartLine = "StartLine";
    public const string Grass = "Grass";
    public const string Sand = "Sand";
    public const string Gravel = "Gravel";
    public const string Dirt = "Dirt";
    public const string Rock = "Rock";
    public const string SkyHarbour = "SkyHarbour";
    public const string SkyCanyon = "SkyCanyon";
    public const string SkyForest = "SkyForest";
    public const string Rim = "Rim";
    public const string Padlock = "Padlock";
    public const string SoftParticle = "SoftParticle";
    public const string NitroFlame = "NitroFlame";
    public const string SkidMark = "SkidMark";

    /// <summary>
    /// Definitions are registered under this composed name, so a constant such as AsphaltHarbour
    /// finds its texture only while a palette is named exactly Harbour, case included.
    /// </summary>
    public static string Asphalt(EnvironmentPalette palette) => "Asphalt" + palette.name;
    public static string Sky(EnvironmentPalette palette) => "Sky" + palette.name;
}

/// <summary>
/// The game's generated textures as pixel images, built once, kept in the asset cache and
/// shared in memory. The renderer turns them into its own textures.
/// </summary>
public sealed class TextureLibrary
{
    /// <summary>Raise when any texture generator changes.</summary>
    public const int GeneratorVersion = 1;

    public static readonly IReadOnlyList<TextureDefinition> Definitions = BuildDefinitions();

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Definitions, which would
    /// otherwise still be null. A duplicate name makes ToDictionary throw, and the type then fails
    /// to initialise.
    /// </summary>
    static readonly Dictionary<string, TextureDefinition> byName = Definitions.ToDictionary(d => d.name, StringComparer.Ordinal);

    static TextureLibrary? shared;
    static readonly object sharedGate = new();

    readonly AssetCache? cache;
    readonly ConcurrentDictionary<string, PixelImage> images = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public TextureLibrary(AssetCache? cache) => this.cache = cache;

    public static TextureLibrary Shared
    {
        get
        {
            lock (sharedGate) return shared ??= new TextureLibrary(AssetCache.Shared);
        }
    }

    public static IEnumerable<string> Names => Definitions.Select(d => d.name);

    public static TextureDefinition Definition(string name) =>
        byName.TryGetValue(name, out var d) ? d : throw new KeyNotFoundException($"There is no generated texture named \"{name}\".");

    /// <exception cref="KeyNotFoundException">No texture has that name.</exception>
    public PixelImage Get(string name)
    {
        if (images.TryGetValue(name, out var image)) return image;
        var definition = Definition(name);
        image = cache is null ? definition.build() : cache.GetImage(definition.name, GeneratorVersion, definition.build);
        // Two threads that miss the same name may both build it; GetOrAdd keeps the first image
        // stored and hands that one to both.
        return images.GetOrAdd(name, image);
    }

    /// <summary>
    /// The texture for the renderer, one shared per name: tiling textures repeat, the others
    /// clamp at their edges so sprites do not bleed.
    /// </summary>
    /// <exception cref="KeyNotFoundException">No texture has that name.</exception>
    public Texture2D GetTexture(string name)
    {
        // An entry that is present but tests false counts as a miss: it is made again from the
        // image and overwritten below, where GetOrAdd would return the old entry.
        if (textures.TryGetValue(name, out var texture) && texture) return texture;
        var definition = Definition(name);
        // Only None clamps; a texture that tiles on one axis, such as SkidMark with Vertical,
        // still gets Repeat.
        texture = Get(name).ToTexture2D(name, definition.tiling == TextureTiling.None ? TextureWrapMode.Clamp : TextureWrapMode.Repeat);
        textures[name] = texture;
        return texture;
    }

    /// <summary>
    /// Fills the images but not the renderer textures, and returns once all generators have
    /// finished; a failing one surfaces as an AggregateException.
    /// </summary>
    public void LoadAll() => Parallel.ForEach(Definitions, d => Get(d.name));

    static List<TextureDefinition> BuildDefinitions()
    {
        var list = new List<TextureDefinition>();
        // Each pass has its own palette variable, so the stored lambdas keep their palettes apart;
        // nothing is drawn until build is called.
        foreach (var palette in EnvironmentPalette.All)
        {
            list.Add(new(TextureNames.Asphalt(palette), TextureTiling.Both, () => GroundTextures.Asphalt(palette)));
            list.Add(new(TextureNames.Sky(palette), TextureTiling.Horizontal, () => SkyTextures.Sky(palette)));
        }
        list.Add(new(TextureNames.Kerb, TextureTiling.Horizontal, TrackTextures.Kerb));
        // Its 256 pixels hold eight 32-pixel squares across, an even count, so the last and first
        // differ and the chequer carries on over the seam.
        list.Add(new(TextureNames.StartLine, TextureTiling.Horizontal, TrackTextures.StartLine));
        list.Add(new(TextureNames.Grass, TextureTiling.Both, GroundTextures.Grass));
        list.Add(new(TextureNames.Sand, TextureTiling.Both, GroundTextures.Sand));
        list.Add(new(TextureNames.Gravel, TextureTiling.Both, GroundTextures.Gravel));
        list.Add(new(TextureNames.Dirt, TextureTiling.Both, GroundTextures.Dirt));
        list.Add(new(TextureNames.Rock, TextureTiling.Both, GroundTextures.Rock));
        list.Add(new(TextureNames.SkidMark, TextureTiling.Vertical, TrackTextures.SkidMark));
        list.Add(new(TextureNames.Rim, TextureTiling.None, SpriteTextures.Rim));
        list.Add(new(TextureNames.Padlock, TextureTiling.None, SpriteTextures.Padlock));
        list.Add(new(TextureNames.SoftParticle, TextureTiling.None, SpriteTextures.SoftParticle));
        list.Add(new(TextureNames.NitroFlame, TextureTiling.None, SpriteTextures.NitroFlame));
        return list;
    }
}
