using Quarnis.Content.Levels;
using Quarnis.Content.Scenes;
using Xunit.Abstractions;

namespace Quarnis.Content.Tests.Scenes;

/// <summary>The "Menu" scene driven by a gamepad alone, through the same input backend the window's pad feeds.</summary>
public sealed class MenuGamepadTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly ScriptedInput input = new();
    readonly GameRuntime runtime;
    readonly ITestOutputHelper output;

    public MenuGamepadTests(ITestOutputHelper output)
    {
        this.output = output;
        runtime = new GameRuntime(new RuntimeOptions { Input = input, RethrowExceptions = true });
        GameStatics.Reset();
        ContentRegistry.RegisterAll();
    }

    public void Dispose()
    {
        runtime.Dispose();
        MenuManager.ComingForLevels = false;
        RaceFirstFrame.PlayPressed = 0;
    }

    static string? Focused => UIEventSystem.currentSelectedGameObject?.name;

    /// <summary>Taps the buttons in turn, each held for one frame, and says where the focus went.</summary>
    void Pad(params GamepadButton[] buttons)
    {
        foreach (var b in buttons)
        {
            input.TapGamepad(b);
            runtime.RunFrames(2, Dt);
            output.WriteLine(b + " -> " + Focused);
        }
    }

    void Seconds(float s) => runtime.RunSeconds(s, Dt);

    [Fact]
    public void Buy_paint_choose_a_level_and_Play_with_the_pad_alone()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Currency, 1000);
        SceneManager.LoadSceneNow(MenuScene.SceneName);
        runtime.RunFrames(2, Dt);
        var menu = MenuManager.mee!;
        Assert.Equal("Race", Focused);

        Pad(GamepadButton.A);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.Equal("Select", Focused);
        Pad(GamepadButton.B); // backs out one screen, and A comes back
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Pad(GamepadButton.A);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);

        // The next bike, bought through the prompt: A on Buy, A on OK.
        var bike = BikeCatalog.Bikes[1];
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f); // the stick moves the focus as the d-pad does
        runtime.RunFrames(2, Dt);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        runtime.RunFrames(1, Dt);
        Assert.Equal("Next", Focused);
        Pad(GamepadButton.A);
        Assert.Equal(bike.resourceName, menu.vehicleName!.text);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal("Buy", Focused);
        Pad(GamepadButton.A);
        Assert.True(menu.promptPanel!.activeSelf);
        Pad(GamepadButton.A);
        Assert.False(menu.promptPanel.activeSelf);
        int wallet = 1000 - bike.price;
        Assert.Equal(wallet, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.True(PreferenceKeys.GetFlag(bike.resourceName));
        Assert.Equal("Select", Focused);

        // Painted red: the swatch previews, Buy and OK pay for it and fit it.
        Pad(GamepadButton.DpadLeft);
        Assert.Equal("Customise", Focused);
        Pad(GamepadButton.A);
        Assert.Equal(MenuManager.State.Customize, menu.state);
        var red = BikeCatalog.Colours[1];
        Pad(GamepadButton.DpadRight, GamepadButton.A);
        Assert.Equal(red.name, Focused);
        var body = menu.menuVehicles[1].vehicleBody!;
        Assert.Same(BikeCatalog.ColourTexture(red.ID, 1), body.mainTexture);
        // Down the swatch rows to the button row.
        for (int i = 0; i < 6 && Focused != "Buy"; i++) Pad(GamepadButton.DpadDown);
        Assert.Equal("Buy", Focused);
        Pad(GamepadButton.A, GamepadButton.A);
        Seconds(1.5f);
        wallet -= red.price;
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.Equal(wallet, PlayerPrefs.GetInt(PreferenceKeys.Currency));
        Assert.Equal("$ " + wallet.ToString("N0"), menu.playerCurrency!.text);

        // Chosen, then the levels: the pad looks at level 2 (locked) and comes back to level 1.
        Assert.Equal("Select", Focused);
        Pad(GamepadButton.A);
        Seconds(1.5f);
        Assert.Equal(MenuManager.State.TrackSelect, menu.state);
        Assert.Equal("Race", Focused);
        Pad(GamepadButton.DpadRight, GamepadButton.A);
        Assert.Equal(LevelTable.Shipped[2].Name, menu.trackName!.text);
        for (int i = 0; i < 4 && Focused != "Previous"; i++) Pad(GamepadButton.DpadLeft);
        Pad(GamepadButton.A);
        Assert.Equal(LevelTable.Shipped[1].Name, menu.trackName.text);
        for (int i = 0; i < 4 && Focused != "Race"; i++) Pad(GamepadButton.DpadRight);
        Assert.Equal("Race", Focused);

        // Play: the loading screen covers a showroom that is no longer drawn, and its bar fills.
        var showroom = Camera.main!;
        string scene = LevelTable.Shipped[1].SceneName;
        Pad(GamepadButton.A);
        Assert.Equal(MenuManager.State.Loading, menu.state);
        Assert.True(menu.loadingPanel!.activeSelf);
        Assert.False(showroom.enabled);
        float filled = 0f;
        for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != scene; i++)
        {
            runtime.RunFrames(1, Dt);
            if (menu != null && menu.loadingBar != null) filled = Math.Max(filled, menu.loadingBar.fillAmount);
        }
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.True(filled > 0.5f, "the loading bar stayed at " + filled);

        // The race rides the bought bike in the bought paint.
        runtime.RunFrames(3, Dt);
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.MVehicleIndex));
        Assert.Same(BikeCatalog.ColourTexture(red.ID, 1), RaceManager.instance!.BikeMaterial!.mainTexture);
        Assert.Equal(wallet, PlayerPrefs.GetInt(PreferenceKeys.Currency));
    }
}
