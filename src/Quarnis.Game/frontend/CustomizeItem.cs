namespace Quarnis;

/// <summary>One thing a player can fit to a bike: its button's identifier, its price and whether the shown bike owns it.</summary>
[Serializable]
public class CustomizeItem
{
    public string name = "";
    public int ID;
    public int price;
    public Text? priceText;
    /// <summary>Owned for the vehicle being customised now; refreshed on entering the screen.</summary>
    public bool unlocked;
}
