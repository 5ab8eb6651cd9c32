namespace Quarnis.Platform;

/// <summary>Fades, locks or makes click-through everything below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    public CanvasGroup() : base(ComponentRole.Group) { }

    float alphaValue = 1f;

    /// <summary>Multiplies the alpha of every graphic below, 0..1.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>False makes every control below ignore the player.</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True stops groups above from changing this subtree.</summary>
    public bool ignoreParentGroups;
}
