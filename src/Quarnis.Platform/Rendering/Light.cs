namespace Quarnis.Platform;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light. The brightest directional light (or <see cref="RenderSettings.sun"/>) is the sun,
/// shining along its transform's forward; point and spot lights light what is near them, as
/// many as the quality level's pixel-light count allows.
/// </summary>
public sealed class Light : Behaviour, IRenderWorldMember
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public int cullingMask = LayerMask.AllLayers;

    /// <summary>Where this light stands in the render world's list, or -1 while off.</summary>
    [NonSerialized] internal int worldSlot = -1;
    ref int IRenderWorldMember.WorldSlot => ref worldSlot;

    internal override void EngineEnable() => RenderWorld.Add(this);
    internal override void EngineDisable() => RenderWorld.Remove(this);

    /// <summary>The light that acts as the sun this frame, or null.</summary>
    internal static Light? Sun()
    {
        var chosen = RenderSettings.sun;
        if (chosen is not null && !chosen.destroyed && chosen.isActiveAndEnabled) return chosen;
        Light? best = null;
        float bestLevel = -1f;
        var list = RenderWorld.lights;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.type != LightType.Directional || l.destroyed) continue;
            float level = l.intensity * l.color.grayscale;
            if (level > bestLevel) { best = l; bestLevel = level; }
        }
        return best;
    }
}
