namespace Quarnis.Content.Scenes;

/// <summary>
/// The customisation screen's swatches: when the screen opens, the shown bike's colour and rim
/// textures are made (once per bike) and the factory swatch takes that bike's own colour.
/// </summary>
public class SwatchTextures : MonoBehaviour
{
    public MenuManager? menu;
    /// <summary>The colour swatches' faces, by position in the colour list.</summary>
    public List<Image> colourFaces = new();
    /// <summary>The rim swatches' faces, by position in the rim list.</summary>
    public List<Image> rimFaces = new();

    public override void OnEnable()
    {
        if (menu == null) return;
        int bike = menu.vehicleIndex;
        MenuBikes.FillTextures(menu, bike);
        for (int k = 0; k < colourFaces.Count; k++) colourFaces[k].color = MenuBikes.SwatchColour(k, bike);
        for (int k = 0; k < rimFaces.Count && k < menu.rims.Count; k++)
        {
            var texture = menu.rims[k].TextureFor(bike);
            if (texture != null && rimFaces[k].sprite?.texture != texture) rimFaces[k].sprite = Sprite.Create(texture);
        }
    }
}
