/*
 * Sets up eight bikes that ride themselves round a track, as a steady load for timing. Build
 * registers a scene whose callback makes the track and then the bikes, filling the returned list,
 * and loads that scene by name. From then on each bike's LineRider hands it to its own follower in
 * every fixed step, in place of the player and opponent controls, which are switched off.
 */
using Quarnis;
using Quarnis.Content.Tests;
using Quarnis.Content.Tracks;

namespace Quarnis.Bench;

/// <summary>Eight bikes of the content templates lapping a shipped layout, each ridden round its centre line.</summary>
public static class BikeBenchScene
{
    /// <summary>Rides its bike with the tests' line follower.</summary>
    public sealed class LineRider : MonoBehaviour
    {
        public LineFollower? follower;
        Motorbike_Controller? bike;

        public override void Start() => bike = GetComponent<Motorbike_Controller>();

        public override void FixedUpdate()
        {
            if (follower != null && bike != null) follower.Ride(bike);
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
                // Multiplying before the integer division keeps the spacing even: with 100 points
                // the bikes start at 0, 12, 25, 37 and so on up to 87.
                var at = line[k * line.Count / 8];
                // Bike 0 is the player's; bikes 1 to 7 take liveries 0 to 6, so there must be at
                // least seven opponent liveries.
                var template = k == 0 ? BikeTemplates.Player() : BikeTemplates.Build(BikeLivery.Opponents[k - 1], player: false);
                var go = Object.Instantiate(template, at.Position + new Vector3(0f, 0.1f, 0f), Quaternion.LookRotation(at.Forward, Vector3.UnitY));
                var player = go.GetComponent<PlayerControl>();
                if (player != null) player.enabled = false;
                var ai = go.GetComponent<OpponentControl>();
                if (ai != null) ai.enabled = false;
                go.AddComponent<LineRider>().follower = new LineFollower(line) { topSpeed = 50f };
                var bike = go.GetComponent<Motorbike_Controller>()!;
                bike.controllable = true;
                bikes.Add(bike);
            }
        });
        SceneManager.LoadSceneNow("Bike bench");
        return bikes;
    }
}
