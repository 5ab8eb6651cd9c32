namespace Quarnis;

/// <summary>A surface recognised by the physics material of the collider under a wheel, and the skid effects it gives.</summary>
[Serializable]
public class PhysicMaterialSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType = SurfaceType.OnRoad;
    public PhysicMaterial? physicMaterial;
    public ParticleSystem? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
}
