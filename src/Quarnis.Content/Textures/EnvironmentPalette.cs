/*
 * Fixes the colours the painted surfaces aim for. The asphalt painter is handed one
 * EnvironmentPalette, while grass, sand, gravel, dirt and rock read SurfaceColors directly. Each
 * of these painters rescales its finished picture to average the colour given here, so changing a
 * value re-tints the whole surface and leaves its pattern alone.
 */
namespace Quarnis.Content.Textures;

/// <summary>The colours of one race environment, from the game's look notes.</summary>
public sealed record EnvironmentPalette(string name, Color asphalt, Color skyTop, Color skyHorizon, Color cloud, float cloudCover)
{
    public static readonly EnvironmentPalette Harbour = new("Harbour",
        asphalt: Color.FromHex("#3A3D42"), skyTop: Color.FromHex("#8EC9F5"), skyHorizon: Color.FromHex("#E9F4FF"),
        cloud: Color.FromHex("#FFFFFF"), cloudCover: 0.45f);

    public static readonly EnvironmentPalette Canyon = new("Canyon",
        asphalt: Color.FromHex("#55524E"), skyTop: Color.FromHex("#F3B26B"), skyHorizon: Color.FromHex("#FCE7C6"),
        cloud: Color.FromHex("#FFF1DC"), cloudCover: 0.2f);

    public static readonly EnvironmentPalette Forest = new("Forest",
        asphalt: Color.FromHex("#45474B"), skyTop: Color.FromHex("#9FD3F0"), skyHorizon: Color.FromHex("#EAF6FF"),
        cloud: Color.FromHex("#FFFFFF"), cloudCover: 0.55f);

    /// <summary>
    /// Must stay below the three palettes: static fields are initialised from top to bottom, so an
    /// array placed above them would hold nulls.
    /// </summary>
    public static readonly EnvironmentPalette[] All = [Harbour, Canyon, Forest];
}

/// <summary>Surface colours shared by every environment.</summary>
public static class SurfaceColors
{
    public static readonly Color KerbRed = Color.FromHex("#D83A34");
    public static readonly Color KerbWhite = Color.FromHex("#F2F2F2");
    public static readonly Color Grass = Color.FromHex("#5E9E3A");
    public static readonly Color Sand = Color.FromHex("#D9A066");
    public static readonly Color Gravel = Color.FromHex("#9C9386");
    public static readonly Color Dirt = Color.FromHex("#7B5A3C");
    public static readonly Color Rock = Color.FromHex("#B5653A");
    public static readonly Color SkidMark = Color.FromHex("#161616");
}
