/*
 * Checks the rule that keeps coloured surfaces visible against the sky by moving a colour too
 * close to the sky's top or horizon colour. The first tests call the static Adjust with fixed
 * skies, light and dark; the last opens each level and applies the rule to its real renderers.
 * Distances come from SkyContrast.Difference, and the assertions allow half a unit below
 * MinDistance.
 */
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

[RunsLong(1.5)]
public class SkyContrastTests
{
    private static readonly Color SkyTop = new(0.36f, 0.62f, 0.92f, 1);
    private static readonly Color SkyHorizon = new(0.84f, 0.93f, 0.99f, 1);

    [Theory]
    [InlineData(0.35f, 0.6f, 0.9f)]     // the sky's own blue
    [InlineData(0.5f, 0.75f, 0.95f)]    // a pale blue between the two
    [InlineData(0.8f, 0.9f, 1f)]        // nearly the horizon
    public void A_colour_close_to_the_sky_is_moved_until_it_stands_apart(float r, float g, float b)
    {
        var c = new Color(r, g, b, 0.7f);
        var drawn = SkyContrast.Adjust(c, SkyTop, SkyHorizon);
        Assert.True(SkyContrast.Difference(drawn, SkyTop) >= SkyContrast.MinDistance - 0.5f);
        Assert.True(SkyContrast.Difference(drawn, SkyHorizon) >= SkyContrast.MinDistance - 0.5f);
        // Only the colour may move; the transparency passes through unchanged.
        Assert.Equal(0.7f, drawn.A);
        // Under a light sky it is darkened, keeping its hue: still bluish.
        Assert.True(drawn.B > drawn.R);
    }

    [Theory]
    [InlineData(0.9f, 0.3f, 0.3f)]
    [InlineData(0.3f, 0.8f, 0.3f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.1f, 0.1f, 0.1f)]
    public void Colours_that_already_stand_apart_and_white_are_kept(float r, float g, float b)
    {
        var c = new Color(r, g, b, 1);
        // Exact equality: a colour already far enough away must not drift even slightly.
        Assert.Equal(c, SkyContrast.Adjust(c, SkyTop, SkyHorizon));
    }

    [Fact]
    public void Under_a_dark_sky_a_dark_colour_is_lightened()
    {
        var night = new Color(0.05f, 0.06f, 0.12f, 1);
        // Top and horizon are the same here, so there is one colour to avoid. The input's channels
        // add up to 0.31, and a sum above 0.4 shows that it went lighter.
        var drawn = SkyContrast.Adjust(new Color(0.08f, 0.08f, 0.15f, 1), night, night);
        Assert.True(SkyContrast.Difference(drawn, night) >= SkyContrast.MinDistance - 0.5f);
        Assert.True(drawn.R + drawn.G + drawn.B > 0.4f);
    }

    [Fact]
    public void Every_surface_of_every_level_stands_apart_from_its_sky()
    {
        for (int level = 1; level <= GameManager.DefaultMaxLevelNumber; level++)
        {
            using var world = new TestWorld();
            GameScene.Open(world, levelPathNumber: level);
            var camera = world.Runtime.MainCamera!;
            var rule = new SkyContrast();
            // The rule takes its sky from this call, so it has to come before Apply, with the
            // colours of the level just opened.
            rule.SetSky(camera.backgroundColor, camera.horizonColor);
            foreach (var r in world.Runtime.Rendering.Renderers)
            {
                // Hidden renderers and those less than half opaque are not held to the distance.
                if (!r.IsActiveAndEnabled || !r.visible || r.color.A < 0.5f) continue;
                var drawn = rule.Apply(r.color);
                var lab = drawn;
                // Near-white results are exempt, in line with white being kept as it is.
                bool white = SkyContrast.Difference(drawn, Color.White) < SkyContrast.WhiteChroma;
                if (white) continue;
                // The nearer of the two sky colours decides, since a surface may be seen against
                // either.
                float d = MathF.Min(SkyContrast.Difference(drawn, camera.backgroundColor), SkyContrast.Difference(drawn, camera.horizonColor));
                Assert.True(d >= SkyContrast.MinDistance - 0.5f, $"level {level}: {r.Entity.Name} {r.color} drawn {lab} is {d:0.0} from the sky");
            }
        }
    }
}
