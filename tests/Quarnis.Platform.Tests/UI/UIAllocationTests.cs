/*
 * Checks that a running frame of UI and sound creates no garbage once warmed up: the scene is
 * built first, 120 frames run uncounted, then 600 more must leave this thread's allocation counter
 * unchanged.
 */
namespace Quarnis.Platform.Tests;

public class UIAllocationTests : UITest
{
    [Fact]
    public void A_frame_of_layout_pointer_events_navigation_and_mixing_allocates_nothing_after_warm_up()
    {
        var panel = UI.CreatePanel(canvas.transform);
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            var b = UI.CreateButton(panel.transform, "Button " + i);
            ((RectTransform)b.transform).anchoredPosition = new Vector2(0, 300 - i * 100);
            buttons.Add(b);
        }
        var slider = UI.CreateSlider(panel.transform);
        var speed = UI.CreateText(canvas.transform, "87MPH", 48);
        speed.resizeTextForBestFit = true;
        // A tenth of a second of silence (4800 samples at 48000 a second), so the source has to
        // loop to last through the run.
        var clip = new AudioClip("hum", new float[4800], 1, 48000);
        var hum = new GameObject("Hum").AddComponent<AudioSource>();
        hum.clip = clip;
        hum.loop = true;
        hum.Play();
        var block = new float[2048];

        // The pointer sweeps over the buttons while the arrows step through them.
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // y climbs 7 a frame from 100 and wraps before 600, at the middle of the window's
                // width.
                input.MoveMouse(640, 100 + (f * 7) % 500);
                if (f % 20 == 0) input.Tap(KeyCode.DownArrow);
                runtime.Tick(1f / 60f);
                speed.GetLayout();
                SoundMixer.Mix(block, 48000);
            }
        }
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
