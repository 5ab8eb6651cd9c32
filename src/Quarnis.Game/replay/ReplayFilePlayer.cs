namespace Quarnis;

/// <summary>
/// Watches a saved replay in its race scene. Once the scene has put its racers on the grid it
/// gives each recorded racer a bike (the same model where the scene has it, another one
/// otherwise), sets aside racers the recording does not have, holds the race, and plays the
/// recording; leaving it leaves the race.
/// </summary>
public class ReplayFilePlayer : MonoBehaviour
{
    [NonSerialized] public ReplayRecording? recording;
    /// <summary>The scene's bike templates, taken before the race used them up.</summary>
    public List<GameObject> templates = new();
    /// <summary>The recorded player's bodywork, suit and rims, put over what the current choice gave the player's bike; null keeps it.</summary>
    [NonSerialized] public Texture? playerBody, playerSuit, playerRims;

    [NonSerialized] bool begun;

    public override void Update()
    {
        var rm = RaceManager.instance;
        var replay = ReplayManager.instance;
        if (begun || recording is null || rm == null || replay == null || rm.mainplayer == null) return;
        begun = true;
        // The first levels hold the race behind a help page; a replay is not held.
        if (Time.timeScale == 0f && Levelmanager.mee != null) Levelmanager.mee.ClosePop(0);
        Time.timeScale = 1f;
        // No countdown: the race does not start under the replay.
        rm.StopAllCoroutines();
        rm.raceCompleted = true;

        string layout = replay.ActiveLayoutId();
        if (layout != recording.Layout) Debug.LogWarning($"The replay was recorded on {recording.Layout}; this scene races level {recording.Level} on {layout}.");
        var bodies = Cast(rm, recording);
        Dress(rm.BikeMaterial, playerBody);
        Dress(rm.PersonMaterial, playerSuit);
        Dress(rm.RimMaterial, playerRims);
        replay.LoadRecording(recording, bodies);
        replay.onExit = () =>
        {
            var ui = RaceUI.instance;
            if (ui != null) ui.Exit();
        };
        Debug.Log($"watching a saved replay: level {recording.Level}, {recording.Layout}, {recording.Racers.Count} racers, {recording.FrameCount} frames");
        replay.ViewReplay();
    }

    static void Dress(Material? material, Texture? texture)
    {
        if (material != null && texture != null) material.mainTexture = texture;
    }

    List<GameObject?> Cast(RaceManager rm, ReplayRecording rec)
    {
        var spawned = new List<GameObject>();
        foreach (var s in FindObjectsOfType<Statistics>()) spawned.Add(s.gameObject);
        var cast = new List<GameObject?>();
        foreach (var racer in rec.Racers)
        {
            GameObject? go = null;
            if (racer.IsPlayer && rm.mainplayer != null && spawned.Remove(rm.mainplayer)) go = rm.mainplayer;
            go ??= spawned.Find(g => !g.CompareTag("Player") && g.name == racer.Model) ?? spawned.Find(g => !g.CompareTag("Player"));
            if (go != null) spawned.Remove(go);
            else
            {
                var template = templates.Find(t => t != null && t.name == racer.Model) ?? templates.Find(t => t != null && !t.CompareTag("Player"));
                if (template == null)
                {
                    cast.Add(null);
                    continue;
                }
                var first = racer.Frames.Count > 0 ? racer.Frames[0] : default;
                go = Instantiate(template, first.Position, first.Rotation);
                go.name = racer.Model;
            }
            var stats = go.GetComponent<Statistics>();
            if (stats != null)
            {
                stats.racerDetails.racerName = racer.Name;
                if (racer.Vehicle.Length > 0) stats.racerDetails.vehicleName = racer.Vehicle;
            }
            cast.Add(go);
        }
        // Racers the recording does not have leave the scene.
        foreach (var extra in spawned) extra.SetActive(false);
        return cast;
    }
}
