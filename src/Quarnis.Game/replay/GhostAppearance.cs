namespace Quarnis;

/// <summary>How the scene's ghost looks: its material (the ghost shader, see-through with a bright rim), on the race manager's object.</summary>
public class GhostAppearance : MonoBehaviour
{
    public Material? ghostMaterial;
    public Shader? ghostShader;
    public Color rimColor = new(0.55f, 0.85f, 1f, 1f);

    public static GhostAppearance? Find()
    {
        var rm = RaceManager.instance;
        return rm != null ? rm.GetComponent<GhostAppearance>() : FindObjectOfType<GhostAppearance>();
    }
}
