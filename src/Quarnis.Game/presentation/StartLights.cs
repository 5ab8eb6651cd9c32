namespace Quarnis;

/// <summary>
/// The start gantry's lamps follow the countdown: dark on the grid, lit red one after another
/// while the numbers count down (all of them by "1"), all green at "GO!", and dark again a few
/// seconds into the race. Only swaps a lamp's material when its state changes.
/// </summary>
public class StartLights : MonoBehaviour
{
    public enum Lamp { Off, Red, Green }

    /// <summary>The lamps from the first to light to the last.</summary>
    public MeshRenderer[] lamps = [];
    public Material? offMaterial, redMaterial, greenMaterial;
    /// <summary>How long the lamps stay green after the start.</summary>
    public float greenSeconds = 3f;

    Lamp[] shown = [];
    float greenSince = -1f;

    /// <summary>
    /// How many lamps are red <paramref name="elapsed"/> seconds into a countdown from
    /// <paramref name="countFrom"/>: evenly spread so the last one comes on with the last number.
    /// </summary>
    public static int RedCount(float elapsed, int countFrom, int lampCount)
    {
        if (lampCount <= 0 || !(elapsed > 0f)) return 0;
        float span = Math.Max(1, countFrom);
        return Math.Clamp((int)MathF.Floor(elapsed * lampCount / span), 0, lampCount);
    }

    /// <summary>The state of lamp <paramref name="index"/> given how many are red and whether the start is on show.</summary>
    public static Lamp StateOf(int index, int red, bool green) => green ? Lamp.Green : index < red ? Lamp.Red : Lamp.Off;

    // After the countdown routine has stepped, so the lamps change on the frame the number does.
    public override void LateUpdate()
    {
        if (shown.Length != lamps.Length)
        {
            shown = new Lamp[lamps.Length];
            for (int i = 0; i < lamps.Length; i++) Apply(i, Lamp.Off, force: true);
        }
        int red = 0;
        bool green = false;
        var rm = RaceManager.instance;
        if (rm != null)
        {
            if (rm.raceStarted && !rm.raceCompleted)
            {
                if (greenSince < 0f) greenSince = Time.time;
                green = Time.time - greenSince < greenSeconds;
            }
            else if (rm.startCountdown)
            {
                // The controller counts from countdownFrom + 1, a second a step, with the timer running 1 to 0.
                float elapsed = rm.countdownFrom + 1 - rm.currentCountdownTime + (1f - Math.Clamp(rm.countdownTimer, 0f, 1f));
                red = RedCount(elapsed, rm.countdownFrom, lamps.Length);
            }
            if (!rm.raceStarted) greenSince = -1f;
        }
        for (int i = 0; i < lamps.Length; i++) Apply(i, StateOf(i, red, green), force: false);
    }

    /// <summary>What lamp <paramref name="index"/> shows now.</summary>
    public Lamp Shown(int index) => index >= 0 && index < shown.Length ? shown[index] : Lamp.Off;

    void Apply(int i, Lamp state, bool force)
    {
        if (!force && shown[i] == state) return;
        shown[i] = state;
        var r = lamps[i];
        if (r == null) return;
        var m = state switch { Lamp.Red => redMaterial, Lamp.Green => greenMaterial, _ => offMaterial };
        if (m != null) r.sharedMaterial = m;
    }
}
