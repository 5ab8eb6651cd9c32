namespace Quarnis.Game.Tests;

public class DriftScoringTests : GameTest
{
    /// <summary>Holds the body at a speed and slip angle every physics step, as a sliding car would.</summary>
    sealed class Slide : MonoBehaviour
    {
        public float mph;
        public float slip;

        public override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, slip * MathF.PI / 180f);
            var forward = transform.forward with { Y = 0f };
            body.velocity = Vector3.Transform(Vector3.Normalize(forward), heading) * (mph / 2.237f);
            body.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// A drift race with one racer whose vehicle is a bare body, no motorbike (a car as far as
    /// the scorer can tell), with the drift texts and medals of the race screens.
    /// </summary>
    TestTrack DriftRace(Action<TestTrack>? configure = null, bool car = true)
    {
        var track = TestTrack.Load(new TestTrack.Options
        {
            slots = 1,
            opponentTemplates = 0,
            configure = t =>
            {
                t.rm._raceType = RaceType.Drift;
                if (car) Object.DestroyImmediate(t.playerTemplate.GetComponent<Motorbike_Controller>());
                var ui = t.ui!;
                var d = ui.driftUI;
                var race = ui.racePanel!.transform;
                d.totalDriftPoints = UI.CreateText(race, "", name: "Drift Total");
                d.currentDriftPoints = UI.CreateText(race, "", name: "Drift Current");
                d.driftMultiplier = UI.CreateText(race, "", name: "Drift Multiplier");
                d.driftStatus = UI.CreateText(race, "", name: "Drift Status");
                d.bankingBar = UI.CreateImage(race, Color.white, "Banking");
                d.goldPoints = UI.CreateText(race, "", name: "Gold Points");
                d.silverPoints = UI.CreateText(race, "", name: "Silver Points");
                d.bronzePoints = UI.CreateText(race, "", name: "Bronze Points");
                var r = ui.driftResults;
                var done = ui.raceCompletePanel!.transform;
                r.totalPoints = UI.CreateText(done, "", name: "Drift Points");
                r.gold = UI.CreateImage(done, Color.white, "Gold");
                r.silver = UI.CreateImage(done, Color.white, "Silver");
                r.bronze = UI.CreateImage(done, Color.white, "Bronze");
                r.medalName = UI.CreateText(done, "", name: "Medal Name");
                configure?.Invoke(t);
            },
        });
        Frames(1);
        RunUntil(() => track.rm.raceStarted, 10f, "the start");
        return track;
    }

    static DriftPointController Scorer(TestTrack t) => t.Player.GetComponent<DriftPointController>()!;

    static Slide Sliding(TestTrack t, float mph, float slip)
    {
        var s = t.Player.GetComponent<Slide>() ?? t.Player.gameObject.AddComponent<Slide>();
        s.mph = mph;
        s.slip = slip;
        return s;
    }

    string Status(TestTrack t) => t.ui!.driftUI.driftStatus!.text;

    [Theory]
    // Speed in mph, slip angle in degrees, wrong way: points after two seconds.
    [InlineData(30f, 30f, false, 1000f)]
    [InlineData(30f, -25f, false, 1000f)] // either way round
    [InlineData(9f, 30f, false, 0f)]      // too slow
    [InlineData(30f, 5f, false, 0f)]      // cornering, not sliding
    [InlineData(30f, 160f, false, 0f)]    // rolling backwards
    [InlineData(30f, 30f, true, 0f)]
    public void Points_accrue_at_500_a_second_only_sliding_at_speed_the_right_way(float mph, float slip, bool wrongway, float points)
    {
        var track = DriftRace();
        var drift = Scorer(track);
        Assert.True(drift.enabled);
        // The record's own wrong-way check is not under test: the flag is set by hand.
        track.Player.enabled = false;
        track.Player.goingWrongway = wrongway;
        Sliding(track, mph, slip);
        Frames(1);
        float before = drift.currentDriftPoints;
        Seconds(2f);
        Assert.InRange(drift.currentDriftPoints - before, points - 0.01f, points + 10f);
    }

    [Theory]
    // Seconds of one drift: the multiplier then.
    [InlineData(4.9f, 1)]
    [InlineData(5.1f, 2)]
    [InlineData(9.9f, 2)]
    [InlineData(10.1f, 3)]
    [InlineData(45.1f, 10)]
    [InlineData(70f, 10)] // no higher than the top step
    public void The_multiplier_steps_every_five_seconds_of_one_drift_up_to_ten(float seconds, int multiplier)
    {
        var track = DriftRace();
        Sliding(track, 30f, 30f);
        Seconds(seconds);
        Assert.Equal(multiplier, Scorer(track).driftMultiplier);
    }

