namespace Quarnis.Content.Tracks;

/// <summary>A terrain texture layer; its index is its place in the terrain's weight maps.</summary>
public sealed record TerrainLayer(string Name, string Texture, Color Color, string Skid);

/// <summary>How a barrier is painted: blocks of face and stripe colour towards the road, its cap and its back.</summary>
public readonly record struct BarrierPaint(Color Face, Color Stripe, Color Cap, Color Back);

/// <summary>
/// How an environment looks and how its ground is shaped: race scene, palette, texture layers
/// and the relief away from the road.
/// </summary>
public sealed class EnvironmentStyle
{
    public const int Grass = 0;
    public const int Sand = 1;
    public const int Gravel = 2;
    public const int Rock = 3;

    public required TrackEnvironment Environment { get; init; }
    /// <summary>The race scene holding this environment's layouts.</summary>
    public required string SceneName { get; init; }
    /// <summary>Grass, sand or dirt, gravel, rock (paving in town): in that order, as the weight maps hold them.</summary>
    public required IReadOnlyList<TerrainLayer> Layers { get; init; }
    public required Color Asphalt { get; init; }
    public required Color Concrete { get; init; }
    public required Color Cobbles { get; init; }
    public required Color Dirt { get; init; }
    public required Color KerbRed { get; init; }
    public required Color KerbWhite { get; init; }
    public required Color Barrier { get; init; }
    /// <summary>The two colours of a barrier's painted blocks, towards the road.</summary>
    public required Color BarrierFace { get; init; }
    public required Color BarrierStripe { get; init; }
    public required Color WaterColor { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    /// <summary>Terrain beyond the route's outermost point, metres.</summary>
    public required float TerrainMargin { get; init; }
    /// <summary>Metres over which the flattened ground by the road blends into the natural ground.</summary>
    public required float BlendWidth { get; init; }
    /// <summary>The layer that covers open ground.</summary>
    public required int GroundLayer { get; init; }

    /// <summary>A concrete wall has a concrete cap and back; a tyre wall shows its tyres above and behind the painted belt.</summary>
    public BarrierPaint BarrierPaint(BarrierKind kind) => kind == BarrierKind.Tyres
        ? new(BarrierFace, BarrierStripe, Hex("#2A2A2C"), Hex("#333335"))
        : new(BarrierFace, BarrierStripe, Hex("#A9ACB0"), Hex("#8E9094"));

    public Color SurfaceColor(RoadSurface surface) => surface switch
    {
        RoadSurface.Concrete => Concrete,
        RoadSurface.Cobbles => Cobbles,
        RoadSurface.Dirt => Dirt,
        _ => Asphalt,
    };

    /// <summary>
    /// Natural ground height above the local base level at a point, given its distance from the
    /// road's clear zone (0 at its edge): hills, canyon walls, gentle dunes.
    /// </summary>
    public float Relief(float x, float z, float fromRoad)
    {
        switch (Environment)
        {
            case TrackEnvironment.DesertCanyon:
            {
                // Steep canyon walls rising a little way off the road, broken by gullies, with
                // dunes on the open ground far away.
                float wall = Mathf.SmoothStep(0f, 1f, (fromRoad - 6f) / 34f);
                float height = 38f + 22f * Fbm(x / 170f + 11.3f, z / 170f - 4.1f, 3);
                float gullies = 0.72f + 0.28f * Fbm(x / 55f - 2.7f, z / 55f + 8.8f, 2);
                float dunes = 3f * Fbm(x / 90f + 40f, z / 90f + 40f, 2);
                return wall * height * gullies + dunes + 0.6f * Fbm(x / 18f, z / 18f, 2);
            }
            case TrackEnvironment.ForestHills:
            {
                float ramp = Mathf.SmoothStep(0f, 1f, (fromRoad - 5f) / 90f);
                float hills = 34f * (Fbm(x / 260f + 3.1f, z / 260f + 7.9f, 3) + 0.35f);
                return ramp * hills + 1.4f * Fbm(x / 35f - 9f, z / 35f + 2f, 2);
            }
            default:
            {
                // A town by the sea: nearly flat, rising gently inland, never below the road.
                float ramp = Mathf.SmoothStep(0f, 1f, (fromRoad - 10f) / 120f);
                return ramp * 7f * (0.5f + 0.5f * Fbm(x / 300f + 5f, z / 300f - 3f, 2)) + 0.25f * (1f + Fbm(x / 25f, z / 25f, 2));
            }
        }
    }

    /// <summary>Fractal noise centred on 0, roughly within -1..1.</summary>
    public static float Fbm(float x, float z, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * (Mathf.PerlinNoise(x, z) * 2f - 1f);
            norm += amp;
            amp *= 0.5f;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
        }
        return sum / norm;
    }

