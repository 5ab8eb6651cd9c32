using Quarnis.Content.Tracks;

namespace Quarnis.Content.Levels;

/// <summary>
/// The gold, silver and bronze lap times of each layout's time trial, set from the layout's
/// pace: gold is the computer rider's typical flying lap at the hardest time-trial difficulty,
/// silver 6 % and bronze 15 % slower.
/// </summary>
public static class LapTargets
{
    public const float SilverFactor = 1.06f;
    public const float BronzeFactor = 1.15f;

    /// <summary>
    /// Typical flying lap, seconds, of the starter bike ridden alone by the computer rider at
    /// extremHard2: the median of laps 2 to 4 over seeds 1 to 3 (`simulate --scene ID
    /// --race-type Circuit --racers 1 --laps 4 --difficulty extremHard2`), to the half second.
    /// </summary>
    public static IReadOnlyDictionary<string, float> MeasuredLaps { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["canyon-run"] = 55.0f,
        ["forest-sprint"] = 44.0f,
        ["harbour-loop"] = 51.5f,
        ["lakeside"] = 36.0f,
        ["mesa-circuit"] = 34.5f,
        ["pine-ridge"] = 58.0f,
        ["quayside-sprint"] = 50.0f,
    };

    /// <summary>
    /// A layout not measured yet is estimated: the lap estimator fitted to the computer rider's
    /// pace on the measured layouts (within about 5 % on each), scaled to them.
    /// </summary>
    static readonly LapEstimator RiderPace = new() { TopSpeed = 75f, LateralGrip = 24f, Acceleration = 5f, Braking = 12f };
    const float EstimateScale = 0.9f;

    static readonly Dictionary<string, TimeTrialTargets> cache = new(StringComparer.Ordinal);

    /// <summary>The targets of a layout.</summary>
    /// <exception cref="TrackDataException">No such layout, or its file is damaged.</exception>
    public static TimeTrialTargets For(string layoutId)
    {
        lock (cache)
        {
            if (cache.TryGetValue(layoutId, out var known)) return known;
            float lap = MeasuredLaps.TryGetValue(layoutId, out float measured) ? measured : Estimate(layoutId);
            return cache[layoutId] = FromLap(lap);
        }
    }

    /// <summary>Targets from a reference lap, each to the half second (exact in a float, so shown as set).</summary>
    public static TimeTrialTargets FromLap(float seconds) =>
        new(HalfSeconds(seconds), HalfSeconds(seconds * SilverFactor), HalfSeconds(seconds * BronzeFactor));

    /// <summary>The fitted estimate for a layout, to the half second.</summary>
    public static float Estimate(string layoutId)
    {
        return HalfSeconds(RiderPace.FlyingLapSeconds(new Centreline(TrackLibrary.Load(layoutId))) * EstimateScale);
    }

    static float HalfSeconds(float s) => MathF.Round(s * 2f, MidpointRounding.AwayFromZero) / 2f;
}
