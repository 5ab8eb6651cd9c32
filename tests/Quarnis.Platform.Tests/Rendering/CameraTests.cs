/*
 * Checks the camera's conversions between world, eye, clip, viewport and screen space, plus its
 * pixel size, its projection override and the lookup of Camera.main. Expected positions come from
 * simple geometry or from converting a point there and back. The screen is 1280 by 720 pixels
 * here, which is where 640 and 360 come from. World space is left-handed with the camera facing
 * +Z, while eye space looks down -Z.
 */
namespace Quarnis.Platform.Tests;

public class CameraTests : EngineTest
{
    static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since matrix round trips do not return exact
    /// floats.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Points_map_to_the_screen_the_left_handed_way()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The origin lies straight ahead, so it lands in the middle of the screen. Z is the
        // distance in world units, from -10 to 0, and not a 0 to 1 depth.
        Near(new Vector3(640, 360, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);  // +X is to the right
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 360);  // +Y is up (y from the bottom)
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0);  // behind the camera
    }

    [Fact]
    public void The_eye_space_looks_down_minus_z_and_the_projection_spans_near_to_far()
    {
        var cam = MakeCamera(new Vector3(3, 2, 1), Quaternion.Euler(10, 40, 0));
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        var t = cam.transform;

        // A point 5 units ahead must land at (0, 0, -5) whatever the camera's position and
        // rotation.
        var eye = Vector3.Transform(t.position + t.forward * 5f, cam.worldToCameraMatrix);
        Near(new Vector3(0, 0, -5), eye);
        // Vectors are rows here, so the view matrix comes first; swapping the factors would
        // project before moving into eye space.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var near = Vector4.Transform(new Vector4(t.position + t.forward * 0.5f, 1), vp);
        var far = Vector4.Transform(new Vector4(t.position + t.forward * 200f, 1), vp);
        // After division by W, depth runs from -1 at the near plane to 1 at the far plane, not
        // from 0 to 1.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_points_round_trip_and_rays_pass_through_them(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(1, 5, -8), Quaternion.Euler(25, -30, 5));
        cam.orthographic = orthographic;
        // Uses the middle half of the screen, pixels 320 to 960, so the aspect is no longer that
        // of the full screen.
        cam.rect = new Rect(0.25f, 0f, 0.5f, 1f);
        var p = new Vector3(2, 1, 3);

        var v = cam.WorldToViewportPoint(p);
        Near(p, cam.ViewportToWorldPoint(v));
        var s = cam.WorldToScreenPoint(p);
        Near(p, cam.ScreenToWorldPoint(s));

        var ray = cam.ScreenPointToRay(s);
        var toP = p - ray.origin;
        // Gives the distance along the ray to the spot closest to p. The point there equals p only
        // if the ray really passes through it, and a positive value puts p ahead of the origin.
        var along = Vector3.Dot(toP, ray.direction);
        Near(p, ray.GetPoint(along));
        Assert.True(along > 0f);
    }

    [Fact]
    public void Pixel_rect_and_aspect_follow_the_viewport_and_target()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.rect = new Rect(0.5f, 0.5f, 1f, 1f); // runs off the screen: clipped
        // The rect would reach 1.5 in both directions and is cut at 1, leaving half of 1280 by
        // 720.
        Assert.Equal(new Rect(640, 360, 640, 360), cam.pixelRect);
        cam.targetTexture = new RenderTexture(256, 128, 16);
        cam.rect = new Rect(0, 0, 1, 1);
        // With a target texture its size replaces the screen's: 256 / 128 = 2.
        Assert.Equal(2f, cam.aspect, 4);
        Assert.Equal(256, cam.pixelWidth);
    }

    [Fact]
    public void Oblique_near_plane_puts_the_clip_plane_at_depth_minus_one()
    {
        var cam = MakeCamera(new Vector3(0, 2, -6), Quaternion.Euler(15, 0, 0));
        var view = cam.worldToCameraMatrix;
        // A mirror plane y = 0, keeping what is above it, in eye space.
        var pointEye = Vector3.Transform(Vector3.Zero, view);
        var normalEye = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, view));
        // W is chosen so that dot(normal, point) + W is 0 on the plane and positive on the side
        // the normal points to.
        var plane = new Vector4(normalEye, -Vector3.Dot(normalEye, pointEye));

        var oblique = cam.CalculateObliqueMatrix(plane);

        // Two points at different distances, both with y = 0, must reach the near depth -1; one
        // alone would not show that the near plane follows the mirror plane.
        foreach (var onPlane in new[] { new Vector3(0, 0, 3), new Vector3(1.5f, 0, 8) })
        {
            var c = Vector4.Transform(new Vector4(onPlane, 1), view * oblique);
            Assert.Equal(-1f, c.Z / c.W, 3);
        }
        // A point above the mirror is on the kept side and must stay inside the depth range.
        var above = Vector4.Transform(new Vector4(0, 1, 5, 1), view * oblique);
        Assert.InRange(above.Z / above.W, -1f, 1f);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_set_matrices_stay_until_reset()
    {
        // This camera is enabled but untagged, so Camera.main must stay null.
        var other = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.One, Quaternion.Identity, "MainCamera");
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;

        var custom = Matrix4x4.CreateScale(2f);
        other.projectionMatrix = custom;
        // Would normally change the projection, but must not disturb a matrix that was set by
        // hand.
        other.fieldOfView = 30f;
        Assert.Equal(custom, other.projectionMatrix);
        other.ResetProjectionMatrix();
        Assert.NotEqual(custom, other.projectionMatrix);
    }
}
