using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

public class SimulatedRaceAllocationTests
{
    /// <summary>
    /// What a frame may allocate for: a racer ending a lap (its times as text), a rider starting a
    /// routine (an overtake, a nitro burn, reversing), or two bodies meeting for the first time
    /// (the physics engine's own bookkeeping for a new pair).
    /// </summary>
    readonly record struct RacerState(int Lap, AiState State, bool Reversing, bool Nitro, int Contacts);

    sealed class ContactProbe : MonoBehaviour
    {
        public int enters;
        public override void OnCollisionEnter(Collision collision) => enters++;
    }

    static RacerState Of(Statistics s)
    {
        var ai = s.GetComponent<OpponentControl>()!;
        return new RacerState(s.lap, ai.State, ai.Reversing, s.GetComponent<Motorbike_Controller>()!.usingNitro, s.GetComponent<ContactProbe>()!.enters);
    }

    [Fact]
    public void Steady_racing_allocates_nothing_in_frames_without_a_racer_event()
    {
        using var race = new SimulatedRace(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 8, Laps = 3, Difficulty = AiDifficulty.Meduim, Seed = 1,
        });
        race.Begin();
        // Past the start and the first jostling: every store has grown to its working size.
        while (Time.time < 30f) race.Step();
        var field = Object.FindObjectsOfType<Statistics>();
        foreach (var s in field) s.gameObject.AddComponent<ContactProbe>();
        var seen = new RacerState[field.Length];
        for (int k = 0; k < field.Length; k++) seen[k] = Of(field[k]);

        int quiet = 0;
        var offenders = new List<string>();
        for (int frame = 0; frame < 1200; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool evented = false;
            for (int k = 0; k < field.Length; k++)
            {
                var now = Of(field[k]);
                evented |= now != seen[k];
                seen[k] = now;
            }
            if (evented) continue;
            quiet++;
            if (bytes != 0) offenders.Add($"{bytes} B at {Time.time:0.00} s");
        }
        Assert.True(quiet > 1000, $"only {quiet} quiet frames");
        Assert.Empty(offenders);
    }
}
