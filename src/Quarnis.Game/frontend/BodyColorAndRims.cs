namespace Quarnis;

/// <summary>The texture one item puts on one vehicle; the entry's place in its list decides the vehicle.</summary>
[Serializable]
public class BodyColorAndRims
{
    /// <summary>For the designer's eye only.</summary>
    public string vehicle_name = "";
    public Texture? texture;
}
