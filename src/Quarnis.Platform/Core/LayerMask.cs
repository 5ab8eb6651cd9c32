namespace Quarnis.Platform;

/// <summary>The 32 physics layers by name, and masks of them.</summary>
public struct LayerMask
{
    static readonly string[] names = DefaultNames();

    static string[] DefaultNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[8] = "IgnoreCollision";
        n[9] = "Track";
        n[10] = "Minimap";
        // Drawn ground (no colliders): a layer of its own so mirrors can leave it out.
        n[11] = "Terrain";
        return n;
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(names, layerName);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a free layer slot (content may add its own layers).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = layerName ?? "";
    }

    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);
}
