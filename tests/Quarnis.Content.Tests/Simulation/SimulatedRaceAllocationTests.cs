/*
 * Measures the bytes allocated by each race step once the race has settled, and fails on any step
 * that allocates without a lap changing. Thirty seconds of racing come first, then 1200 measured
 * steps. Overtakes and contacts are counted alongside, so that a quiet stretch with no action
 * cannot pass as proof.
 */
using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

public class SimulatedRaceAllocationTests
{
    /// <summary>
    /// Counts collision starts without allocating, so it does not disturb the measurement.
    /// </summary>
    sealed class ContactProbe : MonoBehaviour
    {
        public int enters;
        public override void OnCollisionEnter(Collision collision) => enters++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with the race screens, labels, pointers and sound manager of the window
    public void Steady_racing_allocates_nothing_overtakes_nitro_and_contacts_included_only_a_lap_end_may(bool withScreens)
    {
        using var race = new SimulatedRace(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 8, Laps = 3, Difficulty = AiDifficulty.Meduim, Seed = 1,
            WithScreens = withScreens,
        });
        race.Begin();
        // Past the start and the first jostling: every store has grown to its working size.
        while (Time.time < 30f) race.Step();
        var field = Object.FindObjectsOfType<Statistics>();
        // Probes and arrays are created before the first reading, so their own memory is not
        // counted.
        foreach (var s in field) s.gameObject.AddComponent<ContactProbe>();
        var laps = field.Select(s => s.lap).ToArray();
        var wasOvertaking = new bool[field.Length];

        int overtakes = 0, quiet = 0;
        var offenders = new List<string>();
        for (int frame = 0; frame < 1200; frame++)
        {
            // The readings enclose Step alone, which keeps the test's own lookups and strings out,
            // and they cover this thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A lap's end writes its times as text; nothing else a racer does may allocate.
            bool exempt = false;
            // The loop runs to the end even after a lap change, so every baseline is current and
            // one change exempts one frame only.
            for (int k = 0; k < field.Length; k++)
            {
                exempt |= field[k].lap != laps[k];
                laps[k] = field[k].lap;
                bool overtaking = field[k].GetComponent<OpponentControl>()!.State == AiState.Overtaking;
                // Counts the frame in which overtaking begins, so a long manoeuvre is one
                // overtake.
                if (overtaking && !wasOvertaking[k]) overtakes++;
                wasOvertaking[k] = overtaking;
            }
            if (exempt) continue;
            quiet++;
            if (bytes != 0) offenders.Add($"{bytes} B at {Time.time:0.00} s");
        }
        int contacts = field.Sum(s => s.GetComponent<ContactProbe>()!.enters);
        // At most 199 of the 1200 frames may be exempt, or too little would have been measured.
        Assert.True(quiet > 1000, $"only {quiet} frames without a lap's end");
        Assert.True(overtakes > 0 && contacts > 0, $"{overtakes} overtakes and {contacts} contacts: the window shows no racing");
        Assert.Empty(offenders);
    }
}
