/*
 * Checks texture addressing, quality levels, fog, the choice of sun and text bounds by setting
 * values and reading the result straight back, with no frames run. QualitySettings and
 * RenderSettings are static, so what one step writes stays for the next, and creating a
 * GameRuntime puts them back to their starting values. The fog tests therefore set each fog value
 * they depend on before they read a result.
 */
namespace Quarnis.Platform.Tests;

public class TextureAndSettingsTests : EngineTest
{
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -3, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Reads_outside_the_texture_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedColumn)
    {
        var t = new Texture2D(4, 1) { wrapMode = mode };
        // Column i stores i / 4 in red, so the value read back names the column that was hit.
        // Repeat takes 5 to 1 and -1 to 3; Mirror repeats the edge column first, so 4 gives 3 and
        // -1 gives 0.
        for (int i = 0; i < 4; i++) t.SetPixel(i, 0, new Color(i / 4f, 0, 0, 1));
        Assert.Equal(expectedColumn / 4f, t.GetPixel(x, 0).r, 2);
    }

    [Fact]
    public void Pixels_start_at_the_bottom_left_and_blocks_must_fit()
    {
        var t = new Texture2D(2, 2);
        // Colours fill row by row from the bottom: red and green below, blue and black above.
        t.SetPixels(new[] { Color.red, Color.green, Color.blue, Color.black });
        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Equal(Color.blue, t.GetPixel(0, 1));
        // On a 2 by 2 texture v = 0.25 is the centre of the bottom row, so the upper row adds
        // nothing, and u = 0.5 lies midway between the two column centres.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.25f).r, 2); // halfway between red and green... of the bottom row
        t.SetPixel(5, 5, Color.white); // ignored
        // Four colours are needed for 2 by 2, so three are refused. The next block has the right
        // number of colours but starts at (1, 1) and would reach past the edge.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentException>(() => t.SetPixels(1, 1, 2, 2, new Color[4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void Quality_levels_set_their_costs_and_a_new_runtime_starts_at_the_top()
    {
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0, QualitySettings.pixelLightCount);
        Assert.True(QualitySettings.renderScale < 1f);
        Assert.False(QualitySettings.motionBlur);
        // An index past the end is clamped to the last level, 2, not rejected.
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, QualitySettings.renderScale);

        // Neither level 1 nor fog on is a starting value, so the checks inside the using block can
        // pass only if the new runtime resets both.
        QualitySettings.SetQualityLevel(1);
        RenderSettings.fog = true;
        using (new GameRuntime())
        {
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.False(RenderSettings.fog);
        }
    }

    [Theory]
    [InlineData(FogMode.Linear, 50f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.6321f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.6321f)]
    public void Fog_thickens_with_distance_by_its_mode(FogMode mode, float distance, float expected)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogStartDistance = 0f;
        RenderSettings.fogEndDistance = 100f;
        RenderSettings.fogDensity = 0.01f;
        // Linear gives 50 / 100 = 0.5 and stops at 1 past the end distance. Exponential gives 1 -
        // e^-(0.01 * 100) = 0.6321, and the squared mode gives the same here because 1 squared is
        // 1.
        Assert.Equal(expected, RenderSettings.FogAmount(distance), 3);
        RenderSettings.fog = false;
        Assert.Equal(0f, RenderSettings.FogAmount(distance));
    }

    [Fact]
    public void The_brightest_directional_light_is_the_sun_unless_one_is_chosen()
    {
        Light Make(LightType type, float intensity)
        {
            var l = new GameObject("L").AddComponent<Light>();
            l.type = type;
            l.intensity = intensity;
            return l;
        }
        var dim = Make(LightType.Directional, 0.5f);
        var bright = Make(LightType.Directional, 1.2f);
        // The strongest light of the three, but a point light is not considered for the sun.
        Make(LightType.Point, 5f);
        Assert.Same(bright, Light.Sun());
        RenderSettings.sun = dim;
        Assert.Same(dim, Light.Sun());
        // With the explicit choice cleared as well, the search returns to enabled directional
        // lights, which leaves only the dim one.
        bright.enabled = false;
        RenderSettings.sun = null;
        Assert.Same(dim, Light.Sun());
    }

    [Fact]
    public void Text_blocks_sit_around_their_anchor()
    {
        var text = new GameObject("Label").AddComponent<TextMesh>();
        text.text = "AB\nCDEF";
        text.anchor = TextAnchor.MiddleCenter;
        var b = text.bounds;
        // The object stands at the origin, so a centred anchor puts the middle of the block there,
        // and LowerLeft puts its minimum corner there.
        Assert.Equal(0f, b.center.X, 3);
        Assert.Equal(0f, b.center.Y, 3);
        Assert.Equal(2f, b.size.Y, 3); // two lines of a metre

        text.anchor = TextAnchor.LowerLeft;
        Assert.Equal(0f, text.bounds.min.X, 3);
        Assert.Equal(0f, text.bounds.min.Y, 3);
    }

    [Theory]
    [InlineData(FogMode.Linear, 0f)]
    [InlineData(FogMode.Linear, 250f)]
    [InlineData(FogMode.Linear, 600f)]
    [InlineData(FogMode.Linear, 2000f)]
    [InlineData(FogMode.Exponential, 10f)]
    [InlineData(FogMode.Exponential, 300f)]
    [InlineData(FogMode.ExponentialSquared, 10f)]
    [InlineData(FogMode.ExponentialSquared, 150f)]
    public void Fog_terms_give_each_modes_own_curve(FogMode mode, float depth)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogDensity = 0.008f;
        RenderSettings.fogStartDistance = 200f;
        RenderSettings.fogEndDistance = 900f;
        // The share of the surface colour that survives the fog. Linear at 250 keeps (900 - 250) /
        // 700 = 0.929, while 0 and 2000 are clamped to 1 and 0. Exponential at 300 keeps e^-2.4 =
        // 0.091; squared at 150 keeps e^-(1.2 * 1.2) = 0.237.
        float expected = mode switch
        {
            FogMode.Linear => Math.Clamp((900f - depth) / 700f, 0f, 1f),
            FogMode.Exponential => MathF.Exp(-0.008f * depth),
            _ => MathF.Exp(-(0.008f * depth) * (0.008f * depth)),
        };
        Assert.Equal(expected, RenderSettings.FogKeep(RenderSettings.fogTerms, depth), 4);
        // The terms are read again after the switch, and without fog the full colour is kept at
        // the tested depth.
        RenderSettings.fog = false;
        Assert.Equal(1f, RenderSettings.FogKeep(RenderSettings.fogTerms, depth));
    }
}
