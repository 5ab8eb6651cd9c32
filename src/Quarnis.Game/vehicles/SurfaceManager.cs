namespace Quarnis;

/// <summary>
/// The scene's table of surfaces: what a wheel on each terrain texture or physics material
/// shows and sounds like when it skids. Surfaces change only these effects, never the grip.
/// </summary>
public class SurfaceManager : MonoBehaviour
{
    public List<TerrainSurface> terrainSurfaceTypes = new();
    public List<PhysicMaterialSurface> physicMaterialSurface = new();
}