    static Color Hex(string hex) => Color.FromHex(hex);

    static readonly EnvironmentStyle harbour = new()
    {
        Environment = TrackEnvironment.HarbourCity,
        SceneName = "HarbourCity",
        Layers =
        [
            new("Grass", "grass", Hex("#6FA84A"), "grass"),
            new("Sand", "sand", Hex("#E6D3A0"), "dirt"),
            new("Gravel", "gravel", Hex("#9A958D"), "gravel"),
            new("Paving", "paving", Hex("#B9B2A6"), "tarmac"),
        ],
        Asphalt = Hex("#3A3D42"),
        Concrete = Hex("#7D7F82"),
        Cobbles = Hex("#6B625A"),
        Dirt = Hex("#8A6A48"),
        KerbRed = Hex("#D83A34"),
        KerbWhite = Hex("#F2F2F2"),
        Barrier = Hex("#C9CCD1"),
        BarrierFace = Hex("#F2F2F2"),
        BarrierStripe = Hex("#2E6DA4"),
        WaterColor = Hex("#2E7FB8"),
        SkyTop = Hex("#8EC9F5"),
        SkyHorizon = Hex("#E9F4FF"),
        TerrainMargin = 130f,
        BlendWidth = 30f,
        GroundLayer = Grass,
    };

    static readonly EnvironmentStyle desert = new()
    {
        Environment = TrackEnvironment.DesertCanyon,
        SceneName = "DesertCanyon",
        Layers =
        [
            new("Grass", "dry-grass", Hex("#A7A45A"), "grass"),
            new("Sand", "sand", Hex("#D9A066"), "dirt"),
            new("Gravel", "gravel", Hex("#A8927A"), "gravel"),
            new("Rock", "rock", Hex("#B5653A"), "gravel"),
        ],
        Asphalt = Hex("#55524E"),
        Concrete = Hex("#8C857C"),
        Cobbles = Hex("#7A6A5C"),
        Dirt = Hex("#A77A4E"),
        KerbRed = Hex("#D83A34"),
        KerbWhite = Hex("#F4EEE4"),
        Barrier = Hex("#2B2B2B"),
        BarrierFace = Hex("#F4EEE4"),
        BarrierStripe = Hex("#D83A34"),
        WaterColor = Hex("#3E8FA8"),
        SkyTop = Hex("#F3B26B"),
        SkyHorizon = Hex("#FCE7C6"),
        TerrainMargin = 170f,
        BlendWidth = 16f,
        GroundLayer = Sand,
    };

    static readonly EnvironmentStyle forest = new()
    {
        Environment = TrackEnvironment.ForestHills,
        SceneName = "ForestHills",
        Layers =
        [
            new("Grass", "grass", Hex("#5E9E3A"), "grass"),
            new("Dirt", "dirt", Hex("#8B6B45"), "dirt"),
            new("Gravel", "gravel", Hex("#9C9386"), "gravel"),
            new("Rock", "rock", Hex("#7E7B74"), "gravel"),
        ],
        Asphalt = Hex("#404346"),
        Concrete = Hex("#7F8184"),
        Cobbles = Hex("#6E655C"),
        Dirt = Hex("#7D5C3C"),
        KerbRed = Hex("#D83A34"),
        KerbWhite = Hex("#F2F2F2"),
        Barrier = Hex("#2B2B2B"),
        BarrierFace = Hex("#F2C230"),
        BarrierStripe = Hex("#2B2B2B"),
        WaterColor = Hex("#3C7FA6"),
        SkyTop = Hex("#9FD3F0"),
        SkyHorizon = Hex("#EAF6FF"),
        TerrainMargin = 170f,
        BlendWidth = 30f,
        GroundLayer = Grass,
    };

    public static EnvironmentStyle For(TrackEnvironment environment) => environment switch
    {
        TrackEnvironment.DesertCanyon => desert,
        TrackEnvironment.ForestHills => forest,
        _ => harbour,
    };
}
