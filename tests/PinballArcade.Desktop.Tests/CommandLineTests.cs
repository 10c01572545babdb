/*
 * Feeds argument arrays to CommandLine.Parse and checks its two results: the options object, and
 * the exit code that comes out beside it. Parse returns null whenever the run should end at once,
 * so code 2 marks a refusal and code 0 marks help or version output. Text goes to the two writers
 * passed in, which lets the tests read it without touching the console. Where only the options
 * matter, both writers are TextWriter.Null and a wrongly refused line shows up as a null
 * dereference.
 */
namespace PinballArcade.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Some rows are wrong in themselves, others only in combination. A hold of 0.5 is refused
    /// because neither --autoplay nor --simulate is there to use it, and a frame rate of 144
    /// because the run is not headless or simulated. The safe area 0,0,600,900 is too wide for the
    /// default 540x960 window, and too tall for one of 800x600. In the row "1,5" the decimal comma
    /// is what makes the number invalid.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nope")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--frames", "-1")]
    [InlineData("--window", "big")]
    [InlineData("--ads", "always")]
    [InlineData("--simulate", "0")]
    [InlineData("--table", "3")]
    [InlineData("--stake", "7")]
    [InlineData("--stake", "0", "--table", "2")]
    [InlineData("--hold", "0.5")]
    [InlineData("--autoplay", "--hold", "-0.1")]
    [InlineData("--simulate", "10", "--hold", "NaN")]
    [InlineData("--frame-rate", "144")]
    [InlineData("--headless", "--frame-rate", "7")]
    [InlineData("--simulate", "10", "--frame-rate", "1001")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless", "--safe-area", "5000,5000,100,100")]
    [InlineData("--headless", "--safe-area", "0,0,600,900")]
    [InlineData("--window", "800x600", "--safe-area", "0,0,600,900")]
    [InlineData("--seconds", "1,5")]
    [InlineData("--frames", "2.5")]
    [InlineData("--simulate", "5", "--jobs", "0")]
    [InlineData("--simulate", "5", "--first-game", "-1")]
    [InlineData("--jobs", "2")]
    [InlineData("--report-json", "r.json")]
    [InlineData("--merge")]
    [InlineData("--merge", "a.json", "--simulate", "3")]
    public void A_command_line_that_cannot_be_used_gives_one_line_saying_what_is_accepted(params string[] args)
    {
        var error = new StringWriter();
        var options = CommandLine.Parse(args, TextWriter.Null, error, out int code);
        Assert.Null(options);
        Assert.Equal(2, code);
        var text = error.ToString();
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("accepted:", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_options_are_read_with_their_defaults()
    {
        var options = CommandLine.Parse(["--headless", "--seconds", "2.5", "--data-dir", "/tmp/x", "--window", "600x1400"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.True(options.Headless);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal("/tmp/x", options.DataDirectory);
        // Neither --scene nor --ads was given, so this value and the ads mode below are the
        // defaults; the rest come from the arguments.
        Assert.Equal("inicio", options.Scene);
        Assert.Equal((600, 1400), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("fill", options.AdsMode);
    }

    [Fact]
    public void The_bot_and_the_simulator_take_their_table_and_stake()
    {
        var sim = CommandLine.Parse(["--simulate", "2000", "--table", "1", "--stake", "25", "--seed", "1"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.Equal(2000, sim.SimulateGames);
        Assert.Equal((1, 25), (sim.Table, sim.Stake));
        Assert.Equal((1, 25), (sim.AutoplayOptions().Table, sim.AutoplayOptions().Stake));

        var bot = CommandLine.Parse(["--autoplay", "--table", "2", "--stake", "300"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.True(bot.Autoplay);
        Assert.Null(bot.SimulateGames);
        // A stake of 300 with table 2 is accepted by the parser, yet the bot's options carry 0,
        // whereas 25 with table 1 passes through unchanged above.
        Assert.Equal((2, 0), (bot.AutoplayOptions().Table, bot.AutoplayOptions().Stake));

        var plain = CommandLine.Parse([], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.False(plain.Autoplay);
        Assert.Equal((0, 0), (plain.AutoplayOptions().Table, plain.AutoplayOptions().Stake));
        // An absent hold is null and not 0, because 0 is itself a hold that can be asked for, as
        // the next test does.
        Assert.Null(plain.AutoplayOptions().HoldSeconds);
        Assert.Equal(60, plain.FrameRate);
    }

    [Fact]
    public void A_fixed_hold_goes_to_the_bot_and_a_frame_rate_to_headless_runs()
    {
        // The frame rate of 144 that is refused on its own is accepted here, since --simulate is
        // present.
        var sim = CommandLine.Parse(["--simulate", "300", "--table", "2", "--hold", "0.75", "--frame-rate", "144"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.Equal(0.75, sim.AutoplayOptions().HoldSeconds);
        Assert.Equal(144, sim.FrameRate);

        var bot = CommandLine.Parse(["--headless", "--autoplay", "--hold", "0", "--frame-rate", "30"], TextWriter.Null, TextWriter.Null, out _)!;
        Assert.Equal(0, bot.AutoplayOptions().HoldSeconds);
        Assert.Equal(30, bot.FrameRate);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Numbers_read_the_same_in_every_locale(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion throws; otherwise later tests could run under it.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            // Under de-DE the dot is a group separator, so a culture-bound parse would read "1.5"
            // as 15, and under fr-FR it would fail. The values must come out as 1.5, 90, -12 and
            // 25 under each culture.
            var options = CommandLine.Parse(["--seconds", "1.5", "--frames", "90", "--seed", "-12", "--stake", "25"], TextWriter.Null, TextWriter.Null, out int code)!;
            Assert.Equal(0, code);
            Assert.Equal((1.5, 90, -12, 25), (options.Seconds, options.Frames, options.Seed, options.Stake));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_version_and_the_help_are_printed_and_end_the_run_with_0()
    {
        var output = new StringWriter();
        // Null options alone do not mean failure: the code is 0 here and 2 for a refusal, so a
        // caller has to look at both.
        Assert.Null(CommandLine.Parse(["--version"], output, TextWriter.Null, out int code));
        Assert.Equal(0, code);
        // The carriage return is optional because the writer ends lines in the platform's own way.
        // The anchors also rule out any text besides the name and a three-part version.
        Assert.Matches(@"^PinballArcade \d+\.\d+\.\d+\r?\n$", output.ToString());

        output = new StringWriter();
        Assert.Null(CommandLine.Parse(["--help"], output, TextWriter.Null, out code));
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_refusal_names_every_option_with_the_form_of_its_value()
    {
        // The start is compared exactly, so reordering the first options or rewording their value
        // forms breaks this test, while the checks below accept their text at any position.
        Assert.StartsWith("accepted: --data-dir DIR, --scene inicio|Pinball1|Pinball2, --seed N, ", CommandLine.Accepted, StringComparison.Ordinal);
        Assert.Contains("--ads fill|fail|offline|slow", CommandLine.Accepted, StringComparison.Ordinal);
        Assert.Contains("--version", CommandLine.Accepted, StringComparison.Ordinal);
    }
}
