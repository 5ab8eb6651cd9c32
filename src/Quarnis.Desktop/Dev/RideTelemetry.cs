using System.Globalization;

namespace Quarnis.Desktop;

/// <summary>
/// `play --telemetry`: five times a second (real time) a log line with the player's speed, how
/// far its heading is off the way to its look-ahead point on the route (degrees, positive: the
/// route lies to the right), its lap, place, the race state and its distance along the route in
/// metres, and for a car its slip angle (degrees between heading and travel). A riding test steers by it
/// with real key presses, as a co-driver calling the road.
/// </summary>
public sealed class RideTelemetry : MonoBehaviour
{
    float next;

    public override void Update()
    {
        if (Time.unscaledTime < next) return;
        next = Time.unscaledTime + 0.2f;
        var rm = RaceManager.instance;
        var player = GameObject.FindGameObjectWithTag("Player");
        if (rm == null || player == null) return;
        var bike = player.GetComponent<Motorbike_Controller>();
        var car = player.GetComponent<Car_Controller>();
        float speed = bike != null ? bike.currentSpeed : car != null ? car.currentSpeed : 0f;
        var stats = player.GetComponent<Statistics>();
        var tracker = player.GetComponent<ProgressTracker>();
        float heading = 0f;
        if (tracker != null && tracker.target != null)
        {
            var to = tracker.target.position - player.transform.position;
            var fwd = player.transform.forward;
            to.Y = 0f;
            fwd.Y = 0f;
            if (to.LengthSquared() > 1e-4f && fwd.LengthSquared() > 1e-4f)
            {
                // Left-handed, y up: a positive cross-product y means the target lies to the right.
                float sign = MathF.Sign(Vector3.Cross(fwd, to).Y);
                heading = sign * Vector3.Angle(fwd, to);
            }
        }
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"telemetry speed={speed:0} heading={heading:0} lap={(stats != null ? stats.lap : 0)} rank={(stats != null ? stats.rank : 0)} state={rm._raceState} finished={(stats != null && stats.finishedRace)} distance={(tracker != null ? tracker.progressDistance : 0f):0} slip={(car != null ? car.SlipAngle : 0f):0}"));
    }
}
