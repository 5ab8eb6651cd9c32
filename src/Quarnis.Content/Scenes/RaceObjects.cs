using Quarnis.Content.Tracks;

namespace Quarnis.Content.Scenes;

/// <summary>
/// MainContainer and what runs the race: the race manager with its preference loader and replay
/// recorder, the standings, the race screens, the sound manager, the three race cameras with
/// their manager, and the minimap camera with its picture in the bottom-left corner. The
/// container is built switched off; the level manager switches it on once the layout is wired.
/// </summary>
public sealed class RaceObjects
{
    /// <summary>Side of the minimap square and its distance from the window's corner, in canvas units.</summary>
    public const float MinimapSize = 300f;
    public const float MinimapMargin = 28f;
    /// <summary>The race cameras see the whole of a layout.</summary>
    public const float FarPlane = 2000f;

    public required GameObject MainContainer { get; init; }
    public required RaceManager Manager { get; init; }
    public required RankManager Ranks { get; init; }
    public required RaceUI Screens { get; init; }
    public required SoundManager Sound { get; init; }
    public required CameraManager Cameras { get; init; }
    public required Camera StartingGridCamera { get; init; }
    public required Camera PlayerCamera { get; init; }
    public required Camera CinematicCamera { get; init; }
    public required Camera MinimapCamera { get; init; }
    public required RawImage MinimapImage { get; init; }

    public static RaceObjects Build(RaceSceneStyle style, IReadOnlyList<BuiltTrack> tracks)
    {
        var main = new GameObject("MainContainer");
        main.SetActive(false);

        // First below the container, so it places things before the others wake.
        var wiring = Child(main, "Layout Wiring").AddComponent<ActiveLayoutWiring>();

        var rmObject = Child(main, "Race Manager");
        var rm = rmObject.AddComponent<RaceManager>();
        rm.loadRacePreferences = true;
        rmObject.AddComponent<DataLoader>();
        var replay = rmObject.AddComponent<ReplayManager>();
        GhostLook(rmObject);
        rmObject.AddComponent<RaceChart>();
        rmObject.AddComponent<QualityGovernor>();
        // Set up per race and pointing at this scene's objects, so they go with the scene.
        rm.playerCar = SceneTemplates.Own(BikeTemplates.SelectedPlayer(), main);
        rm.opponentCars = SceneTemplates.Own(BikeTemplates.Opponents(), main);
        // Drift events swap in cars at the start, once the race type is known.
        RaceVehicles.Fit(rm);

        var ranks = Child(main, "Rank Manager").AddComponent<RankManager>();
        var screens = Child(main, "Race UI").AddComponent<RaceUI>();
        RaceCanvas.Build(screens, main.transform, rm);
        var sound = SoundManagerFor(main, style);

        var gridCamera = RaceCamera(main, "Starting Grid Camera");
        var playerCamera = RaceCamera(main, "Player Camera");
        playerCamera.gameObject.tag = "MainCamera";
        var blur = playerCamera.gameObject.AddComponent<MotionBlur>();
        blur.blurAmount = 0.25f;
        // The player's bike drives the blur from its speed and nitro through the race screens.
        screens.MotionObject = blur;
        var cinematicCamera = RaceCamera(main, "Cinematic Camera");
        var camObject = Child(main, "Camera Manager");
        // The manager lists its cameras when it wakes, so they are set before the container is switched on.
        var cameras = camObject.AddComponent<CameraManager>();
        cameras.startingGridCamera = gridCamera.gameObject;
        cameras.playerCamera = playerCamera.gameObject;
        cameras.cinematicCamera = cinematicCamera.gameObject;

        var (minimap, image) = Minimap(main, style);
        // The player's controls, the race cameras' views and the player bike's camera mounts.
        RaceControls.Fit(main.transform, rm.playerCar, cameras, gridCamera, playerCamera, cinematicCamera, minimap, image);
        RacerLabels.Fit(rm, playerCamera);
        minimap.GetComponent<MinimapSnapshot>()!.race = rm;

        wiring.race = rm;
        wiring.startingGridCamera = gridCamera.transform;
        wiring.playerCamera = playerCamera.transform;
        wiring.cinematicCamera = cinematicCamera.transform;
        foreach (var t in tracks)
        {
            wiring.tracks.Add(t.Manager);
            wiring.timeTrialStarts.Add(t.TimeTrialStart);
            wiring.gridViews.Add(t.GridCamera);
            // Saved replays and kept ghosts name the layout by its id.
            replay.layouts.Add(t.Manager);
            replay.layoutIds.Add(t.Geometry.Layout.Id);
        }

        return new RaceObjects
        {
            MainContainer = main,
            Manager = rm,
            Ranks = ranks,
            Screens = screens,
            Sound = sound,
            Cameras = cameras,
            StartingGridCamera = gridCamera,
            PlayerCamera = playerCamera,
            CinematicCamera = cinematicCamera,
            MinimapCamera = minimap,
            MinimapImage = image,
        };
    }

