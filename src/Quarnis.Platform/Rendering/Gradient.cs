/*
 * Blends a colour and an alpha over 0..1 from two separate key lists, so each can have its own
 * number of keys and times. The setters pass through Sorted, which keeps both arrays non-empty and
 * in ascending time order. Evaluate relies on that when it clamps the time, samples each list and
 * joins the results.
 */
namespace Quarnis.Platform;

public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>Colour along 0..1 from colour keys and alpha keys, linear between keys.</summary>
[Serializable]
public sealed class Gradient
{
    GradientColorKey[] colors = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])colors.Clone();
        // Null or an empty array leaves the present keys in place, so the evaluators can read
        // index 0 and the last index unchecked.
        set => colors = Sorted(value, k => k.time) ?? colors;
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = Sorted(value, k => k.time) ?? alphas;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>A gradient from one colour (and alpha) to another.</summary>
    public static Gradient FromTo(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
                  new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });
        return g;
    }

    public Color Evaluate(float time)
    {
        float t = Mathf.Clamp01(time);
        var c = EvaluateColor(t);
        // Replaces whatever alpha the colour keys carried, so only the alpha keys decide
        // transparency.
        c.a = EvaluateAlpha(t);
        return c;
    }

    Color EvaluateColor(float t)
    {
        if (t <= colors[0].time) return colors[0].color;
        for (int i = 1; i < colors.Length; i++)
        {
            if (t > colors[i].time) continue;
            var a = colors[i - 1];
            var b = colors[i];
            // Here t lies above a.time and at most at b.time. With keys at 0.2 and 0.6, t = 0.3
            // gives 0.1 / 0.4, a quarter of the way.
            float span = b.time - a.time;
            return Color.LerpUnclamped(a.color, b.color, span > 0f ? (t - a.time) / span : 1f);
        }
        return colors[^1].color;
    }

    float EvaluateAlpha(float t)
    {
        if (t <= alphas[0].time) return alphas[0].alpha;
        for (int i = 1; i < alphas.Length; i++)
        {
            if (t > alphas[i].time) continue;
            var a = alphas[i - 1];
            var b = alphas[i];
            float span = b.time - a.time;
            return a.alpha + (b.alpha - a.alpha) * (span > 0f ? (t - a.time) / span : 1f);
        }
        return alphas[^1].alpha;
    }

    static T[]? Sorted<T>(T[]? keys, Func<T, float> time)
    {
        if (keys is null || keys.Length == 0) return null;
        // Sorts a copy, so the caller's array keeps its order. Array.Sort is not stable, so keys
        // with equal times may end up in either order.
        var copy = (T[])keys.Clone();
        Array.Sort(copy, (x, y) => time(x).CompareTo(time(y)));
        return copy;
    }
}
