/*
 * Pins the rotation conventions of Quaternion and the angle helpers of the vector types. Most
 * tests build a rotation, apply it to a vector or convert it back, and compare through Near or
 * SameRotation, which allow for float error. Angles are in degrees, with z forward, y up and x
 * right. Special attention goes to the places where the maths degenerates: pitch at 90 degrees,
 * parallel or opposite directions, zero vectors and tiny angles.
 */
namespace Quarnis.Platform.Tests;

public class RotationTests
{
    /// <summary>
    /// A NaN in either vector makes the comparison false, so it fails the test instead of slipping
    /// through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, because a quaternion and its negation have
    /// different components but turn vectors the same way.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f) =>
        Assert.True(Quaternion.Angle(expected, actual) < toleranceDegrees,
            $"expected {expected.eulerAngles}, got {actual.eulerAngles} ({Quaternion.Angle(expected, actual)}° apart)");

    /// <summary>
    /// Each row holds three Euler angles, an input vector and the vector it must become. In the
    /// first, yaw 90 takes forward (0, 0, 1) to right (1, 0, 0).
    /// </summary>
    [Theory]
    // Positive yaw turns right seen from above.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    // Positive pitch tips the nose down.
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    // Positive roll tips the top to the left.
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    public void Euler_rotates_by_the_left_handed_convention(float x, float y, float z,
        float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * new Vector3(vx, vy, vz));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-70, 200, 15)]
    [InlineData(10, -120, -80)]
    public void Euler_applies_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // In a quaternion product the rightmost factor acts first, so roll stands last here.
        Quaternion composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        SameRotation(composed, q);
        // This method takes radians in the order yaw, pitch, roll, hence y before x.
        SameRotation(Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad), q);

        // The components differ in size and sign, so swapped axes or a flipped turn would show.
        Vector3 v = new(0.3f, -0.5f, 0.8f);
        Vector3 stepwise = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * v));
        Near(stepwise, q * v);
    }

    /// <summary>
    /// The rows include angles beyond a full turn and pitches at or near 90 degrees, where yaw and
    /// roll turn about the same line and cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, -45, -60)]
    [InlineData(370, 725, -400)]
    [InlineData(120, 10, 10)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 359.999f, 0)]
    [InlineData(89.99f, 10, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 45)]
    [InlineData(-90, 30, 45)]
    [InlineData(-89.9f, 250, 100)]
    public void EulerAngles_read_back_in_range_and_give_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        foreach (float c in new[] { e.X, e.Y, e.Z })
            Assert.InRange(c, 0f, 359.99999f);
        // Rotations are compared, not angles, because different triples can mean the same one:
        // (120, 10, 10) equals (60, 190, 190).
        SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    /// <summary>
    /// Angles wrap by whole turns: 725 - 720 = 5 and -400 + 720 = 320. In the last row, roll 20 is
    /// taken from yaw 30, which leaves yaw 10 and roll 0.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-30, -45, -60, 330, 315, 300)]
    [InlineData(370, 725, -400, 10, 5, 320)]
    // Straight down: roll folds into yaw.
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]
    public void EulerAngles_read_back_the_angles_that_made_it(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z).eulerAngles, 2e-3f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0.3f, -0.8f, 0.2f)]
    [InlineData(-5, 0.1f, -0.2f)]
    public void LookRotation_faces_the_direction_with_no_roll(float x, float y, float z)
    {
        Vector3 dir = new(x, y, z);
        Quaternion q = Quaternion.LookRotation(dir);
        Near(dir.normalized, q * Vector3.forward);
        // Needed together with the level right axis below, which an upside-down result would also
        // satisfy.
        Assert.True((q * Vector3.up).Y > 0f);
        Assert.Equal(0f, (q * Vector3.right).Y, 1e-5f);
    }

    /// <summary>
    /// The direction is parallel to the default up, so their cross product is zero and gives no
    /// right axis. Roll is then arbitrary and is not checked; the result must still be a unit
    /// rotation without NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -3, 0)]
    public void LookRotation_along_up_still_faces_the_direction(float x, float y, float z)
    {
        Vector3 dir = new(x, y, z);
        Quaternion q = Quaternion.LookRotation(dir);
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        Assert.Equal(1f, q.Length(), 1e-5f);
        Near(dir.normalized, q * Vector3.forward);
    }

    [Fact]
    public void LookRotation_edge_cases()
    {
        // A zero direction has nothing to face and gives the identity.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.zero));
        // A sideways up rolls the rotation so its up follows.
        Quaternion rolled = Quaternion.LookRotation(Vector3.forward, Vector3.right);
        Near(Vector3.forward, rolled * Vector3.forward);
        Near(Vector3.right, rolled * Vector3.up);
        // With no roll in the source rotation, its forward vector alone is enough to recover it.
        SameRotation(Quaternion.Euler(30, 60, 0), Quaternion.LookRotation(Quaternion.Euler(30, 60, 0) * Vector3.forward));
    }

    /// <summary>
    /// The third and fourth rows are opposite directions, where the cross product gives no axis and
    /// one has to be chosen. The last row needs no turn. Lengths differ on purpose, since direction
    /// alone matters.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -4, 0, 0)]
    [InlineData(0, 2, 0, 0, 2, 0)]
    public void FromToRotation_turns_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 a = new(ax, ay, az), b = new(bx, by, bz);
        Quaternion q = Quaternion.FromToRotation(a, b);
        Assert.Equal(1f, q.Length(), 1e-5f);
        Near(b.normalized, q * a.normalized);
    }

    [Fact]
    public void Angle_between_rotations_is_the_shortest_turn()
    {
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0)), 1e-3f);
        // A yaw of 270 is reached by turning 90 the other way.
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 270, 0)), 1e-3f);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 180, 0)), 1e-3f);
        Quaternion q = Quaternion.Euler(20, 40, 60);
        Assert.Equal(0f, Quaternion.Angle(q, Quaternion.Negate(q)), 1e-3f);
        // Near zero the cosine of an angle hardly changes, so a plain float arc cosine would miss
        // this tolerance.
        Assert.Equal(0.01f, Quaternion.Angle(q, q * Quaternion.AngleAxis(0.01f, Vector3.up)), 2e-4f);
    }

    [Fact]
    public void SlerpUnclamped_and_RotateTowards_follow_the_short_arc()
    {
        Quaternion target = Quaternion.Euler(0, 90, 0);
        SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.SlerpUnclamped(Quaternion.identity, target, 0.5f));
        // The same rotation written with the other sign must not send the blend the long way.
        SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.SlerpUnclamped(Quaternion.identity, Quaternion.Negate(target), 0.5f));
        // t = 1.5 is not clamped and carries on past the target: 90 * 1.5 = 135.
        SameRotation(Quaternion.Euler(0, 135, 0), Quaternion.SlerpUnclamped(Quaternion.identity, target, 1.5f));

        Quaternion step = Quaternion.RotateTowards(Quaternion.identity, target, 30f);
        SameRotation(Quaternion.Euler(0, 30, 0), step);
        // A limit of 200 exceeds the 90 degrees remaining, so the target is returned exactly, with
        // no tolerance needed.
        Assert.Equal(target, Quaternion.RotateTowards(Quaternion.identity, target, 200f));
    }

    [Fact]
    public void ToAngleAxis_inverts_AngleAxis()
    {
        Vector3 axis = Vector3.Normalize(new Vector3(1, 2, 3));
        Quaternion.AngleAxis(70f, axis).ToAngleAxis(out float angle, out Vector3 back);
        Assert.Equal(70f, angle, 1e-3f);
        Near(axis, back);

        Quaternion.identity.ToAngleAxis(out float none, out Vector3 someAxis);
        Assert.Equal(0f, none, 1e-3f);
        // The identity has no axis of its own, so only the unit length of the returned one is
        // checked.
        Assert.Equal(1f, someAxis.magnitude, 1e-5f);
    }

    [Fact]
    public void Vector_angles_are_degrees_and_signed_by_the_axis()
    {
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 1e-4f);
        Assert.Equal(180f, Vector3.Angle(Vector3.forward, Vector3.back), 1e-4f);
        // A zero vector has no direction; the angle is 0 and not NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.right));
        // Nearly parallel vectors still get an accurate small angle.
        Assert.Equal(0.01f, Vector3.Angle(Vector3.forward, Quaternion.Euler(0, 0.01f, 0) * Vector3.forward), 1e-4f);

        // The sign follows positive rotation about the given axis, so with up as the axis a right
        // turn is positive, as with yaw.
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 1e-4f);
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 1e-4f);
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-4f);
        Assert.Equal(135f, Vector2.Angle(Vector2.right, new Vector2(-1, -1)), 1e-4f);
        // Counterclockwise is positive in 2D. This vector lies 225 degrees counterclockwise, so
        // the shorter way is 135 clockwise.
        Assert.Equal(-135f, Vector2.SignedAngle(Vector2.right, new Vector2(-1, -1)), 1e-4f);
    }
}
