/*
 * Runs a four-bike, two-lap race and compares the RaceChart component with the race result.
 * Positions are checked lap by lap against the standings, and the player's best-lap trace is
 * checked for length, range and variation. The race object stays open until the end, because the
 * chart and the waypoint circuit live in its scene.
 */
using Quarnis.Content.Simulation;

namespace Quarnis.Content.Tests;

public class RaceChartRecordingTests
{
    [Fact]
    public void A_whole_race_on_a_shipped_layout_charts_every_lap_and_the_players_best_lap()
    {
        using var race = new SimulatedRace(new SimulationOptions
        {
            Scene = "harbour-loop", RaceType = RaceType.Circuit, Racers = 4, Laps = 2, Difficulty = AiDifficulty.Meduim, Seed = 2, MaxSeconds = 400f,
        });
        var result = race.Run();
        Assert.True(result.Completed);
        var chart = race.rm.GetComponent<RaceChart>()!;

        Assert.Equal(4, chart.racerCount);
        Assert.Equal(2, chart.laps);
        // Positions of all four racers at one lap, sorted so that a repeated or missing place
        // shows up.
        int[] Column(int lap) => Enumerable.Range(0, 4).Select(r => chart.PositionAt(r, lap)).Order().ToArray();
        // Two laps give three columns, 0 to 2, and each must hold the places 1 to 4 once.
        for (int lap = 0; lap <= 2; lap++) Assert.Equal([1, 2, 3, 4], Column(lap));
        for (int r = 0; r < 4; r++)
        {
            // The chart's racer order need not be the finishing order, so rows are matched by
            // name.
            var row = result.Racers.Single(x => x.Name == chart.RacerName(r));
            Assert.Equal(2, chart.LastRecordedLap(r));
            Assert.Equal(row.Position, chart.PositionAt(r, 2));
            Assert.Equal(row.IsPlayer, r == chart.playerRacer);
        }

        // The best lap's trace: a real lap's speeds, slowing for corners, in the bike's unit.
        var player = result.Racers.Single(x => x.IsPlayer);
        Assert.Equal(player.BestLap, chart.bestLapTime);
        var trace = chart.bestLapSpeeds.ToArray();
        Assert.Equal(RaceChart.SpeedSamples, trace.Length);
        Assert.All(trace, v => Assert.InRange(v, 1f, 250f));
        // A constant speed would pass the range check above, so a spread of more than 15 is
        // required too.
        Assert.True(trace.Max() - trace.Min() > 15f, $"a flat trace from {trace.Min()} to {trace.Max()}");
        Assert.Equal(chart.lapLength, race.track.Manager.mPathContainer!.GetComponent<WaypointCircuit>()!.Length);
    }
}