    /// <summary>The time-trial ghost's look: the ghost shader, see-through, with a pale blue rim.</summary>
    static void GhostLook(GameObject raceManager)
    {
        var look = raceManager.AddComponent<GhostAppearance>();
        look.ghostShader = Shader.Find("Quarnis/Ghost");
        if (look.ghostShader != null) look.ghostMaterial = new Material(look.ghostShader) { name = "Ghost" };
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    // Switched off: the camera manager switches on the one that draws.
    static Camera RaceCamera(GameObject parent, string name)
    {
        var go = Child(parent, name);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = FarPlane;
        go.SetActive(false);
        return cam;
    }

    /// <summary>The scene's sound manager: the race cues, the named effects and the environment's music.</summary>
    public static SoundManager SoundManagerFor(GameObject parent, RaceSceneStyle style)
    {
        var go = Child(parent, "Sound Manager");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var sound = go.AddComponent<SoundManager>();
        var library = SoundLibrary.Shared;
        sound.defaultSounds = new DefaultSounds
        {
            countdownSound = library.Get(SoundNames.Countdown),
            startRaceSound = library.Get(SoundNames.StartRace),
            checkpointSound = library.Get(SoundNames.Checkpoint),
            speedTrapSound = library.Get(SoundNames.SpeedTrap),
        };
        foreach (string name in new[] { SoundNames.Button, SoundNames.MainButton, SoundNames.Selection, SoundNames.Win, SoundNames.Fail })
            sound.additionalGameSounds.Add(new AdditionalGameSounds { soundName = name, sound = library.Get(name) });
        sound.backgroundMusic.Add(library.Get(style.Music));
        sound.musicStart = MusicStart.Immediate;
        return sound;
    }

    static (Camera camera, RawImage image) Minimap(GameObject parent, RaceSceneStyle style)
    {
        var go = Child(parent, "Minimap Camera");
        // Straight down, north up; the level manager sets its height and framing per layout.
        go.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        // It frames the view; the UI draws what it sees (MinimapView), so it never draws itself.
        cam.enabled = false;
        cam.orthographic = true;
        // A square view, whatever the window's shape.
        cam.aspect = 1f;
        cam.depth = -10f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = FarPlane;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = style.Palette.Layers[style.Palette.GroundLayer].Color;
        var snapshot = go.AddComponent<MinimapSnapshot>();

        var canvasObject = UI.CreateObject("Minimap Display", parent.transform);
        canvasObject.AddComponent<Canvas>();
        var border = UI.CreateImage(canvasObject.transform, new Color(0f, 0f, 0f, 0.6f), "Minimap Frame");
        UI.RectOf(border.gameObject).Place(Vector2.Zero, new Vector2(MinimapMargin - 6f, MinimapMargin - 6f), new Vector2(MinimapSize + 12f, MinimapSize + 12f));
        border.cornerRadius = 10f;
        // Only its rim shows round the map, so only the rim is drawn, not a square of blending under it.
        border.borderWidth = 6f;
        border.raycastTarget = false;

        var ground = UI.CreateImage(border.transform, cam.backgroundColor, "Minimap");
        var window = UI.RectOf(ground.gameObject);
        window.Stretch(6f, 6f, 6f, 6f);
        ground.raycastTarget = false;
        ground.gameObject.AddComponent<RectMask2D>();
        var centre = new Vector2(0.5f, 0.5f);
        var map = UI.CreateRawImage(ground.transform, null, "Minimap Picture");
        UI.RectOf(map.gameObject).Place(centre, Vector2.Zero, Vector2.Zero);
        map.raycastTarget = false;
        map.enabled = false;
        var fog = UI.CreateImage(ground.transform, Color.white, "Minimap Fog");
        UI.RectOf(fog.gameObject).Stretch();
        fog.raycastTarget = false;
        fog.enabled = false;
        var markers = UI.CreateObject("Minimap Markers", ground.transform);
        var view = canvasObject.AddComponent<MinimapView>();
        (view.view, view.snapshot, view.window, view.ground, view.map, view.fog) = (cam, snapshot, window, ground, map, fog);
        var markerArea = UI.RectOf(markers);
        markerArea.Stretch();
        view.markers = markerArea;
        return (cam, map);
    }
}
