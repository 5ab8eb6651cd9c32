namespace Quarnis.Content.Tracks;

/// <summary>
/// The drawn materials and the physics materials of one environment's tracks. Generated
/// textures are used when they are registered ("Textures/NAME"); otherwise the palette colour
/// alone paints the surface.
/// </summary>
public sealed class TrackMaterials
{
    readonly EnvironmentStyle style;
    readonly Dictionary<string, Material> drawn = new(StringComparer.Ordinal);
    readonly Dictionary<string, PhysicMaterial> physics = new(StringComparer.Ordinal);

    public TrackMaterials(EnvironmentStyle style) => this.style = style;

    /// <summary>Physics materials made so far, by name ("Asphalt", "Kerb", "Gravel", "Barrier").</summary>
    public IReadOnlyDictionary<string, PhysicMaterial> PhysicMaterials => physics;

    static string PaletteName(TrackEnvironment environment) => environment switch
    {
        TrackEnvironment.DesertCanyon => "Canyon",
        TrackEnvironment.ForestHills => "Forest",
        _ => "Harbour",
    };

    public Material Drawn(string slot)
    {
        if (drawn.TryGetValue(slot, out var m)) return m;
        m = slot switch
        {
            nameof(RoadSurface.Asphalt) => Surface(slot, style.Asphalt, AsphaltTexture),
            // Concrete and cobbled stretches are the same dark road with a faint cast of their
            // own: their palette colours alone, untextured, read as pale blocks beside the
            // asphalt at every change of surface, and the road must stay the darkest thing.
            nameof(RoadSurface.Concrete) => RoadTint(slot, style.Concrete),
            nameof(RoadSurface.Cobbles) => RoadTint(slot, style.Cobbles),
            nameof(RoadSurface.Dirt) => Surface(slot, style.Dirt, "Dirt"),
            // One red and one white stripe per texture repeat, a pair every 2.5 m.
            TrackSurfaces.Kerb => Surface(slot, style.KerbRed, "Kerb", new Vector2(RoadBuilder.TextureLength / 2.5f, 1f)),
            // Finer than one repeat per 10 m by road width, so the stones read as gravel.
            TrackSurfaces.Runoff => Surface(slot, style.Layers[EnvironmentStyle.Gravel].Color, "Gravel", new Vector2(2.5f, 3f)),
            TrackSurfaces.StartLine => Surface(slot, Color.white, "StartLine"),
            TrackSurfaces.GridMark => Surface(slot, style.KerbWhite, null),
            TrackSurfaces.Wall => Surface(slot, style.Barrier, null),
            TrackSurfaces.Tyres => Surface(slot, Color.FromHex("#262626"), null),
            TrackSurfaces.Water => Water(),
            // Terrain and scenery carry their colours in their vertices.
            _ => Surface(slot, Color.white, null),
        };
        drawn[slot] = m;
        return m;
    }

    string AsphaltTexture => "Asphalt" + PaletteName(style.Environment);

    /// <summary>How far a road surface's own colour may pull the asphalt towards it.</summary>
    public const float RoadTintShare = 0.12f;

    /// <summary>
    /// A road surface other than asphalt: the asphalt's texture under a tint that moves its
    /// average a small share of the way to the surface's palette colour.
    /// </summary>
    Material RoadTint(string name, Color own)
    {
        var m = Surface(name, style.Asphalt, AsphaltTexture);
        var a = style.Asphalt;
        var target = Color.Lerp(a, own, RoadTintShare);
        // The texture averages the asphalt colour, so the tint is the ratio of the two.
        var tint = new Color(Ratio(target.r, a.r), Ratio(target.g, a.g), Ratio(target.b, a.b), 1f);
        m.color = m.mainTexture is null ? target : tint;
        return m;
    }

    static float Ratio(float to, float from) => from > 0.01f ? to / from : 1f;

    Material Surface(string name, Color colour, string? texture, Vector2? scale = null)
    {
        var m = new Material(Shader.Find("Standard")!) { name = name };
        var tex = texture is null ? null : Resources.Load("Textures/" + texture) as Texture;
        if (tex is not null)
        {
            m.mainTexture = tex;
            m.color = Color.white;
            if (scale is { } s) m.mainTextureScale = s;
        }
        else m.color = colour;
        return m;
    }

    Material Water()
    {
        var m = new Material(Shader.Find("Transparent/Diffuse")!) { name = TrackSurfaces.Water };
        var c = style.WaterColor;
        m.color = new Color(c.r, c.g, c.b, 0.82f);
        return m;
    }

    /// <summary>A physics material by name; road surfaces grip, gravel and grass less so.</summary>
    public PhysicMaterial Physic(string name)
    {
        if (physics.TryGetValue(name, out var p)) return p;
        p = new PhysicMaterial(name);
        (p.dynamicFriction, p.staticFriction) = name switch
        {
            TrackSurfaces.Gravel => (0.45f, 0.5f),
            nameof(RoadSurface.Dirt) => (0.55f, 0.6f),
            TrackSurfaces.BarrierPhysics => (0.3f, 0.3f),
            _ => (0.8f, 0.9f),
        };
        physics[name] = p;
        return p;
    }
}
