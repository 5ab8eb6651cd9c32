namespace Quarnis;

/// <summary>
/// The customisation screen: body colours and rims previewed on the selected bike, a cart of
/// the unowned ones, committing what was paid for or already owned, and putting the bike back
/// as it was when the player leaves without committing. Each bike keeps its fitted colour and
/// rim in the store, and they are fitted again whenever the menu is built.
/// </summary>
public partial class MenuManager
{
    public List<VisualUpgrade> bodyColors = new();
    public List<VisualUpgrade> rims = new();
    public GameObject? colorsPanel;
    public Button? apply;
    public Button? buy;
    public int bodyColPrice;
    public int rimPrice;
    public int upgradePrice;
    public Texture? lastColTex;
    public Texture? lastRimTex;

    // Whether the texture before the first preview was taken. A bare material has no texture,
    // so an empty lastColTex alone cannot tell "nothing taken yet" from "there was none".
    bool colorTaken;
    bool rimTaken;

    const string ColorMessage = "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    const string RimMessage = "You haven't properly configured rim customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    const string MessageEnd = "] of this customization exists or isn't null.";

    MenuVehicle? CustomizedVehicle() =>
        vehicleIndex >= 0 && vehicleIndex < menuVehicles.Count ? menuVehicles[vehicleIndex] : null;

    // ---- picking ---------------------------------------------------------------------------

    /// <summary>A colour button: shows that colour on the bike and puts it in the cart unless owned.</summary>
    public void SelectColor(int c)
    {
        ButtonSFX();
        var material = CustomizedVehicle()?.vehicleBody;
        if (material == null) return;
        Preview(bodyColors, c, material, ref lastColTex, ref colorTaken, ref selectedColorID, ref bodyColPrice, ColorMessage);
        UpdateUI();
    }

    /// <summary>A rim button: shows that rim on the bike and puts it in the cart unless owned.</summary>
    public void SelectRim(int c)
    {
        ButtonSFX();
        var material = CustomizedVehicle()?.VehicleRims;
        if (material == null) return;
        Preview(rims, c, material, ref lastRimTex, ref rimTaken, ref selectedRimID, ref rimPrice, RimMessage);
        UpdateUI();
    }

