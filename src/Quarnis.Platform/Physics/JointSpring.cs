namespace Quarnis.Platform;

/// <summary>A spring: stiffness (N/m), damper (N·s/m) and rest target (for wheels, 0 fully compressed .. 1 fully extended).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}
