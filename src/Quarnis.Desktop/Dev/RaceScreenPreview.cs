namespace Quarnis.Desktop;

/// <summary>
/// `--race-screen`: brings up one of the race screens a few seconds after the start, so it can
/// be looked at without racing a whole race. The grid stays up; pause pauses; complete ends
/// the race in first place (paying its reward, as a real finish does: use a scratch --prefs);
/// bonus opens the reward's bonus popup over it; fail knocks the player out. In a drift race
/// (--level 20) drift shows the drift counter with sample figures (the multiplier, the quiet
/// spell filling, a banked drift's message), and drift-results finishes with sample figures
/// and the medal they earn.
/// </summary>
internal sealed class RaceScreenPreview : MonoBehaviour
{
    public static readonly string[] Screens = { "grid", "pause", "complete", "bonus", "fail", "drift", "drift-results" };

    public string screen = "grid";
    public float afterStart = 2.5f;

    [NonSerialized] float startedAt = -1f;
    [NonSerialized] int step;
    [NonSerialized] float nextStatus;

    // Figures a good run would show, on the player's scorer, which stops scoring so they stay.
    static DriftPointController? SampleDrift(bool banking)
    {
        var p = GameObject.FindGameObjectWithTag("Player");
        var d = p != null ? p.GetComponent<DriftPointController>() : null;
        if (d == null) return null;
        d.enabled = false;
        d.totalDriftPoints = 7350f;
        d.bestDrift = 3705f;
        d.longestDrift = 11.42f;
        d.currentDriftPoints = 1234f;
        d.currentDriftTime = 11f;
        d.driftMultiplier = 3;
        d.driftSuccessCounter = banking ? 1.8f : 0f;
        return d;
    }

    public override void Update()
    {
        var rm = RaceManager.instance;
        var ui = RaceUI.instance;
        if (rm == null || ui == null || !rm.raceStarted) return;
        if (startedAt < 0f) startedAt = Time.time;
        float since = Time.time - startedAt;
        if (step == 0 && since >= afterStart)
        {
            step = 1;
            switch (screen)
            {
                case "pause": rm.PauseRace(); break;
                case "complete" or "bonus": rm.EndRace(1); break;
                case "drift": SampleDrift(banking: true); break;
                case "drift-results":
                    var d = SampleDrift(banking: false);
                    if (d != null) d.currentDriftPoints = 0f;
                    var p = GameObject.FindGameObjectWithTag("Player");
                    var record = p != null ? p.GetComponent<Statistics>() : null;
                    if (record != null)
                    {
                        record.rank = DriftPointController.MedalAtFinish(record, rm);
                        record.FinishRace();
                    }
                    break;
                case "fail":
                    var player = GameObject.FindGameObjectWithTag("Player");
                    rm.KnockoutRacer(player != null ? player.GetComponent<Statistics>() : null);
                    break;
            }
        }
        // A banked drift's message and a failed one in turns, each up for a few seconds.
        if (step == 1 && screen == "drift" && Time.time >= nextStatus)
        {
            nextStatus = Time.time + 1.5f;
            bool failed = (int)(since / 6f) % 2 == 1;
            StartCoroutine(failed ? ui.ShowDriftRaceInfo("Drift Failed!", Color.red) : ui.ShowDriftRaceInfo("+ 3,705", Color.green));
        }
        // The results come up two seconds after the finish.
        if (step == 1 && screen == "bonus" && since >= afterStart + 3f)
        {
            step = 2;
            ui.showPreLCScoreDouble();
        }
    }
}
