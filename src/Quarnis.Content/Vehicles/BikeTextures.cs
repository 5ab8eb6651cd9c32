namespace Quarnis.Content.Vehicles;

/// <summary>
/// The bikes' generated textures for the renderer, one shared per livery, suit and rim: built
/// the first time they are asked for and kept for the run, so every copy of a bike and the
/// menu's tables hand out the same texture objects.
/// </summary>
public static class BikeTextures
{
    static readonly Dictionary<BikeLivery, Texture2D> bodies = new();
    static readonly Dictionary<(Color, Color, Color, int), Texture2D> suits = new();
    static readonly Dictionary<(RimStyle, Color, Color), Texture2D> rims = new();

    public static Texture2D Body(BikeLivery livery) =>
        Get(bodies, livery, () => LiveryTextures.Body(livery).ToTexture2D("Livery " + livery.name + " " + Hex(livery.primary), TextureWrapMode.Clamp));

    public static Texture2D Suit(BikeLivery livery) =>
        Get(suits, (livery.suit, livery.suitTrim, livery.helmet, livery.number), () => LiveryTextures.Suit(livery).ToTexture2D("Suit " + livery.name, TextureWrapMode.Clamp));

    public static Texture2D Rim(RimStyle style, Color metal, Color stripe) =>
        Get(rims, (style, metal, stripe), () => LiveryTextures.Rim(style, metal, stripe).ToTexture2D("Rim " + style + " " + Hex(metal) + " " + Hex(stripe), TextureWrapMode.Clamp));

    /// <summary>The rim a livery comes with: five spokes in silver with a touch of its second colour, lined in its first.</summary>
    public static Texture2D StockRim(BikeLivery livery) => Rim(RimStyle.FiveSpoke, StockRimMetal(livery), livery.primary);

    public static Color StockRimMetal(BikeLivery livery) => Color.Lerp(Color.FromHex("#C9CDD2"), livery.secondary, 0.3f);

    static Texture2D Get<TKey>(Dictionary<TKey, Texture2D> cache, TKey key, Func<Texture2D> build) where TKey : notnull
    {
        lock (cache)
        {
            // A texture destroyed with a scene is made again.
            if (cache.TryGetValue(key, out var t) && t) return t;
        }
        var made = build();
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t) && t) return t;
            cache[key] = made;
            return made;
        }
    }

    static string Hex(Color c) => ((Color32)c).r.ToString("X2") + ((Color32)c).g.ToString("X2") + ((Color32)c).b.ToString("X2");
}
