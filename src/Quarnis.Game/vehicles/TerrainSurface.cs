namespace Quarnis;

/// <summary>A surface recognised by the terrain texture under a wheel, and the skid effects it gives.</summary>
[Serializable]
public class TerrainSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType = SurfaceType.OnRoad;
    public Texture? texture;
    public ParticleSystem? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
}
