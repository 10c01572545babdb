/*
 * Follows one glowing sprite through Glows at 60 frames a second, from flare to steady light to
 * fading out. The clock is a plain number passed in, so no real time passes and the brightness
 * values are repeatable.
 */
using PinballArcade.Desktop.Rendering;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Tests.Rendering;

public class GlowsTests
{
    [Fact]
    public void A_lamp_flares_as_it_comes_on_settles_and_dies_away_after_it_goes_out()
    {
        var glows = new Glows();
        var lamp = new Sprite { Finish = Finish.Glow };
        double now = 10;
        float first = Frame(glows, lamp, now, shown: true);
        float settled = 0f;
        for (int i = 1; i <= 30; i++)
        {
            settled = Frame(glows, lamp, now += 1 / 60.0, shown: true);
        }

        Assert.True(first > 1.5f, $"a lamp coming on flares (got {first})");
        Assert.Equal(1f, settled);

        // Switched off: still there for a moment, fainter every frame, then gone.
        var fade = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            fade.Add(Frame(glows, lamp, now += 1 / 60.0, shown: false));
        }

        Assert.True(fade[0] > 0.8f, $"a lamp just switched off still shines (got {fade[0]})");
        for (int i = 1; i < fade.Count; i++)
        {
            // Equality is allowed because the fade reaches 0 before the 30 frames are over and
            // then stays there.
            Assert.True(fade[i] <= fade[i - 1]);
        }

        Assert.Equal(0f, fade[^1]);

        // Back on after a gap: it flares again; a new scene forgets every lamp.
        Assert.True(Frame(glows, lamp, now += 1 / 60.0, shown: true) > 1.5f);
        // The lamp was lit one frame ago, so without this call it would still shine above 0.8, as
        // fade[0] did.
        glows.Forget();
        Assert.Equal(0f, Frame(glows, lamp, now + (1 / 60.0), shown: false));
    }

    /// <summary>
    /// NextFrame has to come before the lamp is asked about, once per frame; a hidden lamp is asked
    /// through Fading instead of Lit.
    /// </summary>
    private static float Frame(Glows glows, Sprite lamp, double now, bool shown)
    {
        glows.NextFrame();
        return shown ? glows.Lit(lamp, now) : glows.Fading(lamp, now);
    }
}
