using Quarnis.Content.Tracks;

namespace Quarnis.Content.Tests;

/// <summary>Rides a bike round a layout's centre line: steers at a point ahead, and picks its speed from the bends coming up.</summary>
public sealed class LineFollower
{
    readonly Centreline line;
    /// <summary>Sideways grip it counts on, m/s².</summary>
    public float grip = 11f;
    public float topSpeed = 67f;

    public LineFollower(Centreline line) => this.line = line;

    public void Ride(Motorbike_Controller bike)
    {
        var p = bike.transform.position;
        if (!line.TryProject(p.X, p.Z, 80f, out var here)) { bike.motorInput = 0f; bike.brakeInput = 1f; return; }
        float v = bike.GetComponent<Rigidbody>()!.velocity.Length();
        int ahead = (int)((6f + 0.45f * v) / Centreline.SampleSpacing);
        var target = line[here.Segment + ahead].Position;
        var to = target - p;
        var forward = bike.transform.forward;
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        var flatTo = new Vector3(to.X, 0f, to.Z);
        // Positive to the right, as steering is.
        float angle = MathF.Atan2(Vector3.Cross(flatForward, flatTo).Y, Vector3.Dot(flatForward, flatTo)) * 180f / MathF.PI;
        bike.steerInput = Math.Clamp(angle / 12f, -1f, 1f);

        float wanted = topSpeed;
        int look = (int)((30f + 1.6f * v) / Centreline.SampleSpacing);
        for (int k = 0; k < look; k++)
        {
            float curve = MathF.Abs(line[here.Segment + k].Curvature);
            if (curve < 1e-4f) continue;
            float distance = k * Centreline.SampleSpacing;
            // The speed from which it can still brake to the bend's speed in the distance left.
            float bend = MathF.Sqrt(grip / curve);
            wanted = MathF.Min(wanted, MathF.Sqrt(bend * bend + 2f * 15f * distance));
        }
        bike.motorInput = Math.Clamp((wanted - v) * 0.4f, 0f, 1f);
        bike.brakeInput = v > wanted + 1.5f ? Math.Clamp((v - wanted) * 0.25f, 0f, 1f) : 0f;
    }
}
