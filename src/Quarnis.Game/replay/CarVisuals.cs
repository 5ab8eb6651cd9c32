namespace Quarnis;

/// <summary>
/// Shows a car as it was recorded while a replay or a ghost places its body: turns and steers
/// the wheels from the recorded speed and steering, picks the gear and drives the engine from
/// speed and throttle, and shows nitro, brake lights and skids when the race did.
/// </summary>
public sealed class CarVisuals
{
    readonly Car_Controller car;
    readonly bool silent;
    readonly float[] spin = new float[4];
    readonly ParticleSystem?[] nitroParticles;

    public CarVisuals(Car_Controller car, bool silent = false)
    {
        this.car = car;
        this.silent = silent;
        var group = car.nitroGroup != null ? car.nitroGroup.transform : null;
        nitroParticles = new ParticleSystem?[group != null ? group.childCount : 0];
        for (int i = 0; i < nitroParticles.Length; i++) nitroParticles[i] = group!.GetChild(i).GetComponent<ParticleSystem>();
    }

    WheelCollider? Collider(int i) => i switch { 0 => car.FL_WheelCollider, 1 => car.FR_WheelCollider, 2 => car.RL_WheelCollider, _ => car.RR_WheelCollider };
    Transform? Visual(int i) => i switch { 0 => car.FL_Wheel, 1 => car.FR_Wheel, 2 => car.RL_Wheel, _ => car.RR_Wheel };

    /// <summary>One shown step; <paramref name="dt"/> is the recorded time it covers, negative backwards.</summary>
    public void Show(in VehicleState s, float dt)
    {
        float speed = s.Velocity.Length();
        car.motorInput = s.Throttle;
        car.brakeInput = s.Brake;
        car.steerInput = s.Steer;
        car.handbrakeInput = s.Handbrake;
        car.currentSpeed = MathF.Round(speed * car.SpeedFactor, MidpointRounding.ToEven);

        float along = Vector3.Dot(s.Velocity, Vector3.Transform(Vector3.UnitZ, s.Rotation)) >= 0f ? 1f : -1f;
        float top = car.topSpeed;
        float t = top > 0f ? Mathf.Clamp01(car.currentSpeed / (2f * top)) : 1f;
        float range = Mathf.Lerp(car.maxSteerAngle, car.maxSteerAngle * 0.5f, t);
        float steer = Math.Clamp(range * s.Steer, -car.maxSteerAngle, car.maxSteerAngle);
        bool handbrake = s.Handbrake > 0f;
        for (int i = 0; i < 4; i++)
        {
            var collider = Collider(i);
            var visual = Visual(i);
            if (collider == null || visual == null) continue;
            if (i < 2) collider.steerAngle = steer;
            // Rear wheels held by the handbrake stand still, as they did.
            if (!(i >= 2 && handbrake) && collider.radius > 0f)
                spin[i] = (spin[i] + along * speed / collider.radius * dt * (180f / MathF.PI)) % 360f;
            collider.GetWorldPose(out var pos, out _);
            var rot = collider.transform.rotation * Quaternion.AngleAxis(i < 2 ? steer : 0f, Vector3.up) * Quaternion.AngleAxis(spin[i], Vector3.right);
            visual.SetPositionAndRotation(pos, rot);
        }
        car.TurnSteeringWheel(MathF.Abs(dt));

        if (!silent)
        {
            car.currentGear = PlaybackEffects.GearFor(car.gearSpeeds, car.currentSpeed, car.currentGear);
            car.EngineSound();
        }
        bool nitro = (s.Effects & RecordedEffects.Nitro) != 0;
        PlaybackEffects.Nitro(car.nitroAudioSource, nitroParticles, silent, nitro, MathF.Abs(dt));
        if (car.brakelightGroup != null)
        {
            bool on = (s.Effects & RecordedEffects.BrakeLight) != 0;
            if (car.brakelightGroup.activeSelf != on) car.brakelightGroup.SetActive(on);
        }
        // Skids only where the race skidded, so playback lays no marks of its own.
        bool front = (s.Effects & RecordedEffects.FrontSkid) != 0, rear = (s.Effects & RecordedEffects.RearSkid) != 0;
        var wheels = car.wheelsComponent;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i] is { } w) w.shouldEmit = i < 2 ? front : rear;
    }

    /// <summary>Puts out what playback lit: skids, nitro, brake lights.</summary>
    public void Stop()
    {
        foreach (var w in car.wheelsComponent)
            if (w != null) w.shouldEmit = false;
        if (car.brakelightGroup != null && car.brakelightGroup.activeSelf) car.brakelightGroup.SetActive(false);
        if (car.nitroAudioSource != null) car.nitroAudioSource.volume = 0f;
    }
}
