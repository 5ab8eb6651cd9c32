using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>
/// The full race HUD over the bench scene, with the values a race shows and the ones that
/// change every frame (clocks, speed, needle, nitro) rewritten each frame as the race does.
/// The race screens' controller is never woken: the bench writes the widgets itself.
/// </summary>
internal sealed class HudSample
{
    readonly RaceUI ui;
    readonly GameObject root;
    int frame;

    public HudSample()
    {
        var holder = new GameObject("Bench Race UI");
        holder.SetActive(false);
        ui = holder.AddComponent<RaceUI>();
        root = new GameObject("Bench Race Canvas");
        RaceCanvas.Build(ui, root.transform, null);
        ui.startingGridPanel!.SetActive(false);
        ui.racePanel!.SetActive(true);
        var r = ui.racingUI;
        r.rank!.text = "Pos 2/6";
        r.lap!.text = "Lap 2/3";
        r.previousLapTime!.text = "Last 01:02:45";
        r.bestLapTime!.text = "Best 00:58:12";
        string[] names = ["Dario Pellucci", "You", "Milo Ferreira", "Quentin Rusk", "Elsa Moravec", "Ines Halvorsen", "Tomas Brandt", "Kaito Mori"];
        for (int i = 0; i < r.inRaceStandings.Count; i++)
        {
            var row = r.inRaceStandings[i];
            row.position!.text = NumberText.Of(i + 1);
            row.name!.text = names[i % names.Length];
            row.name.color = i == 1 ? r.playerColor : r.normalColor;
            row.name.transform.parent!.gameObject.SetActive(true);
        }
        ui.vehicleUI.currentGear!.text = "4";
        Shown = false;
    }

    public bool Shown
    {
        get => root.activeSelf;
        set => root.SetActive(value);
    }

    /// <summary>What a racing frame rewrites: the two clocks, the speed, the needle and the nitro bar.</summary>
    public void Tick()
    {
        frame++;
        float t = 60f + frame / 60f;
        Span<char> buf = stackalloc char[48];
        Clock(ui.racingUI.currentLapTime!, "Current         ", t - 58f, buf);
        Clock(ui.racingUI.totalTime!, "Total ", t, buf);
        var v = ui.vehicleUI;
        int speed = 80 + (frame / 3) % 60;
        var b = new TextBuilder(buf);
        b.Append(speed);
        b.Append("MPH");
        v.currentSpeed!.SetText(b.Written);
        v.needleRotation = Mathf.Lerp(v.minNeedleAngle, v.maxNeedleAngle, Mathf.Clamp01(speed / v.maxNeedleAngle * v.rotationMultiplier));
        v.needle!.localEulerAngles = new Vector3(0f, 0f, -v.needleRotation);
        v.nitroBar!.fillAmount = 0.5f + 0.4f * MathF.Sin(frame * 0.05f);
    }

    static void Clock(Text text, string word, float seconds, Span<char> buf)
    {
        var b = new TextBuilder(buf);
        b.Append(word);
        RaceUI.AppendTime(ref b, seconds);
        text.SetText(b.Written);
    }
}
