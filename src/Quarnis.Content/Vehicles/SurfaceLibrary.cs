using Quarnis.Content.Tracks;

namespace Quarnis.Content.Vehicles;

/// <summary>
/// What wheels show and sound like on the tracks' surfaces. Every race scene gets one
/// <see cref="SurfaceManager"/> with an entry for every physics material the track builder puts
/// on road, kerb, run-off and barrier colliders and for every terrain layer of the scene's
/// environment, and one <see cref="Skidmark"/>; each built layout gets its <see cref="Terrain"/>
/// so wheels can read the layer under them.
/// </summary>
public static class SurfaceLibrary
{
    /// <summary>Surfaces recognised by physics material: the track builder's road surfaces, kerb and run-off, and its barriers.</summary>
    public static IReadOnlyList<SurfaceInfo> MaterialSurfaces { get; } =
        [.. TrackSurfaces.PhysicMaterialSurfaces, new SurfaceInfo(TrackSurfaces.BarrierPhysics, false, false, false, "tarmac")];

    /// <summary>Adds the scene's surface table and skid-mark mesh, for the race scene of an environment.</summary>
    public static (SurfaceManager surfaces, Skidmark marks) AddToScene(TrackEnvironment environment) =>
        (CreateSurfaceManager(environment), CreateSkidmarks());

    public static SurfaceManager CreateSurfaceManager(TrackEnvironment environment)
    {
        var effects = new Dictionary<string, ParticleSystem>(StringComparer.Ordinal);
        var manager = new GameObject("Surface Manager").AddComponent<SurfaceManager>();
        foreach (var s in MaterialSurfaces)
        {
            manager.physicMaterialSurface.Add(new PhysicMaterialSurface
            {
                surfaceName = s.Name,
                surfaceType = s.OffRoad ? SurfaceType.OffRoad : SurfaceType.OnRoad,
                physicMaterial = new PhysicMaterial(s.Name),
                skidParticle = Particle(effects, s),
                skidSound = Sound(s),
                allowSkidmark = s.AllowSkidmark,
                isPenaltySurface = s.Penalty,
            });
        }
        var layers = EnvironmentStyle.For(environment).Layers;
        var surfaces = TrackSurfaces.TerrainSurfaces(environment);
        for (int i = 0; i < layers.Count; i++)
        {
            var s = surfaces[i];
            manager.terrainSurfaceTypes.Add(new TerrainSurface
            {
                surfaceName = s.Name,
                surfaceType = s.OffRoad ? SurfaceType.OffRoad : SurfaceType.OnRoad,
                texture = LayerTexture(layers[i]),
                skidParticle = Particle(effects, s),
                skidSound = Sound(s),
                allowSkidmark = s.AllowSkidmark,
                isPenaltySurface = s.Penalty,
            });
        }
        return manager;
    }

    /// <summary>The scene's skid-mark mesh, drawn dark with the opacity in the vertex alpha.</summary>
    public static Skidmark CreateSkidmarks()
    {
        var marks = new GameObject("Skidmarks").AddComponent<Skidmark>();
        // Flat on the road: no mirror shows them (see the ground's layer).
        marks.gameObject.layer = LayerMask.NameToLayer(TrackBuilder.TerrainLayer);
        var material = new Material(Shader.Find("Quarnis/Skidmarks")!) { name = "Skidmarks", color = Color.FromHex("#17181A") };
        material.mainTexture = TextureLibrary.Shared.GetTexture(TextureNames.SkidMark);
        marks.skidmarksMaterial = material;
        return marks;
    }

    /// <summary>
    /// Readies a built layout for the bikes: its terrain with the texture of each layer (the same
    /// textures the surface table is keyed by), and its colliders on the "Track" layer, which
    /// racers still meet while they pass through others after a respawn.
    /// </summary>
    public static Terrain FitTrack(BuiltTrack track)
    {
        int layer = LayerMask.NameToLayer("Track");
        foreach (var collider in track.Root.GetComponentsInChildren<Collider>(true))
            if (!collider.isTrigger) collider.gameObject.layer = layer;
        var terrain = track.Terrain.GetComponent<Terrain>() ?? track.Terrain.AddComponent<Terrain>();
        terrain.terrainData = track.TerrainData;
        var layers = track.Geometry.Style.Layers;
        terrain.layerTextures = new Texture2D?[layers.Count];
        for (int i = 0; i < layers.Count; i++) terrain.layerTextures[i] = LayerTexture(layers[i]);
        return terrain;
    }

    static readonly Dictionary<string, Texture2D> plainLayers = new(StringComparer.Ordinal);

    /// <summary>The texture that stands for a terrain layer: the generated ground texture of its name, or a plain one in its colour.</summary>
    public static Texture2D LayerTexture(TerrainLayer layer)
    {
        string name = layer.Name switch { "Grass" or "Sand" or "Gravel" or "Rock" or "Dirt" => layer.Name, _ => "" };
        if (name.Length > 0 && TextureLibrary.Definitions.Any(d => d.name == name)) return TextureLibrary.Shared.GetTexture(name);
        lock (plainLayers)
        {
            if (plainLayers.TryGetValue(layer.Name, out var plain) && plain) return plain;
            plain = new Texture2D(4, 4) { name = layer.Name };
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) plain.SetPixel(x, y, layer.Color);
            plain.Apply();
            plainLayers[layer.Name] = plain;
            return plain;
        }
    }

    static ParticleSystem Particle(Dictionary<string, ParticleSystem> made, SurfaceInfo s)
    {
        string kind = s.Name == "Sand" ? "sand" : s.Skid;
        if (made.TryGetValue(kind, out var ps)) return ps;
        ps = kind switch
        {
            "sand" => BikeEffects.Sand(),
            "dirt" => BikeEffects.Dirt(),
            "gravel" => BikeEffects.Gravel(),
            "grass" => BikeEffects.Grass(),
            _ => BikeEffects.Smoke(),
        };
        made[kind] = ps;
        return ps;
    }

    static AudioClip Sound(SurfaceInfo s) => SoundLibrary.Shared.Get(s.Name == "Sand" ? SoundNames.SkidSand : s.Skid switch
    {
        "grass" => SoundNames.SkidGrass,
        "gravel" => SoundNames.SkidGravel,
        "dirt" => SoundNames.SkidDirt,
        _ => SoundNames.SkidAsphalt,
    });
}
