using Quarnis.Content.Simulation;
using Quarnis.Content.Tracks;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests;

/// <summary>
/// A lap of the shipped layouts ridden on the keyboard as people ride it, each key either held
/// down or let go, through the player's own driver and the input axes. The pilot looks at the
/// road ahead ten times a second and acts on what it saw a moment before: while the road there
/// lies more than a few degrees off the bike's heading it holds A or D (for at least a third of
/// a second, as a press lasts), and lets go once it is nearly straight ahead; it holds W, and
/// lets go of it when the bends coming up are too sharp for the speed.
/// </summary>
public class HeldKeyRidingTests(ITestOutputHelper output)
{
    sealed class Lap
    {
        public float time;
        public bool finished, fell;
        public int respawns, wallHits, presses;
        public float longestHold, closestToWall = float.MaxValue;
    }

    const float LookInterval = 0.1f, Reaction = 0.15f, MinHold = 0.3f;
    const float PressAngle = 5f, ReleaseAngle = 1.5f;
    /// <summary>Sideways pull the pilot counts on when judging a bend, m/s².</summary>
    const float Grip = 20f;
    /// <summary>What lifting off the throttle slows the bike by, m/s² (it brakes lightly too).</summary>
    const float Slowing = 12f;

    /// <summary>Counts the bike's blows against the barriers.</summary>
    sealed class WallWatch : MonoBehaviour
    {
        public int hits;
        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.collider is { } c && c.gameObject.name.StartsWith("BarrierCollision", StringComparison.Ordinal)) hits++;
        }
    }

    static Lap Ride(int level, bool keyboard)
    {
        var lap = new Lap();
        var input = new ScriptedInput();
        using var race = new SimulatedRace(new SimulationOptions
        {
            Level = level, RaceType = RaceType.Circuit, Racers = 1, Laps = 1, Seed = 1, MaxSeconds = 300f,
        });
        race.Begin();
        var player = Object.FindObjectsOfType<Statistics>().Single(s => s.CompareTag("Player"));
        var bike = player.GetComponent<Motorbike_Controller>()!;
        var line = race.track.Geometry.Centreline;
        var wall = player.gameObject.AddComponent<WallWatch>();
        if (keyboard)
        {
            // The race handed the bike to the computer; the player takes it back, on the keyboard.
            player.GetComponent<PlayerControl>()!.inputType = InputTypes.Desktop;
            player.PlayerMode();
        }

        var seen = new Queue<(float at, float angle, float speed, float safe)>();
        KeyCode held = KeyCode.None;
        float nextLook = 0f, pressedAt = 0f;
        bool throttle = false, pressedRacing = false;
        while (!race.Finished && Time.time < race.options.MaxSeconds)
        {
            if (keyboard && Time.time >= nextLook)
            {
                nextLook = Time.time + LookInterval;
                var (angleNow, speedNow) = Look(bike, line);
                seen.Enqueue((Time.time, angleNow, speedNow, SafeSpeed(bike, line)));
                while (seen.Count > 1 && seen.Peek().at < Time.time - Reaction) seen.Dequeue();
                var (_, angle, speed, safe) = seen.Peek();

                var toward = angle > 0f ? KeyCode.D : KeyCode.A;
                var want = MathF.Abs(angle) > PressAngle ? toward : held == toward && MathF.Abs(angle) > ReleaseAngle ? held : KeyCode.None;
                if (held != KeyCode.None && Time.time - pressedAt < MinHold) want = held;
                if (want != held)
                {
                    if (held != KeyCode.None)
                    {
                        input.Release(held);
                        if (pressedRacing) lap.longestHold = MathF.Max(lap.longestHold, Time.time - pressedAt);
                    }
                    if (want != KeyCode.None)
                    {
                        input.Press(want);
                        pressedAt = Time.time;
                        pressedRacing = race.rm.raceStarted;
                        lap.presses++;
                    }
                    held = want;
                }
                bool gas = speed < safe;
                if (gas != throttle)
                {
                    if (gas) input.Press(KeyCode.W); else input.Release(KeyCode.W);
                    throttle = gas;
                }
            }
            input.Poll();
            race.Step();
            if (!race.rm.raceStarted || player.finishedRace) continue;
            var p = bike.transform.position;
            if (line.TryProject(p.X, p.Z, 80f, out var pr)) lap.closestToWall = MathF.Min(lap.closestToWall, line.BarrierOffset(pr.Frame) - pr.Offset);
            lap.fell |= bike.transform.up.Y < 0.7f;
        }
        var me = race.Result(0).Racers.Single(r => r.IsPlayer);
        lap.time = me.TotalTime;
        lap.finished = me.Finished;
        lap.respawns = me.Respawns;
        lap.wallHits = wall.hits;
        return lap;
    }

    /// <summary>Degrees the road some way ahead lies off the bike's heading (positive: to the right), and the speed in m/s.</summary>
    static (float angle, float speed) Look(Motorbike_Controller bike, Centreline line)
    {
        var p = bike.transform.position;
        float v = bike.GetComponent<Rigidbody>()!.velocity.Length();
        if (!line.TryProject(p.X, p.Z, 80f, out var here)) return (0f, v);
        var target = line.FrameAt(here.Frame.Distance + 8f + 0.5f * v).Position;
        var f = bike.transform.forward;
        var flatForward = new Vector3(f.X, 0f, f.Z);
        var to = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        return (MathF.Atan2(Vector3.Cross(flatForward, to).Y, Vector3.Dot(flatForward, to)) * 180f / MathF.PI, v);
    }

    /// <summary>
    /// The speed the pilot judges the road ahead can be taken at: from how sharply the route turns
    /// over the stretch the bike reaches in the next two seconds, less what it can shed before each bend.
    /// </summary>
    static float SafeSpeed(Motorbike_Controller bike, Centreline line)
    {
        var p = bike.transform.position;
        float v = bike.GetComponent<Rigidbody>()!.velocity.Length();
        if (!line.TryProject(p.X, p.Z, 80f, out var here)) return 0f;
        float safe = float.MaxValue;
        for (float d = 0f; d < 10f + 2f * v; d += 10f)
        {
            var a = line.FrameAt(here.Frame.Distance + d).Forward;
            var b = line.FrameAt(here.Frame.Distance + d + 20f).Forward;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(a.X, 0f, a.Z)), Vector3.Normalize(new Vector3(b.X, 0f, b.Z))), -1f, 1f));
            if (turn < 1e-3f) continue;
            float bend = MathF.Sqrt(Grip * 20f / turn);
            safe = MathF.Min(safe, MathF.Sqrt(bend * bend + 2f * Slowing * d));
        }
        return safe;
    }

    /// <summary>Levels 1 to 7: every shipped layout, in all three settings.</summary>
    public static TheoryData<int> Levels => new(1, 2, 3, 4, 5, 6, 7);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Held_keys_carve_a_lap_without_touching_the_wall(int level)
    {
        var keys = Ride(level, keyboard: true);
        var computer = Ride(level, keyboard: false);
        output.WriteLine($"level {level}: held keys {keys.time:F1} s ({keys.presses} presses, longest {keys.longestHold:F1} s, " +
            $"{keys.closestToWall:F1} m from the wall at the closest), the computer on the same bike {computer.time:F1} s");

        Assert.True(keys.finished, "the lap was not finished");
        Assert.Equal(0, keys.wallHits);
        Assert.Equal(0, keys.respawns);
        Assert.False(keys.fell, "the bike fell over");
        Assert.True(keys.longestHold > 1f, $"no key was held longer than {keys.longestHold:F2} s");
        Assert.True(keys.time < computer.time * 1.3f, $"the lap took {keys.time:F1} s against the computer's {computer.time:F1} s");
    }
}
