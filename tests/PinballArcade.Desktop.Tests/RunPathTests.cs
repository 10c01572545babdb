/*
 * Starts the game through GameProcess.Run and judges it from outside, by exit code, output streams
 * and the files it leaves. In the runs here, code 0 is a normal end, 1 a dump that could not be
 * written and 2 a command line or data directory that was refused. The replay test reads the seed
 * back from the log and compares whole dumps. Each test case gets its own temporary folder, so
 * runs do not see one another's saves.
 */
using System.Text.RegularExpressions;
using PinballArcade.Desktop.Tests.Support;

namespace PinballArcade.Desktop.Tests;

/// <summary>The built game run headless as a person or a script starts it: how each run ends,
/// where its data goes, and the seed that replays it.</summary>
public sealed partial class RunPathTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-run-tests", Guid.NewGuid().ToString("N"));

    public RunPathTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Each row holds a description for failure messages, the arguments, the exit code and the
    /// expected text. That text starts with "out:" or "err:" to name the stream it must appear on.
    /// The marks {blocked} and {dir} stand for paths that are known only once the test instance
    /// exists, as the rows are static.
    /// </summary>
    public static TheoryData<string, string[], int, string> Ends() => new()
    {
        { "a dump that cannot be written", ["--headless", "--frames", "3", "--dump", "{blocked}/dump.json"], 1, "out:[error] could not write the dump {blocked}/dump.json" },
        { "an empty data directory", ["--headless", "--data-dir", ""], 2, "err:--data-dir takes the path of a directory" },
        { "a data directory where a file stands", ["--headless", "--data-dir", "{blocked}"], 2, "err:the data directory {blocked} cannot be made" },
        { "a data directory inside a file", ["--headless", "--data-dir", "{blocked}/data"], 2, "err:the data directory {blocked}/data cannot be made" },
        { "a screenshot without a window", ["--headless", "--screenshot", "{dir}/shot.png"], 2, "err:--screenshot needs the window" },
        { "a safe area outside the window", ["--headless", "--safe-area", "5000,5000,100,100"], 2, "err:does not fit inside the 540x960 window" },
        { "the version", ["--version"], 0, "out:PinballArcade " },
        { "a headless run", ["--headless", "--frames", "3", "--dump", "{dir}/dump.json"], 0, "out:[info] seed " },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Every_run_ends_with_its_exit_code_and_a_line_that_says_why(string what, string[] args, int exitCode, string line)
    {
        // A plain file stands where some rows want a directory, so creating anything at or below
        // that path fails.
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "in the way");
        string Fill(string text) => text.Replace("{blocked}", blocked, StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal);
        // Rows that do not set --data-dir themselves get one inside the test's folder, which keeps
        // the run away from the real per-user saves. Rows that test the option keep their own
        // value, even an empty one.
        string[] full = [.. args.Select(Fill), .. args.Contains("--data-dir") ? Array.Empty<string>() : ["--data-dir", Path.Combine(_dir, "data")]];

        // No display at all: a headless run, the version and a refusal never need one.
        var (code, output, error) = GameProcess.Run(full, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == exitCode, $"{what}: exit code {code}\n{output}\n{error}");
        // The stream prefix is four characters long in both forms, so cutting four leaves just the
        // expected text.
        var expected = Fill(line[4..]);
        Assert.Contains(expected, line.StartsWith("out:", StringComparison.Ordinal) ? output : error, StringComparison.Ordinal);
        // A refusal must be a single line on standard error with nothing on standard output. Code
        // 1 is left out, since that run has already started and logged by the time the dump fails.
        if (exitCode == 2)
        {
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(string.Empty, output);
        }
    }

    [Theory]
    [InlineData("{dir}/no-such-home", null)]
    [InlineData("relative/home", null)]
    [InlineData("{dir}/home", "relative/xdg")]
    public void The_per_user_data_directory_is_never_relative_and_without_a_home_the_game_asks_for_one(string home, string? xdg)
    {
        home = home.Replace("{dir}", _dir, StringComparison.Ordinal);
        // Made for every row, but only the third points HOME at it. The first names a folder that
        // does not exist and the second a relative path, so those two take the refusal branch
        // below.
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // No --data-dir is passed, since the place the game picks by itself is what is being
        // tested.
        var (code, output, error) = GameProcess.Run(["--headless", "--frames", "3"], environment);

        if (Directory.Exists(home) && Path.IsPathRooted(home))
        {
            // A relative XDG_DATA_HOME is passed over for the home's own place.
            Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "PinballArcade", "player.save")), output);
        }
        else
        {
            Assert.Equal(2, code);
            var message = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--data-dir", message, StringComparison.Ordinal);
            Assert.Equal(string.Empty, output);
        }
    }

    [Fact]
    public void A_run_without_a_seed_draws_a_fresh_one_logs_it_and_that_seed_replays_the_run_exactly()
    {
        (int Seed, string Dump) Play(string name, int? seed)
        {
            // Each run has a fresh data directory, because a save left by an earlier run would
            // change the starting balances and so the dump.
            var data = Path.Combine(_dir, name);
            var dump = Path.Combine(_dir, name + ".json");
            string[] args = ["--headless", "--scene", "Pinball1", "--autoplay", "--seconds", "20", "--data-dir", data, "--dump", dump];
            var (code, output, error) = GameProcess.Run(seed == null ? args : [.. args, "--seed", seed.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
            // The seed is read from the log file and not from standard output, which also proves
            // that it reached the disk.
            var logged = SeedLine().Match(File.ReadAllText(Path.Combine(data, "pinball.log")));
            Assert.True(logged.Success, output);
            return (int.Parse(logged.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(dump));
        }

        var first = Play("first", seed: null);
        var second = Play("second", seed: null);
        var replay = Play("replay", first.Seed);

        Assert.NotEqual(first.Seed, second.Seed);
        Assert.NotEqual(first.Dump, second.Dump);
        // The replay used another directory and another dump path, so the dumps can match only if
        // neither path finds its way into them.
        Assert.Equal(first.Dump, replay.Dump);
    }

    public void Dispose()
    {
        // A failed clean-up is ignored, so that a folder that cannot be deleted does not turn a
        // passing test into a failure.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Multiline lets the anchors match at each line of the log and not just at its ends. The minus
    /// sign is optional because a seed can be negative.
    /// </summary>
    [GeneratedRegex(@"^\[info\] seed (-?\d+)$", RegexOptions.Multiline)]
    private static partial Regex SeedLine();
}
