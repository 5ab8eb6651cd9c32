namespace Quarnis;

/// <summary>
/// Sits on a wheel collider's object: tunes the collider for the bike, recognises the surface
/// under the wheel (by the physics material it touches, or by the dominant terrain layer) and
/// makes the wheel's skid effects there: particles, a looping skid sound that follows the slip,
/// and skid marks.
/// </summary>
public class Wheels : MonoBehaviour
{
    const string InstanceSuffix = " (Instance)";
    const string CloneSuffix = "(Clone)";

    public SurfaceManager? surfaceManager;
    public Texture? currentTexture;
    public PhysicMaterial? currentPhysicMaterial;
    public WheelCollider? wheelCollider;
    public WheelHit wheelHit;
    public Skidmark? skidmarks;
    // Starts with no mark: 0 would join the first section to whatever mark holds ring slot 0.
    public int lastSkid = -1;
    public Terrain? terrain;
    public TerrainData? terrainData;
    public Texture2D?[]? splatPrototypes;
    public AudioSource? skidAudioSource;
    public bool shouldEmit;
    public bool wheelOnPenaltySurface;
    public ParticleSystem? particleToEmit;
    public bool useSkidmarks;
    public List<string> wheelParticleChildren = new();

    // Layer weights under the wheel, reused from call to call.
    [NonSerialized] float[] textureMix = Array.Empty<float>();

    /// <summary>Tunes the wheel collider: spring and damper (the spring keeps its target), wheel mass, damping rate 1.</summary>
    public void SetupWheelCollider(float mass, float spring, float damper)
    {
        if (wheelCollider == null) wheelCollider = GetComponent<WheelCollider>();
        if (wheelCollider == null) return;
        var s = wheelCollider.suspensionSpring;
        s.spring = spring;
        s.damper = damper;
        wheelCollider.suspensionSpring = s;
        wheelCollider.mass = mass;
        wheelCollider.wheelDampingRate = 1f;
    }

    public override void Start()
    {
        SetupWheelComponents();
        GetTerrainInfo();
    }

    void SetupWheelComponents()
    {
        var manager = FindObjectOfType<SurfaceManager>();
        if (manager == null) return;
        surfaceManager = manager;
        if (wheelCollider == null) wheelCollider = GetComponent<WheelCollider>();
        skidmarks = FindObjectOfType<Skidmark>();

        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            skidAudioSource = source;
            source.spatialBlend = 1f;
            source.loop = true;
        }

