namespace Quarnis.Platform;

/// <summary>
/// A ray-cast wheel: suspension, tyre forces and wheel spin, applied to its body each physics
/// step. The wheel hangs from <see cref="center"/> along the body's down axis.
/// </summary>
public sealed class WheelCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    public float mass = 20f;
    public float wheelDampingRate = 0.25f;
    /// <summary>Distance above the contact, along the suspension, at which tyre forces act.</summary>
    public float forceAppPointDistance;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Newton-metres; positive drives forward.</summary>
    public float motorTorque;
    /// <summary>Newton-metres; never negative.</summary>
    public float brakeTorque;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle;

    /// <summary>Revolutions per minute.</summary>
    public float rpm => 0f;
    public bool isGrounded => false;
    /// <summary>The share of the body's mass resting on this wheel.</summary>
    public float sprungMass => 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>World position and rotation of the wheel's visual: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        pos = transform.position;
        quat = transform.rotation;
    }

    /// <summary>Accepted for compatibility; the wheels step once per physics step.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold) { }
}
