namespace Quarnis.Content.Tracks;

/// <summary>
/// A rough lap of a motorbike on a centreline: as fast as grip allows in each corner, with
/// limited acceleration and braking between. Used to size layouts and to check that a
/// checkpoint race's clock can be beaten.
/// </summary>
public sealed class LapEstimator
{
    /// <summary>Top speed, m/s.</summary>
    public float TopSpeed { get; init; } = 48f;
    /// <summary>Cornering grip, m/s².</summary>
    public float LateralGrip { get; init; } = 8f;
    /// <summary>Acceleration from rest, m/s², fading to nothing at top speed.</summary>
    public float Acceleration { get; init; } = 7f;
    public float Braking { get; init; } = 9f;

    /// <summary>Speed at every centreline sample on a flying lap.</summary>
    public float[] FlyingSpeeds(Centreline line)
    {
        int n = line.Count;
        var limit = new float[n];
        for (int j = 0; j < n; j++)
        {
            float k = MathF.Abs(line[j].Curvature);
            limit[j] = k > 1e-6f ? MathF.Min(TopSpeed, MathF.Sqrt(LateralGrip / k)) : TopSpeed;
        }
        var v = (float[])limit.Clone();
        // Two turns round the loop so the passes settle across the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int j = 1; j <= n; j++)
            {
                int a = (j - 1) % n, b = j % n;
                float ds = Step(line, a);
                v[b] = MathF.Min(v[b], Accelerate(v[a], ds));
            }
            for (int j = n - 1; j >= 0; j--)
            {
                int a = j, b = (j + 1) % n;
                float ds = Step(line, a);
                v[a] = MathF.Min(v[a], MathF.Sqrt(v[b] * v[b] + 2f * Braking * ds));
            }
        }
        return v;
    }

    float Accelerate(float v, float ds)
    {
        float a = Acceleration * MathF.Max(0.05f, 1f - v * v / (TopSpeed * TopSpeed));
        return MathF.Sqrt(v * v + 2f * a * ds);
    }

    static float Step(Centreline line, int j) => Vector3.Distance(line[j].Position, line[j + 1].Position);

    public float FlyingLapSeconds(Centreline line)
    {
        var v = FlyingSpeeds(line);
        float t = 0f;
        for (int j = 0; j < line.Count; j++)
            t += Step(line, j) / MathF.Max(0.5f, (v[j] + v[(j + 1) % line.Count]) / 2f);
        return t;
    }

    /// <summary>
    /// Seconds from a standing start at route distance <paramref name="start"/> to each of
    /// <paramref name="distances"/> (in order, wrapping round as many laps as they need),
    /// riding at <paramref name="pace"/> of the estimated speed.
    /// </summary>
    public List<float> TimesTo(Centreline line, float start, IReadOnlyList<float> distances, float pace)
    {
        var flying = FlyingSpeeds(line);
        var times = new List<float>();
        int n = line.Count;
        int j = line.IndexAt(start);
        float v = 0f, t = 0f, travelled = 0f;
        float last = start;
        foreach (float target in distances)
        {
            // Route distance still to go to the target, one wrap at most per step of the list.
            float togo = target - last;
            if (togo <= 0f) togo += line.Length;
            float goal = travelled + togo;
            while (travelled < goal)
            {
                int next = (j + 1) % n;
                float ds = line.Spline.Wrap(line[next].Distance - line[j].Distance);
                float limit = flying[next] * pace;
                float nv = MathF.Min(limit, Accelerate(v, ds));
                t += ds / MathF.Max(0.5f, (v + nv) / 2f);
                v = nv;
                travelled += ds;
                j = next;
            }
            times.Add(t);
            last = target;
        }
        return times;
    }
}
