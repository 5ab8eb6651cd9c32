namespace Quarnis;

/// <summary>
/// A race scene's sky, ambient light and fog. Applied when the scene wakes, not while it is
/// being built, so the menu behind a loading scene keeps its own look until the switch.
/// </summary>
public class SceneAtmosphere : MonoBehaviour
{
    public Color zenith = Color.white;
    public Color horizon = Color.white;
    public Color ambient = Color.gray;
    public float fogStart = 200f;
    public float fogEnd = 900f;
    public Material? sky;

    public override void Awake()
    {
        if (sky == null)
        {
            sky = new Material(Shader.Find("Skybox/Gradient")!) { name = "Sky " + gameObject.scene.name };
            sky.SetColor("_ZenithColor", zenith);
            sky.SetColor("_HorizonColor", horizon);
            // Below the horizon the sky keeps the horizon colour, so fogged ground meets it without a seam.
            sky.SetColor("_GroundColor", horizon);
        }
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        RenderSettings.fogColor = horizon;
    }
}
