/*
 * Checks the menu's orbit camera, the free-look camera and the per-frame cost of the moving menu
 * pieces. Orbit creates a camera around a target, Drag feeds it mouse input frame by frame, and
 * the tests read the angles afterwards. MenuManager.draggingModel is static and blocks the orbit,
 * so it is cleared before and after each test to keep one from affecting the next.
 */
namespace Quarnis.Game.Tests;

public class MenuCameraTests : ControlTest
{
    public MenuCameraTests() => MenuManager.draggingModel = false;

    public override void Dispose()
    {
        MenuManager.draggingModel = false;
        base.Dispose();
    }

    /// <summary>
    /// The camera object stays inactive until target and angles are set, so it wakes with them. The
    /// mouse is then placed where Drag starts, which avoids a jump on the first drag.
    /// </summary>
    MenuCamera Orbit(float yaw, float pitch)
    {
        var target = new GameObject("Display Model");
        target.transform.position = new Vector3(0f, 1f, 0f);
        var go = new GameObject("Menu Camera");
        go.SetActive(false);
        var cam = go.AddComponent<MenuCamera>();
        cam.target = target.transform;
        cam.x = yaw;
        cam.y = pitch;
        go.SetActive(true);
        input.MoveMouse(640f, 360f);
        Frames(1);
        return cam;
    }

    // A left drag, the mouse standing in for a finger.
    void Drag(float dx, float dy, int frames, Action? eachFrame = null)
    {
        var at = new Vector2(640f, 360f);
        input.MoveMouse(at);
        Frames(1);
        input.PressMouse(0);
        // The press gets a frame of its own before the mouse moves, so the drag has a starting
        // point.
        Frames(1);
        for (int i = 0; i < frames; i++)
        {
            at += new Vector2(dx, dy);
            input.MoveMouse(at);
            Frames(1);
            eachFrame?.Invoke();
        }
        input.ReleaseMouse(0);
        Frames(1);
    }

    [Fact]
    public void It_eases_to_its_opening_view_and_its_pitch_stays_within_the_limits()
    {
        var cam = Orbit(30f, 50f);
        Frames(600);
        Assert.Equal(-4f, cam.x, 1);
        Assert.Equal(18f, cam.y, 1);
        // The expected place is 5 units behind the target, turned by pitch 18 and yaw -4, then
        // raised by the target's height of 1.
        var expected = Quaternion.Euler(18f, -4f, 0f) * new Vector3(0f, 0f, -5f) + new Vector3(0f, 1f, 0f);
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 0.05f);

        float low = float.MaxValue, high = float.MinValue;
        void Watch()
        {
            // Samples both pitch fields after each drag frame, so a brief overshoot in either
            // would show in the extremes.
            low = MathF.Min(low, MathF.Min(cam.y, cam.velY));
            high = MathF.Max(high, MathF.Max(cam.y, cam.velY));
        }
        Drag(0f, 40f, 30, Watch);  // up: pitch falls
        Frames(300);
        Watch();
        // Twice as many frames as the upward drag, because the pitch now has to cross the whole
        // range from -20 to 80.
        Drag(0f, -40f, 60, Watch); // down: pitch rises
        Frames(300);
        Watch();
        Assert.Equal(-20f, low, 1);
        Assert.Equal(80f, high, 1);
    }

    [Fact]
    public void It_keeps_still_while_the_model_owns_the_drag_or_the_pointer_is_outside_its_area()
    {
        // Starts at the view the camera eases to, so only a drag can move velX away from -4.
        var cam = Orbit(-4f, 18f);
        MenuManager.draggingModel = true;
        Drag(20f, 0f, 10);
        Assert.Equal(-4f, cam.velX);

        MenuManager.draggingModel = false;
        cam.MouseOverRectTransform(false);
        Drag(20f, 0f, 10);
        Assert.Equal(-4f, cam.velX);

        cam.MouseOverRectTransform(true);
        Drag(20f, 0f, 10);
        Assert.True(cam.velX > 100f);
    }

    [Fact]
    public void Free_look_pitch_stops_at_the_limit_however_far_the_mouse_goes()
    {
        var go = new GameObject("Look Camera");
        var look = go.AddComponent<LookCamera>();
        input.MoveMouse(640f, 360f);
        Frames(1);
        input.PressMouse(1);
        for (int i = 1; i <= 20; i++)
        {
            input.MoveMouse(640f + 10f * i, 360f + 1000f * i);
            Frames(1);
        }
        Assert.Equal(270.5f, go.transform.localEulerAngles.X, 2); // -89.5, read back in [0, 360)
        Assert.True(go.transform.localEulerAngles.Y > 90f);

        for (int i = 1; i <= 40; i++)
        {
            // Goes from 20360 down to -19640, enough to cross from one limit to the other, while x
            // stays at 840 so only the pitch is driven.
            input.MoveMouse(840f, 20360f - 1000f * i);
            Frames(1);
        }
        Assert.Equal(89.5f, go.transform.localEulerAngles.X, 2);
        Assert.NotNull(look);
    }

    [Fact]
    public void The_moving_menu_pieces_allocate_nothing_per_frame()
    {
        var cam = Orbit(0f, 0f);
        var board = new GameObject("Arrow Board");
        board.AddComponent<MeshFilter>().sharedMesh = PrimitiveMesh.Quad();
        var shader = Shader.Find("Standard")!;
        board.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { new(shader), new(shader) };
        board.AddComponent<ArrowPanelAnimation>().indexValue = 1;
        new GameObject("Pulse").AddComponent<ScaleObj>();
        new GameObject("Look").AddComponent<LookCamera>();
        input.PressMouse(0);
        input.PressMouse(1);
        // Warm-up frames keep first-use allocations out of the measurement.
        Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The remainders keep the pointer moving in a small patch, so the cameras have new
            // input to handle in each measured frame.
            input.MoveMouse(640f + (i % 20), 360f + (i % 7));
            Frames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Zero allocations would prove little if nothing had moved, so these two checks confirm
        // that the camera and the arrow board were working.
        Assert.NotEqual(0f, cam.velX);
        Assert.NotEqual(0f, board.GetComponent<ArrowPanelAnimation>()!.offset);
    }
}
