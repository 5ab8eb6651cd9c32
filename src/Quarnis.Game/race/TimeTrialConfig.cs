using System.Collections;

namespace Quarnis;

/// <summary>
/// The start of a time trial, on the player's racer: the bike is ridden (by the computer, or by
/// the player) from the start point to the line, and the clock starts as it crosses; then the
/// player rides. Removes itself a second after the start.
/// </summary>
public class TimeTrialConfig : MonoBehaviour
{
    /// <summary>The start at the line has begun.</summary>
    public bool runningRoutine;

    // The computer rider's difficulty sets the bike's top speed; the player gets the bike back with its own.
    [NonSerialized] float playerTopSpeed = -1f;

    public override void Start()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        rm.SwitchRaceState(RaceState.Racing);
        var cams = CameraManager.instance;
        if (cams != null) cams.ActivatePlayerCamera();
        // There is no countdown to start the engine's sound: it runs from the run-up.
        rm.StartEnigneSound = true;

        var record = GetComponent<Statistics>();
        var bike = GetComponent<Motorbike_Controller>();
        if (bike != null) playerTopSpeed = bike.topSpeed;
        if (record != null)
        {
            if (rm.timeTrialAutoDrive)
            {
                record.AIMode();
                RaceManager.ShowRaceInfo("Auto Drive...", 5f);
            }
            else record.PlayerMode();
        }
        if (bike != null) bike.controllable = true;
        var car = GetComponent<Car_Controller>();
        if (car != null) car.controllable = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (runningRoutine || !(other.CompareTag("FinishLine") || other.CompareTag("Finish"))) return;
        StartCoroutine(StartTimeTrial());
    }

    public IEnumerator StartTimeTrial()
    {
        runningRoutine = true;
        var rm = RaceManager.instance;
        if (rm == null) yield break;
        SetCountdownText("GO!");
        var sound = SoundManager.instance;
        if (sound != null) sound.PlayDefaultSound(sound.defaultSounds.startRaceSound);

        // The clocks start at the line, from zero.
        rm.StartRace();
        // The ghost's first lap is recorded from the line.
        var ghost = GetComponent<GhostVehicle>();
        if (ghost != null) ghost.record = true;

        var record = GetComponent<Statistics>();
        if (record != null && !rm.playerRiddenByComputer)
        {
            record.PlayerMode();
            var bike = GetComponent<Motorbike_Controller>();
            if (bike != null && playerTopSpeed >= 0f) bike.topSpeed = playerTopSpeed;
        }
        if (rm.LevelTimeTrial && rm.showRaceInfoMessages) RaceManager.ShowRaceInfo(TargetsText(rm.Targets), 4f);

        yield return new WaitForSeconds(1f);
        SetCountdownText("");
        Destroy(this);
    }

    /// <summary>"Gold 00:55:00  Silver 00:58:30  Bronze 01:03:20".</summary>
    public static string TargetsText(TimeTrialTargets t) =>
        "Gold " + RaceManager.FormatTime(t.gold) + "  Silver " + RaceManager.FormatTime(t.silver) + "  Bronze " + RaceManager.FormatTime(t.bronze);

    static void SetCountdownText(string text)
    {
        var ui = RaceUI.instance;
        if (ui != null) ui.SetCountDownText(text);
    }
}
