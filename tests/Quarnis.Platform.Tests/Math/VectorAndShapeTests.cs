/*
 * Checks the arithmetic and edge rules of the vector, colour, rectangle and box types with fixed
 * inputs. The tests share no state and call the types directly. Results that may carry rounding go
 * through Near or a tolerance, while results that must come out exactly, such as zero or a reached
 * target, use plain equality.
 */
namespace Quarnis.Platform.Tests;

public class VectorAndShapeTests
{
    /// <summary>
    /// Compares by the distance between the two points, so an error on one axis counts the same as
    /// one spread over three.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Normalized_gives_zero_for_vectors_too_short_to_have_a_direction()
    {
        Near(new Vector3(0.6f, 0, 0.8f), new Vector3(3, 0, 4).normalized);
        // The length here is small but not zero: a cut-off is tested, not just a guard against
        // dividing by zero.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        Assert.Equal(Vector2.zero, new Vector2(0, 5e-6f).normalized);
        Assert.Equal(5f, new Vector3(3, 0, 4).magnitude);
        Assert.Equal(25f, new Vector2(3, 4).sqrMagnitude);
    }

    [Fact]
    public void MoveTowards_stops_on_the_target()
    {
        Vector3 a = Vector3.zero, b = new(0, 0, 10);
        Near(new Vector3(0, 0, 3), Vector3.MoveTowards(a, b, 3f));
        // A step of 11 over a distance of 10 must give the target itself, and so must a distance
        // of 0, where a direction cannot be computed.
        Assert.Equal(b, Vector3.MoveTowards(a, b, 11f));
        Assert.Equal(b, Vector3.MoveTowards(b, b, 1f));
        Assert.Equal(new Vector2(1, 1), Vector2.MoveTowards(Vector2.zero, new Vector2(1, 1), 5f));
    }

    [Fact]
    public void Projection_and_clamping()
    {
        Vector3 v = new(3, 4, 5);
        // The axis need not have unit length: the dot product 8 over the squared length 4 gives 2,
        // and 2 × (0, 2, 0) is (0, 4, 0).
        Near(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 2, 0)));
        Near(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, Vector3.up));
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(1f, Vector3.ClampMagnitude(v, 1f).magnitude, 1e-5f);
        Assert.Equal(v, Vector3.ClampMagnitude(v, 100f));
        Assert.Equal(new Vector3(3, 8, 15), Vector3.Scale(v, new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(20, 0, 0), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10, 0, 0), 2f));
    }

    [Fact]
    public void Color_arithmetic_equality_and_conversions()
    {
        Assert.Equal(1f, Color.white.a);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.clear, Color.white, 0.5f));
        // Lerp clamps its factor, so 4 counts as 1.
        Assert.Equal(Color.white, Color.Lerp(Color.clear, Color.white, 4f));
        // Scaling and adding treat alpha like the other channels and do not clamp: below, 1 + 1
        // gives an alpha of 2.
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), Color.red * 0.5f);
        Assert.Equal(new Color(0, 0, 0, 1), Color.red * Color.blue);
        Assert.True(Color.red + Color.green == new Color(1, 1, 0, 2));
        Assert.True(Color.red != Color.magenta);
        Assert.Equal(Color.cyan.GetHashCode(), new Color(0, 1, 1).GetHashCode());

        Vector4 v = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Color back = v;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), back);

        // Channels are clamped to 0..1 before scaling, and 0.5 × 255 = 127.5 rounds up to 128.
        Color32 bytes = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), bytes);
        Color fromBytes = new Color32(255, 0, 51, 0);
        Assert.Equal(new Color(1f, 0f, 0.2f, 0f), fromBytes);

        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
    }

    [Fact]
    public void FromHex_reads_with_and_without_alpha()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), Color.FromHex("#FF000080"));
        Assert.Equal(new Color(0f, 1f, 51 / 255f, 1f), Color.FromHex("#00ff33"));
    }

    /// <summary>
    /// The cases are empty text, a missing #, wrong lengths, letters that are not hex digits, and a
    /// sign standing where a digit belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF0000")]
    [InlineData("#FF00")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000F")]
    [InlineData("#+F0000")]
    public void FromHex_rejects_bad_text_naming_it(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => Color.FromHex(text));
        Assert.Contains($"\"{text}\"", e.Message);
    }

    [Fact]
    public void Rect_edges_and_containment()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(new Vector2(25, 40), r.center);
        // The lower edges belong to the rectangle and the upper ones, x = 40 and y = 60, do not.
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 30)));
        Assert.False(r.Contains(new Vector2(20, 60)));
        Assert.True(r.Contains(new Vector2(39.9f, 59.9f)));

        // Moving xMin leaves xMax at 40, so the width grows from 30 to 40; setting the centre
        // keeps the size instead.
        r.xMin = 0;
        Assert.Equal((0f, 40f, 40f), (r.x, r.xMax, r.width));
        r.center = Vector2.zero;
        Assert.Equal(new Rect(-20, -20, 40, 40), r);
        Assert.True(r.Overlaps(new Rect(19, 19, 5, 5)));
        Assert.False(r.Overlaps(new Rect(20, 0, 5, 5)));
    }

    [Fact]
    public void Bounds_grow_contain_and_intersect()
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.Equal(Vector3.one, b.extents);
        // Unlike Rect, a box includes its upper faces, and boxes that merely share a face
        // intersect.
        Assert.True(b.Contains(new Vector3(1, -1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));

        b.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal((new Vector3(-1, -1, -1), new Vector3(5, 1, 1)), (b.min, b.max));
        Assert.Equal(new Vector3(2, 0, 0), b.center);

        // The added box reaches y = 10.5; its x and z extents already lie inside, so those maxima
        // stay at 5 and 1.
        b.Encapsulate(new Bounds(new Vector3(0, 10, 0), Vector3.one));
        Assert.Equal(new Vector3(5, 10.5f, 1), b.max);

        var a = new Bounds(Vector3.zero, Vector3.one);
        Assert.True(a.Intersects(new Bounds(new Vector3(1, 0, 0), Vector3.one)));
        Assert.False(a.Intersects(new Bounds(new Vector3(1, 2, 0), Vector3.one)));
    }
}
