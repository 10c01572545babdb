/*
 * Checks the vsync and frame rate that FramePacer.Choose makes of the settings and the display's
 * refresh rate.
 */
using PinballArcade.Desktop.Window;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Tests.Window;

public class FramePacerTests
{
    /// <summary>
    /// A target of -1 takes the refresh rate, or 60 where that is 0 or 5000; targets 0, 5 and
    /// 100000 are passed over too.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 144, true, 144)]
    [InlineData(1, -1, 0, true, 60)]
    [InlineData(0, -1, 75, false, 75)]
    [InlineData(0, -1, 0, false, 60)]
    [InlineData(0, 30, 144, false, 30)]
    [InlineData(2, 120, 60, true, 120)]
    [InlineData(1, 0, 60, true, 60)]
    [InlineData(0, 5, 60, false, 60)]
    [InlineData(0, 100000, 60, false, 60)]
    [InlineData(1, -1, 5000, true, 60)]
    public void Pacing_follows_the_settings_where_they_are_sensible_and_the_display_otherwise(int vsync, int target, int refresh, bool expectVsync, int expectRate)
    {
        var choice = FramePacer.Choose(new FramePacing { VSyncCount = vsync, TargetFrameRate = target }, refresh);
        Assert.Equal(new PacingChoice(expectVsync, expectRate), choice);
    }
}
