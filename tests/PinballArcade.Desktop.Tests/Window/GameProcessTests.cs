/*
 * Runs the game as a child process and judges it from outside, by its exit code, its two output
 * streams and the files it leaves. The test framework makes a new instance for each case, so each
 * has a fresh data directory: a settings.json written there before the run is what the child
 * starts from, and one read afterwards shows what the run left. Most runs take their environment
 * from QuietSound, and some then point DISPLAY at a server of their own. The exit codes checked
 * are 0 for a clean end, 1 for a screenshot that failed, 2 for a safe area that does not fit and 3
 * for no display or a lost one.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>The built game as a person starts it: a real window, its command line, its exit codes.</summary>
[Collection(SharedDisplay.Name)]
public sealed class GameProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-process-tests", Guid.NewGuid().ToString("N"));

    public GameProcessTests() => Directory.CreateDirectory(_dir);

    [WindowTheory]
    [InlineData("inicio", 540, 960)]
    [InlineData("Pinball1", 720, 1280)]
    [InlineData("Pinball2", 600, 800)]
    public void Each_scene_runs_in_a_window_and_leaves_a_screenshot_and_a_dump(string scene, int width, int height)
    {
        // Neither parent folder exists yet, so the game has to make them itself.
        var shot = Path.Combine(_dir, "shots", "not-yet-made", scene + ".png");
        var dump = Path.Combine(_dir, "dump.json");
        var (code, output, error) = GameProcess.Run(
            ["--scene", scene, "--frames", "30", "--hidden", "--window", $"{width}x{height}", "--screenshot", shot, "--dump", dump, "--data-dir", _dir],
            QuietSound());

        // A plain Assert.Equal on the code would hide the child's output, which is what explains a
        // failure.
        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        var picture = Picture.Load(shot);
        // Kept before the checks below, so that a picture which fails them can still be looked at.
        Keep(shot, scene);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // A picture of one flat colour has a variance of 0; 25 is a standard deviation of 5.
        Assert.True(picture.BrightnessVariance() > 25, $"the screenshot of {scene} is blank");
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(scene, json.RootElement.GetProperty("scene").GetString());
        // The dump has to come from the end of the run, after the 30 frames asked for, not from
        // its start.
        Assert.True(json.RootElement.GetProperty("frame").GetInt64() >= 30);
    }

    [WindowFact]
    public void A_full_screen_run_of_some_seconds_fills_the_display_and_ends_with_its_screenshot()
    {
        var shot = Path.Combine(_dir, "full.png");
        var (code, output, error) = GameProcess.Run(["--fullscreen", "--seconds", "0.5", "--screenshot", shot, "--data-dir", _dir], QuietSound());
        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        var picture = Picture.Load(shot);
        Keep(shot, "fullscreen");
        // Both sides must be larger than 540x960, so a run that stayed in a window of that size
        // fails here.
        Assert.True(picture.Width > 540 && picture.Height > 960, $"full screen gave {picture.Width}x{picture.Height}");
        Assert.Contains($"screenshot written to {shot}", output, StringComparison.Ordinal);

        // The scene was made for the full screen, not for the window it started as.
        Assert.Contains($"window open: {picture.Width}x{picture.Height}", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the second case the middle is ((2048 - 700) / 2, (2048 - 800) / 2) = (674, 624). The
    /// full-screen case has no place to check, hence the nulls. In the last, the command line
    /// replaces the size while the remembered place still holds.
    /// </summary>
    [WindowTheory]
    [InlineData("\"window-width\": 700, \"window-height\": 800, \"window-x\": 300, \"window-y\": 200", "", "700x800", 300, 200)]
    [InlineData("\"window-width\": 700, \"window-height\": 800, \"window-x\": 50000, \"window-y\": -40000", "", "700x800", 674, 624)]
    [InlineData("\"window-width\": 700, \"window-height\": 800, \"window-fullscreen\": 1", "", "2048x2048", null, null)]
    [InlineData("\"window-width\": 700, \"window-height\": 800, \"window-x\": 300, \"window-y\": 200", "--window 600x700", "600x700", 300, 200)]
    public void The_window_opens_as_it_was_left_on_a_monitor_that_exists_unless_the_command_line_says_otherwise(string kept, string arguments, string opened, int? x, int? y)
    {
        // The test display is one monitor of 2048 x 2048: a place off it comes back to its middle.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"ints\": { " + kept + " } }");
        // Empty arguments split into nothing, so such a case adds no options.
        string[] args = ["--frames", "5", "--data-dir", _dir, .. arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        var (code, output, error) = GameProcess.Run(args, QuietSound());
        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        Assert.Contains($"window open: {opened}", output, StringComparison.Ordinal);

        // Read again after the run, so this is the file as the child left it.
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")));
        var ints = json.RootElement.GetProperty("ints");
        if (x != null)
        {
            Assert.Equal((x, y), (ints.GetProperty("window-x").GetInt32(), ints.GetProperty("window-y").GetInt32()));
        }

        // A run told its size by the command line leaves the remembered one alone.
        Assert.Equal((700, 800), (ints.GetProperty("window-width").GetInt32(), ints.GetProperty("window-height").GetInt32()));
    }

    /// <summary>
    /// The first area fills the 700x800 window exactly and is accepted. The second is narrow enough
    /// but 960 high against 800, and the third lies wholly outside.
    /// </summary>
    [WindowTheory]
    [InlineData("0,0,700,800", 0)]
    [InlineData("0,0,540,960", 2)]
    [InlineData("5000,5000,100,100", 2)]
    public void A_safe_area_is_held_against_the_window_as_it_opens_at_its_remembered_size(string area, int exitCode)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"ints\": { \"window-width\": 700, \"window-height\": 800 } }");
        var (code, output, error) = GameProcess.Run(["--frames", "5", "--safe-area", area, "--data-dir", _dir], QuietSound());

        Assert.True(code == exitCode, $"exit code {code}\n{output}\n{error}");
        if (exitCode == 2)
        {
            // Exactly one line may reach the error stream, and it must name the remembered size.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"--safe-area {area} does not fit inside the 700x800 window", line, StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_line_and_exit_code_1_not_a_crash()
    {
        // An ordinary file stands where the screenshot's folder would have to be, so the write
        // fails whatever rights the user has.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "in the way");
        var (code, output, error) = GameProcess.Run(["--frames", "3", "--hidden", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", _dir], QuietSound());
        Assert.True(code == 1, $"exit code {code}\n{output}\n{error}");
        // This error goes to the ordinary output with the rest of the log; the error stream stays
        // empty.
        Assert.Contains("[error] could not write the screenshot", output, StringComparison.Ordinal);
        Assert.Equal(string.Empty, error);
    }

    /// <summary>
    /// DisplayProbeTests tells a null name, an unserved one and an unreadable one apart; for the
    /// player they must all end the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    [InlineData("foo")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_3(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // WAYLAND_DISPLAY is cleared as well, so that a Wayland session on the machine cannot
        // stand in for the missing X display.
        var (code, output, error) = GameProcess.Run(
            ["--frames", "5", "--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, code);
        Assert.Equal(GameWindow.NoDisplayMessage + Environment.NewLine, error);
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The null device opens on a machine without a sound card; the other configuration points the
    /// default at card 99, which is not expected to exist.
    /// </summary>
    [WindowTheory]
    [InlineData("pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n", false)]
    [InlineData("pcm.!default {\n  type hw\n  card 99\n}\n", true)]
    public void Sound_starts_quietly_or_the_game_runs_silent_with_one_line(string asoundrc, bool silent)
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
        // ALSA reads .asoundrc from HOME, so the child gets this one and not the user's. The
        // PulseAudio address names a socket that does not exist, which keeps a running sound
        // server from answering instead.
        var (code, output, error) = GameProcess.Run(
            ["--frames", "10", "--hidden", "--data-dir", _dir],
            new Dictionary<string, string?> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:/nonexistent" });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        Assert.Equal(string.Empty, error);
        // Counted rather than searched for, since a repeated message would be as wrong as a
        // missing one.
        int lines = output.Split('\n').Count(l => l.Trim() == "[info] no sound device; the game plays silent");
        Assert.Equal(silent ? 1 : 0, lines);
    }

    [Theory]
    [InlineData(FakeAnswer.Refuse)]
    [InlineData(FakeAnswer.HangUp)]
    [InlineData(FakeAnswer.Silent)]
    public void A_display_that_refuses_the_game_or_never_answers_is_no_display_either(FakeAnswer behaviour)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var server = new FakeXServer(behaviour);
        var clock = Stopwatch.StartNew();
        // The silent server never answers, so only the game's own time limit can end that wait.
        // The child gets 60 s, more than the 40 s checked below, so a slow exit is still reported
        // with its time.
        var (code, output, error) = GameProcess.Run(
            ["--frames", "5", "--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null },
            seconds: 60);

        Assert.True(code == 3, $"exit code {code}\n{output}\n{error}");
        Assert.Equal(GameWindow.NoDisplayMessage + Environment.NewLine, error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"the game took {clock.Elapsed} to give up");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_wants_a_cookie_takes_the_game_only_with_it(bool cookieGiven)
    {
        // The server and, when it is given the cookie, the game read the same file, so their
        // cookies agree.
        var serverAuthority = Path.Combine(_dir, "server.auth");
        File.WriteAllBytes(serverAuthority, WildCookie(RandomNumberGenerator.GetBytes(16)));
        using var xvfb = XvfbServer.Start("-auth", serverAuthority);
        var environment = QuietSound();
        environment["DISPLAY"] = xvfb.Display;
        // The file no.auth is never written, which leaves the game without a cookie to send.
        environment["XAUTHORITY"] = cookieGiven ? serverAuthority : Path.Combine(_dir, "no.auth");

        var (code, output, error) = GameProcess.Run(["--frames", "5", "--hidden", "--data-dir", _dir], environment);

        Assert.True(code == (cookieGiven ? 0 : 3), $"exit code {code}\n{output}\n{error}");
        Assert.Equal(cookieGiven ? string.Empty : GameWindow.NoDisplayMessage + Environment.NewLine, error);
    }

    /// <summary>
    /// On Linux these are SIGTERM, SIGHUP and SIGINT: a polite kill, a closed terminal and Ctrl+C.
    /// </summary>
    [WindowTheory]
    [InlineData(15)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_window_asked_to_close_mid_run_shuts_down_cleanly(int signal)
    {
        using var game = GameProcess.Start(["--hidden", "--data-dir", _dir], QuietSound(), defaultSignals: true);
        // The signal must wait for the window; sent earlier, it would test the start-up instead of
        // a run under way.
        Assert.True(game.WaitForOutput("window open", 60), $"the window did not open\n{game.Output}\n{game.Error}");
        Assert.Equal(0, Displays.Kill(game.Id, signal));
        int code = game.WaitForExit(60);
        Assert.True(code == 0, $"exit code {code}\n{game.Output}\n{game.Error}");
        Assert.Contains("[info] window closed", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
        // The test writes no settings.json itself, so finding the volume in it shows that the
        // shutdown saved the settings.
        Assert.Contains("music-volume", File.ReadAllText(Path.Combine(_dir, "settings.json")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void Losing_the_display_mid_game_ends_it_cleanly_with_the_settings_on_disk_and_exit_code_3()
    {
        // A server of its own, because stopping the shared one would take the display from the
        // other tests.
        using var xvfb = XvfbServer.Start();
        var environment = QuietSound();
        environment["DISPLAY"] = xvfb.Display;
        using var game = GameProcess.Start(["--hidden", "--data-dir", _dir], environment);
        Assert.True(game.WaitForOutput("first frame drawn", 60), $"the window did not open\n{game.Output}\n{game.Error}");
        // With no file before the loss, the one found at the end can only have been written after
        // this point.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json")), "the settings were on disk before the end");

        xvfb.Stop();
        int code = game.WaitForExit(60);

        Assert.True(code == 3, $"exit code {code}\n{game.Output}\n{game.Error}");
        var errors = game.Output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        // The loss must be reported once, not once for each step that fails after it. TrimEnd
        // drops a carriage return left by the split.
        Assert.Equal($"[error] lost the display {xvfb.Display}; the game ends", Assert.Single(errors).TrimEnd());
        Assert.Equal(string.Empty, game.Error);
        Assert.Contains("music-volume", File.ReadAllText(Path.Combine(_dir, "settings.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Leftovers that cannot be deleted must not fail a test that passed, so an IOException is
    /// swallowed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An authority file with one cookie for any address and display.</summary>
    private static byte[] WildCookie(byte[] cookie)
    {
        // Laid out as family FF FF, then address and display number with zero lengths, then name
        // and cookie, each after a two-byte big-endian length. The high length byte is fixed at 0,
        // so name and cookie may have at most 255 bytes each. With a 16-byte cookie the entry has
        // 2 + 2 + 2 + 2 + 18 + 2 + 16 = 44 bytes.
        var name = Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1");
        return [0xFF, 0xFF, 0, 0, 0, 0, 0, (byte)name.Length, .. name, 0, (byte)cookie.Length, .. cookie];
    }

    /// <summary>A null sound device for the child, so it never depends on the machine's sound card.</summary>
    private Dictionary<string, string?> QuietSound()
    {
        // Returns a new dictionary on each call, so a test may add its own DISPLAY or XAUTHORITY
        // to it.
        var home = Path.Combine(_dir, "quiet-home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        return new Dictionary<string, string?> { ["HOME"] = home };
    }

    /// <summary>
    /// Copies a screenshot out of the test's directory, which Dispose deletes, into the folder
    /// named by PINBALL_KEEP_SHOTS; does nothing when that is unset or empty. A picture of the same
    /// name from an earlier run is replaced.
    /// </summary>
    private static void Keep(string shot, string name)
    {
        var keep = Environment.GetEnvironmentVariable("PINBALL_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
    }
}
