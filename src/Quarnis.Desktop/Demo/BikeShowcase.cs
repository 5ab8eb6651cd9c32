using Quarnis.Content.Tracks;

namespace Quarnis.Desktop;

/// <summary>
/// Scenes for looking at the bike on a shipped layout (`play --scene NAME`): "bike" standing on
/// the grid with its rider's foot down, "bike-corner" ridden round the lap and held still the
/// moment it leans hard into a bend, "bike-skid" thrown into a slide and held once it has laid a
/// trail of skid marks. A camera follows the bike. "bikes" lines up the catalogue's bikes in
/// their own liveries, "bike-colours" the body colours on them, "bike-rims" their rims close up.
/// </summary>
public static class BikeShowcase
{
    public const string Standing = "bike";
    public const string Corner = "bike-corner";
    public const string Skid = "bike-skid";
    public const string Lineup = "bikes";
    public const string Colours = "bike-colours";
    public const string Rims = "bike-rims";
    const string Layout = "harbour-loop";

    public static void Register()
    {
        SceneManager.AddScene(Lineup, () => BuildLineup(Lineup));
        SceneManager.AddScene(Colours, () => BuildLineup(Colours));
        SceneManager.AddScene(Rims, () => BuildLineup(Rims));
        SceneManager.AddScene(Standing, () => Build(ShowcaseRider.Mode.Stand));
        SceneManager.AddScene(Corner, () => Build(ShowcaseRider.Mode.Corner));
        SceneManager.AddScene(Skid, () => Build(ShowcaseRider.Mode.Skid));
    }

    static void Build(ShowcaseRider.Mode mode)
    {
        var geometry = Stage();
        Showcase(geometry, mode);
    }

    /// <summary>The shipped layout with its sky, fog and sun.</summary>
    static TrackGeometry Stage()
    {
        ContentRegistry.RegisterResources();
        Time.timeScale = 1f;
        var geometry = TrackGeometryBuilder.Build(TrackLibrary.Load(Layout));
        var style = geometry.Style;
        var track = TrackBuilder.Build(geometry, active: true);
        SurfaceLibrary.FitTrack(track);
        SurfaceLibrary.AddToScene(style.Environment);

        RenderSettings.skybox = new Material(Shader.Find("Skybox/Gradient")!) { name = "Sky" };
        RenderSettings.skybox.SetColor("_ZenithColor", style.SkyTop);
        RenderSettings.skybox.SetColor("_HorizonColor", style.SkyHorizon);
        RenderSettings.skybox.SetColor("_GroundColor", style.SkyHorizon);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 420f;
        RenderSettings.fogColor = style.SkyHorizon;
        RenderSettings.ambientLight = Color.FromHex("#8A9AAE");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = Color.FromHex("#FFF1D9");
        sun.intensity = 0.8f;
        sun.transform.rotation = Quaternion.Euler(50f, -35f, 0f);
        return geometry;
    }

    /// <summary>
    /// Bikes on the grid in a slanted row, seen from the right: the catalogue in its own
    /// liveries; the body colours spread over the bikes; or the rims, closer.
    /// </summary>
    static void BuildLineup(string kind)
    {
        var geometry = Stage();
        var at = geometry.Centreline[(int)(30f / Centreline.SampleSpacing)];
        var forward = Vector3.Normalize(new Vector3(at.Forward.X, 0f, at.Forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var looks = new List<(int bike, int colour, int rim)>();
        if (kind == Lineup) for (int b = 0; b < BikeCatalog.Count; b++) looks.Add((b, -1, -1));
        else if (kind == Colours) for (int c = 1; c < BikeCatalog.Colours.Count; c++) looks.Add(((c - 1) % BikeCatalog.Count, c, -1));
        else for (int r = 0; r < BikeCatalog.Rims.Count; r++) looks.Add((r % BikeCatalog.Count, -1, r));

        // Two staggered rows, the first look on the left of the front row; the rims in one row.
        int perRow = kind == Rims ? looks.Count : (looks.Count + 1) / 2;
        float spacing = kind == Rims ? 2.15f : 2.4f, rowGap = 3.4f;
        var heading = Quaternion.LookRotation(forward, Vector3.UnitY);
        for (int i = 0; i < looks.Count; i++)
        {
            var (bike, colour, rim) = looks[i];
            var model = BikeTemplates.Display(bike, colour, rim);
            int row = i / perRow, col = i % perRow;
            float along = ((perRow - 1) / 2f - col) * spacing - row * spacing / 2f;
            model.transform.position = at.Position + forward * along + right * (row * rowGap + (kind == Rims ? RimRowOut : 0f)) + new Vector3(0f, 0.01f, 0f);
            // Turned to show the right flank, the rims square on, the others nose a little towards the camera.
            model.transform.rotation = heading * Quaternion.Euler(0f, kind == Rims ? 180f : 205f, 0f);
        }

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 36f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 800f;
        float width = perRow * spacing + spacing / 2f;
        float distance = width / (2f * MathF.Tan(18f * MathF.PI / 180f)) * (kind == Rims ? 0.5f : 0.62f) + 2f;
        var focus = kind == Rims ? at.Position + right * RimRowOut + new Vector3(0f, 0.45f, 0f)
            : at.Position + right * (rowGap * 0.5f) - forward * (spacing / 4f) + new Vector3(0f, 0.6f, 0f);
        camera.transform.position = focus - right * distance + new Vector3(0f, kind == Rims ? 1.2f : 3.2f, 0f);
        camera.transform.LookAt(focus);
    }

    /// <summary>The rims' row stands across the road, so the camera is close and still on the road.</summary>
    const float RimRowOut = 4f;

    static void Showcase(TrackGeometry geometry, ShowcaseRider.Mode mode)
    {
        var line = geometry.Centreline;
        var at = mode == ShowcaseRider.Mode.Skid ? line[(int)(80f / Centreline.SampleSpacing)] : line[0];
        var template = BikeTemplates.Player();
        var go = Object.Instantiate(template, at.Position + new Vector3(0f, 0.05f, 0f), Quaternion.LookRotation(at.Forward, Vector3.UnitY));
        go.GetComponent<PlayerControl>()!.enabled = false;
        var bike = go.GetComponent<Motorbike_Controller>()!;
        // Ridden like a computer rider, so the rider's body follows the bike's lean by itself.
        bike.IsAi = true;
        bike.controllable = mode != ShowcaseRider.Mode.Stand;
        var rider = go.AddComponent<ShowcaseRider>();
        rider.mode = mode;
        rider.line = line;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 800f;
        var follow = camera.AddComponent<ShowcaseCamera>();
        follow.target = go.transform;
        follow.offset = mode switch
        {
            ShowcaseRider.Mode.Stand => new Vector3(-2.6f, 1.5f, 3.6f),
            ShowcaseRider.Mode.Corner => new Vector3(-3.2f, 1.7f, -5.5f),
            _ => new Vector3(3.5f, 5.5f, -9f),
        };
        follow.lookHeight = mode == ShowcaseRider.Mode.Skid ? 0f : 0.8f;
    }
}
