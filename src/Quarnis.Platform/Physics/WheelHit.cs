namespace Quarnis.Platform;

/// <summary>A wheel's contact with the ground in the last step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force along the normal, in newtons.</summary>
    public float force;
    /// <summary>Longitudinal slip: positive when the tyre spins faster than the ground passes.</summary>
    public float forwardSlip;
    /// <summary>Lateral slip: positive when the tyre slides towards its right.</summary>
    public float sidewaysSlip;
    public Collider? collider;
}
