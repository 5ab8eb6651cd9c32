namespace Quarnis.Platform;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, scaled by the step and the mass.</summary>
    Force = 0,
    /// <summary>A continuous acceleration, scaled by the step, mass ignored.</summary>
    Acceleration = 5,
    /// <summary>An instant impulse in newton-seconds, scaled by the mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,
}
