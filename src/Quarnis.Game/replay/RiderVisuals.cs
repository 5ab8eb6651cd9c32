namespace Quarnis;

/// <summary>
/// Shows a bike as it was recorded while something else places its body: a replay or a ghost.
/// The bike's model is switched off then, so this turns the wheels from the recorded speed,
/// steers the front wheel and bars, picks the gear and drives the engine's pitch and volume
/// from the speed and throttle, and shows nitro, brake light and skids when the race did.
/// </summary>
public sealed class RiderVisuals
{
    const float DefaultWheelRadius = 0.33f;

    readonly Motorbike_Controller bike;
    readonly Wheels? frontSkid, rearSkid;
    readonly ParticleSystem?[] nitroParticles;
    readonly float frontRadius, rearRadius;
    readonly bool silent;

    public RiderVisuals(Motorbike_Controller bike, bool silent = false)
    {
        this.bike = bike;
        this.silent = silent;
        frontRadius = bike.frontWheelCollider != null && bike.frontWheelCollider.radius > 0f ? bike.frontWheelCollider.radius : DefaultWheelRadius;
        rearRadius = bike.rearWheelCollider != null && bike.rearWheelCollider.radius > 0f ? bike.rearWheelCollider.radius : DefaultWheelRadius;
        frontSkid = bike.frontWheelCollider != null ? bike.frontWheelCollider.GetComponent<Wheels>() : null;
        rearSkid = bike.rearWheelCollider != null ? bike.rearWheelCollider.GetComponent<Wheels>() : null;
        var group = bike.nitroGroup != null ? bike.nitroGroup.transform : null;
        nitroParticles = new ParticleSystem?[group != null ? group.childCount : 0];
        for (int i = 0; i < nitroParticles.Length; i++) nitroParticles[i] = group!.GetChild(i).GetComponent<ParticleSystem>();
    }

    /// <summary>
    /// One shown step. <paramref name="dt"/> is the recorded time this step covers, negative
    /// when the replay runs backwards, so the wheels turn backwards too.
    /// </summary>
    public void Show(in VehicleState s, float lean, float dt)
    {
        float speed = s.Velocity.Length();
        bike.motorInput = s.Throttle;
        bike.brakeInput = s.Brake;
        bike.steerInput = s.Steer;
        bike.lean = lean;
        bike.ExactSpeed = speed * bike.SpeedFactor;
        bike.currentSpeed = MathF.Round(bike.ExactSpeed, MidpointRounding.ToEven);

        // Backwards along the body's heading turns the wheels the other way.
        float along = Vector3.Dot(s.Velocity, Vector3.Transform(Vector3.UnitZ, s.Rotation)) >= 0f ? 1f : -1f;
        Spin(bike.frontWheelTransform, along * speed / frontRadius, dt);
        Spin(bike.rearWheelTransform, along * speed / rearRadius, dt);
        if (bike.frontWheelCollider != null)
        {
            float top = bike.topSpeed;
            float t = top > 0f ? Mathf.Clamp01(bike.currentSpeed / (top * 3f)) : 1f;
            float angle = Mathf.Lerp(bike.maxSteerAngle, bike.maxSteerAngle * 0.5f, t);
            bike.frontWheelCollider.steerAngle = Math.Clamp(angle * s.Steer, -bike.maxSteerAngle, bike.maxSteerAngle);
        }
        // With no turn: only the steering of the front wheel and the bars.
        bike.WheelAllignment(0f);

        if (!silent)
        {
            bike.currentGear = PlaybackEffects.GearFor(bike.gearSpeeds, bike.currentSpeed, bike.currentGear);
            bike.EngineSound();
        }
        bool nitro = (s.Effects & RecordedEffects.Nitro) != 0;
        PlaybackEffects.Nitro(bike.nitroAudioSource, nitroParticles, silent, nitro, MathF.Abs(dt));
        if (bike.brakelightGroup != null)
        {
            bool on = (s.Effects & RecordedEffects.BrakeLight) != 0;
            if (bike.brakelightGroup.activeSelf != on) bike.brakelightGroup.SetActive(on);
        }
        // Skids only where the race skidded, so playback lays no marks of its own.
        if (frontSkid != null) frontSkid.shouldEmit = (s.Effects & RecordedEffects.FrontSkid) != 0;
        if (rearSkid != null) rearSkid.shouldEmit = (s.Effects & RecordedEffects.RearSkid) != 0;
    }

    /// <summary>Puts out what playback lit: skids, nitro, brake light.</summary>
    public void Stop()
    {
        if (frontSkid != null) frontSkid.shouldEmit = false;
        if (rearSkid != null) rearSkid.shouldEmit = false;
        if (bike.brakelightGroup != null && bike.brakelightGroup.activeSelf) bike.brakelightGroup.SetActive(false);
        if (bike.nitroAudioSource != null) bike.nitroAudioSource.volume = 0f;
    }

    static void Spin(Transform? wheel, float radiansPerSecond, float dt)
    {
        if (wheel != null && dt != 0f) wheel.Rotate(radiansPerSecond * dt * (180f / MathF.PI), 0f, 0f);
    }
}
