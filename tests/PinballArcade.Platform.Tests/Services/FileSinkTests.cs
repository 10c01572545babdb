/*
 * Runs FileSink against real files in a folder of the test's own, which the constructor creates
 * and Dispose removes with everything in it. The tests write through a sink and then compare the
 * text on disk: against a console-style sink fed the same lines, across two rotations, and with a
 * named pipe standing where the log should be.
 */
using System.Globalization;
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Tests.Services;

public sealed class FileSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-log", Guid.NewGuid().ToString("N"));

    public FileSinkTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, FileSink.FileName);

    [Fact]
    public void Lines_of_any_length_and_script_come_out_whole_in_the_file_and_on_the_console_one_after_another()
    {
        // Longer than the sinks' first line buffers, non-Latin, then short again.
        string[] texts = ["7", new string('\u00e9', 700) + " fin", "Ganaste", "\u65e5\u672c " + new string('z', 300), string.Empty];
        // The newline is pinned so that one expected string serves both sinks on every platform.
        using var console = new StringWriter { NewLine = "\n" };
        var onConsole = new TextWriterSink(console);
        using (var sink = new FileSink(LogPath))
        {
            foreach (var text in texts)
            {
                // Length picks the level, so the 704- and 303-character texts go out as errors and
                // the other three, the empty one included, as info.
                sink.Write(text.Length > 100 ? LogLevel.Error : LogLevel.Info, text);
                onConsole.Write(text.Length > 100 ? LogLevel.Error : LogLevel.Info, text);
            }
        }

        string expected = string.Concat(texts.Select(t => Log.Format(t.Length > 100 ? LogLevel.Error : LogLevel.Info, t) + "\n"));
        Assert.Equal(expected, File.ReadAllText(LogPath));
        Assert.Equal(expected, console.ToString());
    }

    [Fact]
    public void Lines_follow_what_the_file_held_and_past_1_MiB_the_file_becomes_the_one_kept_copy()
    {
        File.WriteAllText(LogPath, "[info] an earlier run\n");
        using var sink = new FileSink(LogPath);
        Assert.True(sink.IsOpen);
        sink.Write(LogLevel.Info, "first of this run");
        // Read while the sink is still open, so each line must have reached the file by the time
        // Write returns.
        Assert.Equal("[info] an earlier run\n[info] first of this run\n", File.ReadAllText(LogPath));

        // Two megabytes of lines: the earlier run goes to the kept copy and then out of it.
        string line = new('x', 100);
        int rotations = 0;
        long length = new FileInfo(LogPath).Length;
        // Each line takes 110 to 114 bytes, so the cap of 30,000 allows about 3.4 million: enough
        // for two rotations, yet the loop ends if none comes.
        for (int i = 0; rotations < 2 && i < 30_000; i++)
        {
            sink.Write(LogLevel.Error, line + i.ToString(CultureInfo.InvariantCulture));
            long now = new FileInfo(LogPath).Length;
            // A file that shrank across one write was set aside during it; length still holds its
            // size just before.
            if (now < length)
            {
                rotations++;
                Assert.True(new FileInfo(sink.KeptPath).Length <= FileSink.RotateBytes);
                // The 200 bytes of slack exceed the longest line, so this catches a rotation that
                // comes early.
                Assert.True(length > FileSink.RotateBytes - 200, $"set aside at {length} bytes");
                // The first kept copy opens with the earlier run; the second must have replaced
                // it.
                Assert.Equal(rotations == 1, File.ReadAllText(sink.KeptPath).StartsWith("[info] an earlier run", StringComparison.Ordinal));
            }

            length = now;
        }

        Assert.Equal(2, rotations);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.EndsWith("\n", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.All(File.ReadAllLines(sink.KeptPath), l => Assert.StartsWith("[error] " + line, l, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_pipe_at_the_log_s_name_is_left_alone_without_waiting_and_the_game_logs_to_the_console_only()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [LogPath]))
        {
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo");
        }

        // A reader on the pipe would make an ordinary open succeed and every line go down the pipe.
        using var reader = LinuxFiles.OpenForReading(LogPath, out int errno);
        Assert.True(reader != null, $"no reader on the pipe: {errno}");
        // Opening a pipe can block, so the sink runs on another task and a hang becomes a failure
        // after 30 seconds.
        var open = Task.Run(() =>
        {
            using var sink = new FileSink(LogPath);
            sink.Write(LogLevel.Info, "down the pipe?");
            return sink.IsOpen;
        });
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))) == open, "the log waited on the pipe");
        Assert.False(await open);
    }
}
