namespace Quarnis.Platform;

/// <summary>A shape that takes part in contacts and triggers.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
}
