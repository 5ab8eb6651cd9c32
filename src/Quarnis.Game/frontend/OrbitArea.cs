namespace Quarnis;

/// <summary>The open part of the menu screen, behind every panel: only a drag that starts here swings the camera.</summary>
public class OrbitArea : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public MenuCamera? orbit;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (orbit != null) orbit.MouseOverRectTransform(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (orbit != null) orbit.MouseOverRectTransform(false);
    }
}