        for (int i = 0; i < manager.terrainSurfaceTypes.Count; i++) AddParticle(manager.terrainSurfaceTypes[i].skidParticle);
        for (int i = 0; i < manager.physicMaterialSurface.Count; i++) AddParticle(manager.physicMaterialSurface[i].skidParticle);
    }

    // One emitter per template under the wheel, shared by every surface that uses the template.
    void AddParticle(ParticleSystem? template)
    {
        if (template == null) return;
        string instanceName = template.gameObject.name + CloneSuffix;
        if (wheelParticleChildren.Contains(instanceName)) return;
        var instance = Instantiate(template, transform.position, Quaternion.Identity);
        instance.transform.SetParent(transform, true);
        var emission = instance.emission;
        emission.enabled = false;
        wheelParticleChildren.Add(instance.gameObject.name);
    }

    void GetTerrainInfo()
    {
        var active = Terrain.activeTerrain;
        if (active == null) return;
        terrain = active;
        terrainData = active.terrainData;
        splatPrototypes = active.layerTextures;
        // Sized here, so the first touch of the terrain mid-race allocates nothing.
        if (terrainData != null) textureMix = new float[terrainData.alphamapLayers];
    }

    public override void Update()
    {
        if (surfaceManager == null) return;
        if (skidAudioSource != null && !skidAudioSource.isPlaying) skidAudioSource.Play();
        if (wheelCollider != null) wheelCollider.GetGroundHit(out wheelHit);
        else wheelHit = default;
        PhysicMaterialSurfaceDetection();
        TerrainSurfaceDetection();
        Emit();
    }

    void PhysicMaterialSurfaceDetection()
    {
        var material = wheelHit.collider != null ? wheelHit.collider.sharedMaterial : null;
        if (material == null) return;
        currentPhysicMaterial = material;
        var list = surfaceManager!.physicMaterialSurface;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.physicMaterial == null || !SameName(material.name, entry.physicMaterial.name)) continue;
            ApplySurface(entry.surfaceType, entry.skidSound, entry.skidParticle, entry.allowSkidmark, entry.isPenaltySurface);
        }
    }

    void TerrainSurfaceDetection()
    {
        if (terrain == null) return;
        if (wheelHit.collider != null)
        {
            if (BelongsToTerrain(wheelHit.collider))
            {
                int layer = GetTerrainTexture(transform.position);
                currentTexture = splatPrototypes != null && layer < splatPrototypes.Length ? splatPrototypes[layer] : null;
            }
            else currentTexture = null;
        }
        var list = surfaceManager!.terrainSurfaceTypes;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!ReferenceEquals(entry.texture, currentTexture)) continue;
            ApplySurface(entry.surfaceType, entry.skidSound, entry.skidParticle, entry.allowSkidmark, entry.isPenaltySurface);
        }
    }

    bool BelongsToTerrain(Collider c) =>
        terrain != null && (c.gameObject == terrain.gameObject || (c is TerrainCollider tc && tc.terrainData != null && tc.terrainData == terrainData));

    void ApplySurface(SurfaceType type, AudioClip? sound, ParticleSystem? particle, bool allowSkidmark, bool penalty)
    {
        if (skidAudioSource != null && sound != null) skidAudioSource.clip = sound;
        if (particle != null)
        {
            var found = ChildParticle(particle.gameObject.name);
            if (found != null) particleToEmit = found;
        }
        if (type == SurfaceType.OffRoad && skidAudioSource != null && WheelSpeed() > 5f)
        {
            shouldEmit = true;
            skidAudioSource.volume = 0.5f;
        }
        useSkidmarks = allowSkidmark;
        wheelOnPenaltySurface = penalty;
    }

    // The direct child named after the template with "(Clone)", found without building the name.
    ParticleSystem? ChildParticle(string templateName)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            string n = child.gameObject.name;
            if (n.Length == templateName.Length + CloneSuffix.Length && n.StartsWith(templateName, StringComparison.Ordinal)
                && n.EndsWith(CloneSuffix, StringComparison.Ordinal))
                return child.GetComponent<ParticleSystem>();
        }
        return null;
    }

    float WheelSpeed()
    {
        var body = wheelCollider != null ? wheelCollider.attachedRigidbody : null;
        return body != null ? body.velocity.Length() : 0f;
    }

    /// <summary>
    /// Whether a material name equals another once every " (Instance)" is taken out of it, so a
    /// run-time copy matches its original. A collider's own material copy is named with
    /// "(Clone)" on this engine, so that is taken out too.
    /// </summary>
    internal static bool SameName(string name, string original)
    {
        int i = 0, j = 0;
        while (true)
        {
            while (true)
            {
                var rest = name.AsSpan(i);
                if (rest.StartsWith(InstanceSuffix, StringComparison.Ordinal)) i += InstanceSuffix.Length;
                else if (rest.StartsWith(CloneSuffix, StringComparison.Ordinal)) i += CloneSuffix.Length;
                else break;
            }
            if (i >= name.Length) return j == original.Length;
            if (j >= original.Length || name[i] != original[j]) return false;
            i++;
            j++;
        }
    }

    /// <summary>The layer weights of the terrain cell under a world position, one per layer (the returned array is reused).</summary>
    public float[] GetTextureMix(Vector3 worldPos)
    {
        var t = terrain != null ? terrain : Terrain.activeTerrain;
        var data = t != null ? t.terrainData : null;
        if (t == null || data == null) return Array.Empty<float>();
        var origin = t.GetPosition();
        var size = data.size;
        int x = (int)((worldPos.X - origin.X) / size.X * data.alphamapWidth);
        int z = (int)((worldPos.Z - origin.Z) / size.Z * data.alphamapHeight);
        int layers = data.alphamapLayers;
        if (textureMix.Length != layers) textureMix = new float[layers];
        for (int l = 0; l < layers; l++) textureMix[l] = data.GetAlphamapWeight(x, z, l);
        return textureMix;
    }

    /// <summary>The index of the heaviest layer under a world position; the lower index wins a tie, and 0 when nothing weighs.</summary>
    public int GetTerrainTexture(Vector3 worldPos)
    {
        var mix = GetTextureMix(worldPos);
        int best = 0;
        float most = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            if (mix[i] > most)
            {
                most = mix[i];
                best = i;
            }
        }
        return best;
    }

    void Emit()
    {
        bool grounded = wheelCollider != null && wheelCollider.isGrounded;
        if (!shouldEmit || !grounded)
        {
            lastSkid = -1;
            if (skidAudioSource != null) skidAudioSource.volume = MathF.Max(0f, skidAudioSource.volume - Time.deltaTime);
            return;
        }
        if (particleToEmit != null) particleToEmit.Emit(1);
        var body = wheelCollider!.attachedRigidbody;
        var pos = wheelHit.point + (body != null ? body.velocity : Vector3.Zero) * Time.fixedDeltaTime;
        if (skidmarks != null) lastSkid = useSkidmarks ? skidmarks.AddSkidMark(pos, wheelHit.normal, 0.5f, lastSkid) : -1;
        if (skidAudioSource != null)
            skidAudioSource.volume = MathF.Min(1f, MathF.Abs(wheelHit.sidewaysSlip) + MathF.Abs(wheelHit.forwardSlip) + 0.5f);
    }
}
