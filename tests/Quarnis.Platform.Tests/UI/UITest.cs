/*
 * Gives UI tests a shared setup and input helpers. The scripted input goes into the runtime's
 * options, the helpers feed it mouse and key actions, and Frame steps the runtime so that they
 * take effect. Screen size is static, so it is set before the canvas is made and set again on
 * Dispose.
 */
namespace Quarnis.Platform.Tests;

/// <summary>A fresh runtime driven by scripted input, with one canvas over a 1280×720 window.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ScriptedInput input;
    protected readonly Canvas canvas;

    protected UITest(bool rethrow = true) : this(new ScriptedInput(), rethrow) { }

    /// <summary>
    /// The base constructor and the input field need the same ScriptedInput, so it is created
    /// before this constructor and passed in.
    /// </summary>
    UITest(ScriptedInput scripted, bool rethrow) : base(new RuntimeOptions { Input = scripted, RethrowExceptions = rethrow })
    {
        input = scripted;
        Screen.SetSize(1280, 720);
        canvas = UI.CreateCanvas("Canvas");
    }

    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    protected void Frame(int n = 1) => runtime.RunFrames(n, 1f / 60f);

    /// <summary>Window point at the centre of a control as laid out now.</summary>
    protected static Vector2 CentreOf(Component c)
    {
        // Lays out first, so that changes made since the last frame count in the rectangle.
        UIFrame.Build();
        return ((RectTransform)c.transform).screenRect.center;
    }

    protected void ClickAt(Vector2 p)
    {
        // Move, press and release each get a frame of their own, so the runtime sees them as
        // separate states.
        input.MoveMouse(p);
        Frame();
        input.PressMouse();
        Frame();
        input.ReleaseMouse();
        Frame();
    }

    protected void Click(Component c) => ClickAt(CentreOf(c));

    protected void Tap(KeyCode key)
    {
        input.Tap(key);
        Frame();
        Frame();
    }

    protected static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = UI.CreateObject(name, parent);
        return UI.RectOf(go).Place(new Vector2(0.5f, 0.5f), position, size);
    }
}
