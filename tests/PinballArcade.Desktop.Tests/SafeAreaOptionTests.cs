/*
 * Checks the --safe-area option from command-line text to Screen.SafeArea. Accepted text is parsed
 * by CommandLine.Parse, applied to a Screen with ApplyTo and read back as a RectF; refused text
 * yields null options, exit code 2 and one line of usage on the error writer.
 */
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Tests;

public class SafeAreaOptionTests
{
    [Theory]
    [InlineData("0,63,1080,2249", 0f, 63f, 1080f, 2249f)]
    [InlineData("12.5, 0 ,500,900.25", 12.5f, 0f, 500f, 900.25f)]
    public void A_safe_area_in_window_pixels_reaches_the_screen(string text, float x, float y, float w, float h)
    {
        var options = CommandLine.Parse(["--safe-area", text, "--window", "1080x2340"], TextWriter.Null, TextWriter.Null, out _)!;
        var screen = new Screen(1080, 2340);
        options.ApplyTo(screen);

        Assert.Equal(new RectF(x, y, w, h), screen.SafeArea);
    }

    [Fact]
    public void Without_the_option_the_safe_area_is_the_whole_window_at_any_size()
    {
        var options = CommandLine.Parse([], TextWriter.Null, TextWriter.Null, out _)!;
        var screen = new Screen(540, 960);
        options.ApplyTo(screen);
        // Resizing after ApplyTo is the point: an area fixed at 540 x 960 when the options were
        // applied would fail here.
        screen.Resize(1280, 720);

        Assert.Equal(new RectF(0f, 0f, 1280f, 720f), screen.SafeArea);
    }

    /// <summary>
    /// The rows cover too few numbers, too many, no numbers, zero width, a negative X, NaN and
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData("0,63,1080")]
    [InlineData("0,63,1080,2249,5")]
    [InlineData("a,b,c,d")]
    [InlineData("0,0,0,100")]
    [InlineData("-1,0,100,100")]
    [InlineData("NaN,0,100,100")]
    [InlineData("0,0,Infinity,100")]
    public void A_safe_area_that_is_no_rectangle_is_refused_with_the_usage_line(string text)
    {
        var error = new StringWriter();
        Assert.Null(CommandLine.Parse(["--safe-area", text], TextWriter.Null, error, out int code));
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the closing line break, so Single counts
        // lines of text only.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--safe-area takes X,Y,W,H", line, StringComparison.Ordinal);
        Assert.Contains("accepted:", line, StringComparison.Ordinal);
    }
}