    [Fact]
    public void A_drift_is_banked_after_three_quiet_seconds_at_its_multiplier_as_shown()
    {
        var track = DriftRace();
        var drift = Scorer(track);
        var ui = track.ui!;
        var slide = Sliding(track, 30f, 30f);
        Seconds(12f);
        slide.slip = 0f;
        Frames(2); // the screen shows what the scorer had at the end of the frame before
        Assert.Equal(3, drift.driftMultiplier);
        float points = MathF.Round(drift.currentDriftPoints);
        Assert.InRange(points, 5990f, 6010f);
        Assert.Equal("+ " + points.ToString("N0") + " Pts", ui.driftUI.currentDriftPoints!.text);
        Assert.Equal("x 3", ui.driftUI.driftMultiplier!.text);

        Seconds(2.8f);
        Assert.Equal(0f, drift.totalDriftPoints);
        // The medal lines not reached yet are dimmed.
        Assert.Equal((0.55f, 0.55f), (ui.driftUI.goldPoints!.color.a, ui.driftUI.bronzePoints!.color.a));
        Assert.InRange(ui.driftUI.bankingBar!.fillAmount, 0.9f, 1f);

        Seconds(0.2f);
        Assert.Equal(3f * points, drift.totalDriftPoints);
        Assert.Equal(3f * points, drift.bestDrift);
        Assert.InRange(drift.longestDrift, 11.9f, 12.1f);
        Assert.Equal("+ " + (3f * points).ToString("N0"), Status(track));
        Assert.Equal(Color.green, ui.driftUI.driftStatus!.color);
        Assert.Equal((0f, 1), (drift.currentDriftPoints, drift.driftMultiplier));
        Frames(1);
        Assert.Equal((3f * points).ToString("N0") + " Pts", ui.driftUI.totalDriftPoints!.text);
        Assert.Equal("", ui.driftUI.currentDriftPoints.text);
        Assert.Equal("", ui.driftUI.driftMultiplier.text);
        Assert.Equal(0f, ui.driftUI.bankingBar.fillAmount);
        Assert.Equal((1f, 1f), (ui.driftUI.goldPoints.color.a, ui.driftUI.bronzePoints.color.a));
        Seconds(2f);
        Assert.Equal("", Status(track));
    }

    [Fact]
    public void A_break_shorter_than_the_quiet_spell_keeps_one_drift_and_a_smaller_drift_keeps_the_best()
    {
        var track = DriftRace();
        var drift = Scorer(track);
        var slide = Sliding(track, 30f, 30f);
        Seconds(2f);
        slide.slip = 0f;
        Seconds(2f);
        slide.slip = 30f;
        Seconds(2f);
        slide.slip = 0f;
        Seconds(3.2f);
        // One drift of four seconds' sliding.
        Assert.InRange(drift.totalDriftPoints, 1995f, 2010f);
        Assert.InRange(drift.longestDrift, 3.9f, 4.1f);
        float best = drift.bestDrift;

        slide.slip = 30f;
        Seconds(1f);
        slide.slip = 0f;
        Seconds(3.2f);
        Assert.InRange(drift.totalDriftPoints, 2490f, 2515f);
        Assert.Equal(best, drift.bestDrift);
        Assert.InRange(drift.longestDrift, 3.9f, 4.1f);
    }

    [Fact]
    public void The_points_shown_for_a_drift_are_the_points_banked()
    {
        var track = DriftRace();
        var drift = Scorer(track);
        // Still, so nothing scores meanwhile; fractional points as a drift leaves them.
        drift.driftSuccessTime = 100f;
        drift.currentDriftPoints = 1234.6f;
        drift.currentDriftTime = 11f;
        drift.driftMultiplier = 3;
        Frames(1);
        Assert.Equal("+ 1,235 Pts", track.ui!.driftUI.currentDriftPoints!.text);
        drift.SuccessfulDrift();
        Assert.Equal("+ 3,705", Status(track));
        Assert.Equal(3705f, drift.totalDriftPoints);
        Assert.Equal(3705f, drift.bestDrift);
    }

