namespace Quarnis.Desktop;

/// <summary>
/// `--race-screen`: brings up one of the race screens a few seconds after the start, so it can
/// be looked at without racing a whole race. The grid stays up; pause pauses; complete ends
/// the race in first place (paying its reward, as a real finish does: use a scratch --prefs);
/// bonus opens the reward's bonus popup over it; fail knocks the player out.
/// </summary>
internal sealed class RaceScreenPreview : MonoBehaviour
{
    public static readonly string[] Screens = { "grid", "pause", "complete", "bonus", "fail" };

    public string screen = "grid";
    public float afterStart = 2.5f;

    [NonSerialized] float startedAt = -1f;
    [NonSerialized] int step;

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
                case "fail":
                    var player = GameObject.FindGameObjectWithTag("Player");
                    rm.KnockoutRacer(player != null ? player.GetComponent<Statistics>() : null);
                    break;
            }
        }
        // The results come up two seconds after the finish.
        if (step == 1 && screen == "bonus" && since >= afterStart + 3f)
        {
            step = 2;
            ui.showPreLCScoreDouble();
        }
    }
}
