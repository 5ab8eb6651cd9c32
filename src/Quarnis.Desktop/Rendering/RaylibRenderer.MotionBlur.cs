using Rlgl = Raylib_cs.Rlgl;

namespace Quarnis.Desktop;

// Speed blur: one full-screen pass from the 3D picture straight onto the window, run only on
// frames where the camera's streak is visible (otherwise the picture is copied as it is).
public sealed partial class RaylibRenderer
{
    Camera? blurCamera;

    /// <summary>Steps the frame's motion blur; true when its streak shows.</summary>
    bool StepBlur()
    {
        var mb = frameBlur;
        var cam = blurCamera;
        if (mb is null || cam == null || !QualitySettings.motionBlur) return false;
        mb.Advance(cam.transform.position, cam.transform.forward, Time.deltaTime, frame);
        return mb.Visible;
    }

    /// <summary>The picture onto the window through the streak (stretched, if the picture is smaller).</summary>
    void DrawStreak(int sw, int sh)
    {
        var mb = frameBlur!;
        var cam = blurCamera!;
        var camPosition = cam.transform.position;

        // The point the camera is heading for, on the picture; the middle when it is behind or unknown.
        var focus = new Vector2(0.5f, 0.5f);
        var heading = mb.Heading;
        if (heading != Vector3.Zero)
        {
            var v = cam.WorldToViewportPoint(camPosition + heading * 100f);
            if (v.Z > 0f && float.IsFinite(v.X + v.Y))
                focus = new Vector2(Math.Clamp(v.X, -0.25f, 1.25f), Math.Clamp(v.Y, -0.25f, 1.25f));
        }
        FullScreenState();
        Rlgl.EnableShader(blur.id);
        GpuProgram.Float(blur.amount, mb.Streak);
        GpuProgram.Float(blur.extra, mb.extraBlur ? 1f : 0f);
        GpuProgram.Vec2(blur.texel, focus);
        GpuProgram.Float(blur.aspect, sw / (float)Math.Max(1, sh));
        Bind(0, scene.Texture.Id);
        FullScreenTriangle();
        RestoreState();
    }
}
