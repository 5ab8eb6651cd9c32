using Quarnis.Content.Scenes;

namespace Quarnis.Desktop;

/// <summary>
/// The results screen's race chart filled with a made-up eight-racer race, over the harbour sky
/// (`play --scene race-chart`), for judging its look without racing three laps first.
/// </summary>
internal static class RaceChartPreview
{
    public const string Name = "race-chart";

    public static void Register() => SceneManager.AddScene(Name, Build);

    static readonly string[] Names = ["Rafe Calder", "Mina Okoro", "Tomas Brightwell", "Juno Vasquez", "Kasimir Lund", "You", "Priya Halden", "Odile Fenwick"];

    // Grid order; each row is a racer's position from the grid (lap 0) to lap 3, 0 after it went out.
    static readonly int[][] Positions =
    [
        [1, 1, 2, 3],
        [2, 3, 3, 4],
        [3, 2, 1, 1],
        [4, 5, 6, 6],
        [5, 4, 5, 5],
        [6, 6, 4, 2],
        [7, 7, 7, 7],
        [8, 8, 8, 0],
    ];

    static void Build()
    {
        RenderSettings.skybox = new Material(Shader.Find("Skybox/Gradient")!) { name = "Sky" };
        RenderSettings.skybox.SetColor("_ZenithColor", DemoScene.Sky);
        RenderSettings.skybox.SetColor("_HorizonColor", DemoScene.Horizon);
        RenderSettings.skybox.SetColor("_GroundColor", DemoScene.Asphalt);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.rotation = Quaternion.Euler(-4f, 0f, 0f);
        camera.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;

        var canvas = UI.CreateCanvas("Results");
        var page = RaceChartPanel.Build(canvas.transform);
        var chart = page.gameObject.AddComponent<RaceChart>();
        chart.Prepare(Names.Length, 3, playerRacer: 5, lapLength: 2140f, SpeedUnit.MPH);
        for (int r = 0; r < Names.Length; r++)
        {
            chart.SetRacer(r, Names[r], knockedOut: Positions[r][^1] == 0);
            for (int lap = 0; lap < Positions[r].Length; lap++)
                if (Positions[r][lap] > 0) chart.SetPosition(r, lap, Positions[r][lap]);
        }
        chart.SetBestLap(SampleLap(), 78.43f, 2);
        page.Draw(chart);
    }

    /// <summary>Straights up to about 150 MPH, braking into four corners of different speeds.</summary>
    static float[] SampleLap()
    {
        var speeds = new float[RaceChart.SpeedSamples];
        (float at, float slowest)[] corners = [(0.18f, 62f), (0.41f, 88f), (0.63f, 47f), (0.86f, 95f)];
        for (int j = 0; j < speeds.Length; j++)
        {
            float x = (j + 0.5f) / speeds.Length;
            float v = 152f;
            foreach (var (at, slowest) in corners)
            {
                float d = x - at;
                // Braking is short and hard, the run out of a corner long.
                float reach = d < 0f ? 0.045f : 0.11f;
                float k = MathF.Exp(-(d * d) / (2f * reach * reach));
                v = MathF.Min(v, 152f - (152f - slowest) * k);
            }
            speeds[j] = MathF.Round(v + 3f * MathF.Sin(x * 41f));
        }
        return speeds;
    }
}
