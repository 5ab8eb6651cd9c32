/*
 * Checks the seeded generator behind the static Random class: repeatable sequences, saved state,
 * range limits and the spread of geometric draws. The generator's state is shared, so each test
 * calls InitState before drawing, and its results then depend on the order and number of draws.
 * Adding a draw in the middle of a test shifts the ones after it.
 */
namespace Quarnis.Platform.Tests;

public class RandomTests
{
    /// <summary>
    /// Alternates float and integer draws, so a sequence comparison covers both kinds and their
    /// effect on the shared state.
    /// </summary>
    static float[] Draw(int n)
    {
        var values = new float[n];
        for (int i = 0; i < n; i++) values[i] = i % 2 == 0 ? Random.value : Random.Range(0, 1000);
        return values;
    }

    [Fact]
    public void A_seed_gives_the_same_sequence_every_time()
    {
        Random.InitState(42);
        float[] first = Draw(50);
        Random.InitState(42);
        Assert.Equal(first, Draw(50));
        Random.InitState(43);
        Assert.NotEqual(first, Draw(50));
    }

    [Fact]
    public void A_seed_gives_a_fixed_sequence()
    {
        // Pinned so a change to the generator, which would change every seeded run, is noticed.
        Random.InitState(1234);
        Assert.Equal([4, 6, 4, 7, 0], Enumerable.Range(0, 5).Select(_ => Random.Range(0, 10)));
    }

    [Fact]
    public void State_can_be_saved_and_restored()
    {
        Random.InitState(7);
        // Moves off the seed's starting point, so the saved state is one from mid-sequence.
        Draw(3);
        Random.State saved = Random.state;
        float[] next = Draw(20);
        Random.state = saved;
        Assert.Equal(next, Draw(20));
        // A default State never came from the generator and is refused.
        Assert.Throws<ArgumentException>(() => Random.state = default);
    }

    [Fact]
    public void Int_range_excludes_the_max_and_covers_the_rest()
    {
        Random.InitState(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++) seen.Add(Random.Range(-1, 2));
        Assert.Equal([-1, 0, 1], seen.Order());

        Assert.Equal(5, Random.Range(5, 5));
        // A reversed range returns its first argument instead of throwing.
        Assert.Equal(5, Random.Range(5, 2));
        // This span is 4294967295, too wide for an int subtraction.
        for (int i = 0; i < 100; i++) Assert.NotEqual(int.MaxValue, Random.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Float_range_stays_inside_both_ends()
    {
        Random.InitState(2);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(Random.Range(-2.5f, 0.1f), -2.5f, 0.1f);
            Assert.InRange(Random.value, 0f, 1f);
        }
        Assert.Equal(3f, Random.Range(3f, 3f));
    }

    [Fact]
    public void Geometric_draws_land_where_they_should()
    {
        Random.InitState(3);
        Vector3 sum = Vector3.zero;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            Assert.True(Random.insideUnitSphere.magnitude <= 1f);
            Assert.True(Random.insideUnitCircle.magnitude <= 1f);
            Assert.Equal(1f, Random.onUnitSphere.magnitude, 1e-5f);
            // Held in a local so the length check and the sum use the same draw.
            Quaternion q = Random.rotation;
            Assert.Equal(1f, q.Length(), 1e-5f);
            // The mean of 4000 random unit vectors has a length of about 1 / sqrt(4000) = 0.016,
            // well under the limit of 0.05.
            sum += q * Vector3.forward;
        }
        // Uniform rotations point forward in no preferred direction.
        Assert.True((sum / n).magnitude < 0.05f, $"mean direction {sum / n}");
    }
}
