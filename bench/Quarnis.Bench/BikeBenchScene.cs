using Quarnis;
using Quarnis.Content;
using Quarnis.Content.Tracks;

namespace Quarnis.Bench;

/// <summary>Eight bikes of the content templates lapping a shipped layout, each ridden round its centre line.</summary>
public static class BikeBenchScene
{
    /// <summary>Steers at a point ahead on the centre line and holds a pace the bends allow.</summary>
    public sealed class LineRider : MonoBehaviour
    {
        public Centreline? line;
        public float pace = 50f;
        Motorbike_Controller? bike;
        Rigidbody? body;

        public override void Start()
        {
            bike = GetComponent<Motorbike_Controller>();
            body = GetComponent<Rigidbody>();
        }

        public override void FixedUpdate()
        {
            if (line is null || bike == null || body == null) return;
            var p = transform.position;
            if (!line.TryProject(p.X, p.Z, 80f, out var here)) return;
            float v = body.velocity.Length();
            var to = line[here.Segment + (int)((6f + 0.45f * v) / Centreline.SampleSpacing)].Position - p;
            var f = transform.forward;
            var flatF = new Vector3(f.X, 0f, f.Z);
            var flatTo = new Vector3(to.X, 0f, to.Z);
            bike.steerInput = Math.Clamp(MathF.Atan2(Vector3.Cross(flatF, flatTo).Y, Vector3.Dot(flatF, flatTo)) * (180f / MathF.PI) / 12f, -1f, 1f);
            float wanted = pace;
            int look = (int)((30f + 1.6f * v) / Centreline.SampleSpacing);
            for (int k = 0; k < look; k++)
            {
                float curve = MathF.Abs(line[here.Segment + k].Curvature);
                if (curve > 1e-4f) wanted = MathF.Min(wanted, MathF.Sqrt(11f / curve + 30f * k * Centreline.SampleSpacing));
            }
            bike.motorInput = Math.Clamp((wanted - v) * 0.4f, 0f, 1f);
            bike.brakeInput = v > wanted + 1.5f ? Math.Clamp((v - wanted) * 0.25f, 0f, 1f) : 0f;
        }
    }

    public const string Layout = "harbour-loop";

    /// <summary>Builds the race scene and its eight bikes, spread round the lap.</summary>
    public static List<Motorbike_Controller> Build()
    {
        var bikes = new List<Motorbike_Controller>();
        SceneManager.AddScene("Bike bench", () =>
        {
            var geometry = TrackGeometryBuilder.Build(TrackLibrary.Load(Layout));
            var track = TrackBuilder.Build(geometry, active: true);
            SurfaceLibrary.FitTrack(track);
            SurfaceLibrary.AddToScene(geometry.Style.Environment);
            var line = geometry.Centreline;
            for (int k = 0; k < 8; k++)
            {
                var at = line[k * line.Count / 8];
                var template = k == 0 ? BikeTemplates.Player() : BikeTemplates.Build(BikeLivery.Opponents[k - 1], player: false);
                var go = Object.Instantiate(template, at.Position + new Vector3(0f, 0.1f, 0f), Quaternion.LookRotation(at.Forward, Vector3.UnitY));
                var player = go.GetComponent<PlayerControl>();
                if (player != null) player.enabled = false;
                var ai = go.GetComponent<OpponentControl>();
                if (ai != null) ai.enabled = false;
                go.AddComponent<LineRider>().line = line;
                var bike = go.GetComponent<Motorbike_Controller>()!;
                bike.controllable = true;
                bikes.Add(bike);
            }
        });
        SceneManager.LoadSceneNow("Bike bench");
        return bikes;
    }
}
