/*
 * Drives the bike on its own object through throttle, brake and steering inputs, then sets the
 * time scale to zero once the wanted pose is reached. Start looks up the bike, body and skid
 * marks; each FixedUpdate projects the position onto the line and, by mode, sets the inputs with
 * help from Steer. Stand only triggers a rider pose in Start, and without a line nothing is
 * driven.
 */
using Quarnis.Content.Tracks;

namespace Quarnis.Desktop;

/// <summary>Rides the showcase bike round the centre line and stops the clock on the moment worth a picture.</summary>
public sealed class ShowcaseRider : MonoBehaviour
{
    public enum Mode { Stand, Corner, Skid }

    public Mode mode;
    public Centreline? line;
    public float pace = 46f;
    Motorbike_Controller? bike;
    Rigidbody? body;
    Skidmark? marks;
    /// <summary>
    /// Mark index when the slide began, -1 before; once set, it keeps the slide going even if speed
    /// drops below 24.
    /// </summary>
    int marksAtSlide = -1;

    public override void Start()
    {
        bike = GetComponent<Motorbike_Controller>();
        body = GetComponent<Rigidbody>();
        marks = FindObjectOfType<Skidmark>();
        if (mode == Mode.Stand && bike != null && bike.MyANim != null) bike.MyANim.SetTrigger(RiderPoses.OneLegControl);
    }

    public override void FixedUpdate()
    {
        if (bike == null || body == null || line is null || mode == Mode.Stand) return;
        var p = transform.position;
        if (!line.TryProject(p.X, p.Z, 80f, out var here)) return;
        float v = body.velocity.Length();
        if (mode == Mode.Skid)
        {
            // Up to speed down the straight, then full lock: the front tyre lets go.
            bool slide = v > 24f || marksAtSlide >= 0;
            bike.motorInput = slide ? 0.3f : 1f;
            bike.steerInput = slide ? -1f : Steer(here, v);
            if (slide && marksAtSlide < 0 && marks != null) marksAtSlide = marks.markIndex;
            if (marks != null && marksAtSlide >= 0 && marks.markIndex - marksAtSlide >= 14) Time.timeScale = 0f;
            return;
        }
        bike.steerInput = Steer(here, v);
        float wanted = pace;
        int look = (int)((30f + 1.6f * v) / Centreline.SampleSpacing);
        for (int k = 0; k < look; k++)
        {
            float curve = MathF.Abs(line[here.Segment + k].Curvature);
            // Speed the bend allows, plus what braking over the distance can shed (v² = u² + 2ad,
            // a = 15): a 44 m radius allows 22 at k = 0, about 37 from 30 m away.
            if (curve > 1e-4f) wanted = MathF.Min(wanted, MathF.Sqrt(11f / curve + 30f * k * Centreline.SampleSpacing));
        }
        bike.motorInput = Math.Clamp((wanted - v) * 0.4f, 0f, 1f);
        bike.brakeInput = v > wanted + 1.5f ? Math.Clamp((v - wanted) * 0.25f, 0f, 1f) : 0f;
        if (MathF.Abs(bike.lean) > 30f && MathF.Abs(here.Frame.Curvature) > 1f / 90f) Time.timeScale = 0f;
    }

    float Steer(in RoadProjection here, float v)
    {
        var to = line![here.Segment + (int)((6f + 0.45f * v) / Centreline.SampleSpacing)].Position - transform.position;
        var f = transform.forward;
        var flatF = new Vector3(f.X, 0f, f.Z);
        var flatTo = new Vector3(to.X, 0f, to.Z);
        // Signed flat angle to the aim point, in degrees over 12: 6° off gives half lock, 12° or
        // more full.
        return Math.Clamp(MathF.Atan2(Vector3.Cross(flatF, flatTo).Y, Vector3.Dot(flatF, flatTo)) * (180f / MathF.PI) / 12f, -1f, 1f);
    }
}
