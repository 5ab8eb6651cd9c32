namespace Quarnis;

/// <summary>The menu's entrance, played once when the menu opens.</summary>
public class MenuTweener : EntranceTweener
{
    public override void Start() => Play(1.0f, 1.4f);
}
