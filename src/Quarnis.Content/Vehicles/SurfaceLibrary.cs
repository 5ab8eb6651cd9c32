namespace Quarnis.Content;

/// <summary>
/// The surfaces the tracks are made of, and the scene objects that give wheels their skid
/// effects on them. Track colliders carry physics materials named as <see cref="Materials"/>
/// lists (run-time copies still match); terrains paint their layers with the generated ground
/// textures. Every race scene gets one <see cref="SurfaceManager"/> and one <see cref="Skidmark"/>
/// from <see cref="AddToScene"/>.
/// </summary>
public static class SurfaceLibrary
{
    public const string Asphalt = "Asphalt";
    public const string Kerb = "Kerb";
    public const string Grass = "Grass";
    public const string Sand = "Sand";
    public const string Gravel = "Gravel";
    public const string Dirt = "Dirt";
    public const string Rock = "Rock";

    /// <summary>Physics materials by surface: name and whether the surface is off the road.</summary>
    public static readonly IReadOnlyList<(string name, SurfaceType type)> Materials =
    [
        (Asphalt, SurfaceType.OnRoad), (Kerb, SurfaceType.OnRoad), (Grass, SurfaceType.OffRoad),
        (Sand, SurfaceType.OffRoad), (Gravel, SurfaceType.OffRoad), (Dirt, SurfaceType.OffRoad),
    ];

    /// <summary>Terrain layer textures by surface.</summary>
    public static IReadOnlyList<(string texture, string surface)> TerrainLayers =>
    [
        (TextureNames.AsphaltHarbour, Asphalt), (TextureNames.AsphaltCanyon, Asphalt), (TextureNames.AsphaltForest, Asphalt),
        (TextureNames.Grass, Grass), (TextureNames.Sand, Sand), (TextureNames.Gravel, Gravel), (TextureNames.Dirt, Dirt), (TextureNames.Rock, Rock),
    ];

    /// <summary>A physics material for a track collider of the named surface.</summary>
    public static PhysicMaterial CreatePhysicMaterial(string surface)
    {
        bool loose = surface is Grass or Sand or Gravel or Dirt;
        return new PhysicMaterial(surface) { dynamicFriction = loose ? 0.5f : 0.8f, staticFriction = loose ? 0.6f : 0.9f };
    }

    sealed class Effects
    {
        public readonly Dictionary<string, ParticleSystem> particles = new();
        public ParticleSystem For(string surface)
        {
            string key = surface switch { Sand => Sand, Dirt => Dirt, Gravel or Rock => Gravel, Grass => Grass, _ => Asphalt };
            if (particles.TryGetValue(key, out var ps)) return ps;
            ps = key switch
            {
                Sand => BikeEffects.Sand(),
                Dirt => BikeEffects.Dirt(),
                Gravel => BikeEffects.Gravel(),
                Grass => BikeEffects.Grass(),
                _ => BikeEffects.Smoke(),
            };
            particles[key] = ps;
            return ps;
        }
    }

    static AudioClip? Sound(string surface) => SoundLibrary.Shared.Get(surface switch
    {
        Grass => SoundNames.SkidGrass,
        Sand => SoundNames.SkidSand,
        Gravel or Rock => SoundNames.SkidGravel,
        Dirt => SoundNames.SkidDirt,
        _ => SoundNames.SkidAsphalt,
    });

    static bool Marks(string surface) => surface is Asphalt or Kerb or Dirt or Rock;

    static SurfaceType TypeOf(string surface) => surface is Grass or Sand or Gravel or Dirt ? SurfaceType.OffRoad : SurfaceType.OnRoad;

    /// <summary>The scene's surface table: an entry for every track material and every terrain layer.</summary>
    public static SurfaceManager CreateSurfaceManager()
    {
        var effects = new Effects();
        var go = new GameObject("Surface Manager");
        var manager = go.AddComponent<SurfaceManager>();
        foreach (var (name, type) in Materials)
        {
            manager.physicMaterialSurface.Add(new PhysicMaterialSurface
            {
                surfaceName = name,
                surfaceType = type,
                physicMaterial = CreatePhysicMaterial(name),
                skidParticle = effects.For(name),
                skidSound = Sound(name),
                allowSkidmark = Marks(name),
            });
        }
        foreach (var (texture, surface) in TerrainLayers)
        {
            manager.terrainSurfaceTypes.Add(new TerrainSurface
            {
                surfaceName = surface + " (" + texture + ")",
                surfaceType = TypeOf(surface),
                texture = TextureLibrary.Shared.GetTexture(texture),
                skidParticle = effects.For(surface),
                skidSound = Sound(surface),
                allowSkidmark = Marks(surface),
            });
        }
        return manager;
    }

    /// <summary>The scene's skid-mark mesh, drawn dark with the opacity in the vertex alpha.</summary>
    public static Skidmark CreateSkidmarks()
    {
        var go = new GameObject("Skidmarks");
        var marks = go.AddComponent<Skidmark>();
        var material = new Material(Shader.Find("Quarnis/Skidmarks")!) { name = "Skidmarks", color = Color.FromHex("#17181A") };
        material.mainTexture = TextureLibrary.Shared.GetTexture(TextureNames.SkidMark);
        marks.skidmarksMaterial = material;
        return marks;
    }

    /// <summary>Adds the surface table and the skid-mark mesh to the scene being built.</summary>
    public static (SurfaceManager surfaces, Skidmark marks) AddToScene() => (CreateSurfaceManager(), CreateSkidmarks());
}
