using PinballArcade.Platform.Services;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Faults;

public sealed class LogFaultTests
{
    [TmpfsFact]
    public void A_log_that_a_full_disk_refused_picks_up_again_once_there_is_room_and_says_how_many_lines_were_lost()
    {
        using var space = Tmpfs.Mount()!;
        string path = Path.Combine(space.Directory, FileSink.FileName);
        using var sink = new FileSink(path);
        sink.Write(LogLevel.Info, "before");

        // Lines longer than a page: the first may fill what is left of the file's last page and
        // then fail, leaving part of itself behind.
        space.Obstruct("full");
        string lost = new('x', 10_000);
        for (int i = 0; i < 3; i++)
        {
            sink.Write(LogLevel.Info, lost);
        }

        space.Clear();
        sink.Write(LogLevel.Info, "after");
        Assert.True(sink.IsOpen);
        var lines = File.ReadAllLines(path);
        Assert.Equal("[info] before", lines[0]);
        Assert.Equal(["[error] 3 log lines could not be written", "[info] after"], lines[^2..]);
        Assert.InRange(lines.Length, 3, 4);
        Assert.All(lines[1..^2], l => Assert.True(l.Length < lost.Length && ("[info] " + lost).StartsWith(l, StringComparison.Ordinal), "a partial line"));
    }
}
