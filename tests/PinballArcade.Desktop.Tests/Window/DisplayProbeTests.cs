using PinballArcade.Desktop.Window;

namespace PinballArcade.Desktop.Tests.Window;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":1.0", "", 1)]
    [InlineData("unix:12", "unix", 12)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:3", "[::1]", 3)]
    public void A_display_name_gives_the_host_and_number_to_try(string display, string host, int number)
    {
        Assert.True(GameWindow.TryParseDisplay(display, out var h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("/private/tmp/com.apple.launchd.x/org.xquartz:0")]
    [InlineData("nothing")]
    [InlineData(":x")]
    [InlineData(":")]
    public void Other_display_forms_are_left_to_the_window_system(string display) =>
        Assert.False(GameWindow.TryParseDisplay(display, out _, out _));
}