    [Fact]
    public void Hitting_a_wall_hard_in_a_drift_fails_it_and_banks_nothing()
    {
        var track = DriftRace();
        var drift = Scorer(track);
        var car = track.Player.transform;
        Sliding(track, 30f, 20f);
        Seconds(1f);
        Assert.True(drift.currentDriftPoints > 0f);
        // A wall across the car's path, a few metres ahead.
        var wall = new GameObject("Wall");
        var along = Vector3.Normalize(car.GetComponent<Rigidbody>()!.velocity);
        wall.transform.SetPositionAndRotation(car.position + along * 4f, Quaternion.LookRotation(along, Vector3.UnitY));
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 6f, 1f);
        RunUntil(() => Status(track) == "Drift Failed!", 2f, "the hit");
        Assert.Equal(Color.red, track.ui!.driftUI.driftStatus!.color);
        Assert.Equal((0f, 0f, 1), (drift.currentDriftPoints, drift.totalDriftPoints, drift.driftMultiplier));
    }

    [Theory]
    // Relative speed, contact normal up component, seconds after an earlier hard hit (0: none): the drift fails.
    [InlineData(6f, 0f, 0f, true)]
    [InlineData(4.9f, 0f, 0f, false)] // a touch
    [InlineData(12f, 0.9f, 0f, false)] // landing on the road
    [InlineData(6f, 0f, 0.5f, false)] // within a second of the last hit
    [InlineData(6f, 0f, 1.2f, true)]
    public void Only_a_hard_hit_fails_a_drift_and_at_most_one_a_second(float speed, float up, float afterHit, bool fails)
    {
        var track = DriftRace();
        var drift = Scorer(track);
        Sliding(track, 30f, 30f);
        if (afterHit > 0f)
        {
            Seconds(0.5f);
            drift.Hit(8f, Vector3.UnitX);
            Assert.Equal("Drift Failed!", Status(track));
            Seconds(afterHit);
        }
        else Seconds(1f);
        float points = drift.currentDriftPoints;
        Assert.True(points > 0f);
        track.ui!.driftUI.driftStatus!.text = "";
        drift.Hit(speed, Vector3.Normalize(new Vector3(1f - up, up, 0f)));
        Assert.Equal(fails, Status(track) == "Drift Failed!");
        Assert.Equal(fails ? 0f : points, drift.currentDriftPoints);
    }

    [Fact]
    public void Running_onto_a_penalty_surface_fails_the_drift_and_scores_nothing_there()
    {
        var track = DriftRace(t =>
        {
            for (int i = 0; i < 4; i++)
            {
                var w = new GameObject("Wheel " + i);
                w.transform.SetParent(t.playerTemplate.transform, false);
                // The surfaces are set by hand here: the wheels' own ground test is not under test.
                w.AddComponent<Wheels>().enabled = false;
            }
        });
        var drift = Scorer(track);
        var wheels = track.Player.GetComponentsInChildren<Wheels>(true);
        Assert.Equal(4, wheels.Length);
        Sliding(track, 30f, 30f);
        Seconds(1f);
        wheels[3].wheelOnPenaltySurface = true; // one wheel on the grass: still on the road
        Seconds(0.5f);
        Assert.InRange(drift.currentDriftPoints, 700f, 800f);
        Assert.Equal("", Status(track));

        wheels[2].wheelOnPenaltySurface = true;
        Frames(1);
        Assert.Equal("Drift Failed!", Status(track));
        Seconds(1f);
        Assert.Equal((0f, 0f), (drift.currentDriftPoints, drift.totalDriftPoints));

        wheels[2].wheelOnPenaltySurface = wheels[3].wheelOnPenaltySurface = false;
        Seconds(1f);
        Assert.InRange(drift.currentDriftPoints, 490f, 510f);
    }

    [Theory]
    // Points banked before the finish, points of the drift in progress and its multiplier:
    // the medal rank at the finish and the share of a 1000 reward paid for it.
    [InlineData(0f, 0f, 1, 4, 0)]
    [InlineData(0f, 999f, 1, 4, 0)]
    [InlineData(500f, 500f, 1, 3, 500)]     // exactly bronze, with the drift in progress
    [InlineData(4000f, 1000.4f, 1, 2, 750)] // the standings said bronze a moment ago
    [InlineData(4000f, 2000f, 3, 1, 1000)]
    [InlineData(12000f, 0f, 1, 1, 1000)]
    public void The_finish_banks_the_drift_in_progress_and_pays_the_medal_the_results_show(float banked, float inProgress, int multiplier, int rank, int paid)
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = DriftRace(t =>
        {
            t.rm.timeLimit = true;
            t.rm.driftTimeLimit = 2f;
        });
        var drift = Scorer(track);
        drift.driftSuccessTime = 100f; // the drift stays in progress until the finish
        drift.totalDriftPoints = banked;
        Seconds(0.6f); // the standings rank the banked points
        drift.currentDriftPoints = inProgress;
        drift.currentDriftTime = inProgress > 0f ? 3f : 0f;
        drift.driftMultiplier = multiplier;

        RunUntil(() => track.Player.finishedRace, 3f, "the time limit");
        float total = banked + multiplier * MathF.Round(inProgress);
        Assert.Equal(total, drift.totalDriftPoints);
        Assert.Equal(rank, track.Player.rank);
        Assert.Equal(paid, PlayerData.currency);
        Assert.Equal("$" + paid, track.ui!.rewardTexts.rewardCurrency!.text);
        if (inProgress > 0f) Assert.Equal("+ " + (multiplier * MathF.Round(inProgress)).ToString("N0"), Status(track));

        // The end screen agrees, however long it stays up, and nothing is banked twice.
        // Below bronze the race is lost.
        var end = rank <= 3 ? RaceState.Complete : RaceState.KnockedOut;
        RunUntil(() => track.rm._raceState == end, 3f, "the end screen");
        Seconds(1f);
        Assert.Equal(total, drift.totalDriftPoints);
        Assert.Equal(rank, track.Player.rank);
        if (rank > 3)
        {
            Assert.Equal("NO MEDAL", track.ui.failTitle!.text);
            Assert.StartsWith("Score 1,000 drift points for bronze", track.ui.failReason!.text, StringComparison.Ordinal);
            return;
        }
        var r = track.ui.driftResults;
        Assert.Equal((rank == 1, rank == 2, rank >= 3), (r.gold!.gameObject.activeSelf, r.silver!.gameObject.activeSelf, r.bronze!.gameObject.activeSelf));
        Assert.Equal("Total Points : " + total.ToString("N0"), r.totalPoints!.text);
        Assert.Equal(RaceUI.MedalName(rank), r.medalName!.text);
    }

    [Fact]
    public void Finishing_on_the_last_lap_also_banks_the_drift_in_progress_before_paying()
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = DriftRace();
        var drift = Scorer(track);
        drift.driftSuccessTime = 100f;
        drift.totalDriftPoints = 4000f;
        Seconds(0.6f);
        Assert.Equal(3, track.Player.rank);
        drift.currentDriftPoints = 1000f;
        drift.currentDriftTime = 2f;

        track.Player.lap = track.rm.totalLaps;
        track.Player.NewLap();
        Assert.True(track.Player.finishedRace);
        Assert.Equal((5000f, 2, 750), (drift.totalDriftPoints, track.Player.rank, PlayerData.currency));
    }

    [Fact]
    public void On_a_motorbike_the_scorer_switches_itself_off_and_the_race_ends_below_bronze()
    {
        MenuManager.CurrentLevelReward = 1000;
        var track = DriftRace(t =>
        {
            t.rm.timeLimit = true;
            t.rm.driftTimeLimit = 3f;
        }, car: false);
        var drift = Scorer(track);
        Assert.False(drift.enabled);
        Sliding(track, 30f, 30f);
        drift.drifting = true;
        RunUntil(() => track.Player.finishedRace, 4f, "the time limit");
        Assert.Equal((0f, 0f), (drift.currentDriftPoints, drift.totalDriftPoints));
        Assert.Equal(4, track.Player.rank);
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal("", Status(track));
    }

    [Fact]
    public void Scoring_the_drift_hud_and_the_drift_results_allocate_nothing_per_frame()
    {
        var track = DriftRace();
        var drift = Scorer(track);
        var ui = track.ui!;
        Sliding(track, 30f, 30f);
        // Past 1,000 points and the first step: a text gets its string once for each length it takes.
        Seconds(5.5f);
        var player = track.Player;

        long Measure(Action work)
        {
            work(); // warm up
            return Allocations.Fewest(() =>
            {
                for (int frame = 0; frame < 200; frame++) work();
            });
        }

        // Ten seconds more of one drift: points every frame, two multiplier steps.
        Assert.Equal(0, Measure(() =>
        {
            player.Update();
            drift.Update();
            ui.Update();
        }));
        Assert.Equal(4, drift.driftMultiplier);
        Assert.True(drift.currentDriftPoints < 9999f);

        drift.SuccessfulDrift();
        track.rm._raceState = RaceState.Complete;
        Assert.Equal(0, Measure(() =>
        {
            player.Update();
            ui.Update();
        }));
        Assert.Equal("Total Points : " + drift.totalDriftPoints.ToString("N0"), ui.driftResults.totalPoints!.text);
    }
}