    void Preview(List<VisualUpgrade> items, int id, Material material, ref Texture? last, ref bool taken,
        ref int selected, ref int price, string message)
    {
        if (!taken)
        {
            last = material.mainTexture;
            taken = true;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null || item.ID != id) continue;
            selected = i;
            price = item.unlocked ? 0 : item.price;
            var texture = item.TextureFor(vehicleIndex);
            if (texture != null) material.mainTexture = texture;
            else Debug.Log(message + i + MessageEnd);
        }
    }

    // ---- committing ------------------------------------------------------------------------

    /// <summary>The apply button: fits what is picked (all of it owned already) and leaves the screen.</summary>
    public void ApplyCustomizationChanges()
    {
        CommitSelection();
        Back();
    }

    // Colour and rim are fitted together or not at all.
    void CommitSelection()
    {
        if (selectedColorID < 0 && selectedRimID < 0) return;
        PlayerPrefs.Batch(() =>
        {
            if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, vehicleIndex);
            if (selectedRimID >= 0) ApplyRimCustomization(selectedRimID, vehicleIndex);
        });
    }

    /// <summary>Fits colour k to vehicle v for good: owned, remembered as fitted, and on its bodywork.</summary>
    public void ApplyColorCustomization(int k, int v)
    {
        if (!ValidFit(bodyColors, k, v, "colour")) return;
        Fit(bodyColors[k], k, menuVehicles[v], v, PreferenceKeys.BodyColor(bodyColors[k].ID, menuVehicles[v].resourceName),
            PreferenceKeys.CurrentBodyColor(menuVehicles[v].resourceName), menuVehicles[v].vehicleBody, ColorMessage);
        // The race paints the bike from the catalogue: the menu's shared material may wear another bike's livery by then.
        MenuCatalogue.FitBody(v, bodyColors[k].TextureFor(v));
        lastColTex = null;
        colorTaken = false;
    }

    /// <summary>Fits rim k to vehicle v for good: owned, remembered as fitted, and on its rims.</summary>
    public void ApplyRimCustomization(int k, int v)
    {
        if (!ValidFit(rims, k, v, "rim")) return;
        Fit(rims[k], k, menuVehicles[v], v, PreferenceKeys.VehicleRim(rims[k].ID, menuVehicles[v].resourceName),
            PreferenceKeys.CurrentRim(menuVehicles[v].resourceName), menuVehicles[v].VehicleRims, RimMessage);
        MenuCatalogue.FitRims(v, rims[k].TextureFor(v));
        lastRimTex = null;
        rimTaken = false;
    }

    // A fitted position read back from the store may no longer be in a shorter list.
    bool ValidFit(List<VisualUpgrade> items, int k, int v, string what)
    {
        if (v < 0 || v >= menuVehicles.Count || menuVehicles[v] == null)
        {
            Debug.LogWarning("No vehicle " + v + " to fit " + what + " " + k + " to.");
            return false;
        }
        if (k < 0 || k >= items.Count || items[k] == null)
        {
            Debug.LogWarning("Vehicle " + menuVehicles[v].resourceName + " has " + what + " " + k
                + " fitted, but there are only " + items.Count + "; it keeps its own.");
            return false;
        }
        return true;
    }

    static void Fit(VisualUpgrade item, int k, MenuVehicle vehicle, int v, string ownedKey, string fittedKey,
        Material? material, string message)
    {
        item.unlocked = true;
        if (!PlayerPrefs.HasKey(ownedKey)) PlayerPrefs.SetInt(ownedKey, 1);
        PlayerPrefs.SetInt(fittedKey, k);
        var texture = item.TextureFor(v);
        if (material != null && texture != null) material.mainTexture = texture;
        else Debug.LogError(message + k + MessageEnd);
    }

    // ---- ownership, reverting, reapplying ----------------------------------------------------

    /// <summary>Which colours and rims the selected bike owns; run on entering the screen.</summary>
    public void CheckForUnlockedCustomizations()
    {
        string? resourceName = CustomizedVehicle()?.resourceName;
        foreach (var item in bodyColors)
            if (item != null) item.unlocked = resourceName != null && PreferenceKeys.GetFlag(PreferenceKeys.BodyColor(item.ID, resourceName));
        foreach (var item in rims)
            if (item != null) item.unlocked = resourceName != null && PreferenceKeys.GetFlag(PreferenceKeys.VehicleRim(item.ID, resourceName));
    }

    /// <summary>Puts back what the bike wore before the first preview and empties the cart.</summary>
    public void RevertCustomizationChanges()
    {
        var vehicle = CustomizedVehicle();
        if (colorTaken && vehicle?.vehicleBody is { } body) body.mainTexture = lastColTex;
        if (rimTaken && vehicle?.VehicleRims is { } rimMaterial) rimMaterial.mainTexture = lastRimTex;
        ClearCustomizationSelection();
        lastColTex = null;
        lastRimTex = null;
        colorTaken = rimTaken = false;
        incartCr = 0;
        bodyColPrice = rimPrice = upgradePrice = 0;
    }

    /// <summary>Fits every bike's remembered colour and rim again; run when the menu is built.</summary>
    public void LoadCustomizations()
    {
        PlayerPrefs.Batch(() =>
        {
            for (int v = 0; v < menuVehicles.Count; v++)
            {
                var vehicle = menuVehicles[v];
                if (vehicle == null) continue;
                string colorKey = PreferenceKeys.CurrentBodyColor(vehicle.resourceName);
                if (PlayerPrefs.HasKey(colorKey)) ApplyColorCustomization(PlayerPrefs.GetInt(colorKey), v);
                string rimKey = PreferenceKeys.CurrentRim(vehicle.resourceName);
                if (PlayerPrefs.HasKey(rimKey)) ApplyRimCustomization(PlayerPrefs.GetInt(rimKey), v);
            }
        });
    }

    void ClearCustomizationSelection()
    {
        selectedColorID = -1;
        selectedRimID = -1;
        selectedUpgradeID = -1;
    }

    // ---- the screen --------------------------------------------------------------------------

    void UpdateCustomizeUI()
    {
        incartCr = bodyColPrice + rimPrice + upgradePrice;
        ShowPrices(bodyColors);
        ShowPrices(rims);
        if (colorsPanel != null) colorsPanel.SetActive(true);
        bool picked = selectedColorID >= 0 || selectedRimID >= 0 || selectedUpgradeID >= 0;
        if (apply != null) apply.gameObject.SetActive(incartCr <= 0 && picked);
        if (buy != null) buy.gameObject.SetActive(incartCr > 0);
        if (itemPrice != null) itemPrice.text = "$ " + incartCr.ToString("N0");
    }

    static void ShowPrices(List<VisualUpgrade> items)
    {
        foreach (var item in items)
            if (item?.priceText != null) item.priceText.text = item.unlocked ? "Owned" : item.price.ToString("N0");
    }

    // ---- what the menu's core calls ------------------------------------------------------------

    partial void LoadCustomizationsPart() => LoadCustomizations();
    partial void CheckForUnlockedCustomizationsPart() => CheckForUnlockedCustomizations();
    partial void RevertCustomizationChangesPart() => RevertCustomizationChanges();
    partial void CommitCartPart() => CommitSelection();
    partial void UpdateCustomizeUIPart() => UpdateCustomizeUI();
    partial void ClearCustomizationSelectionPart() => ClearCustomizationSelection();
}
