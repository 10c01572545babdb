/*
 * Checks that a log listens to a level as soon as one of its sinks takes it, by building the log
 * from a comma-separated list of sink names.
 */
using PinballArcade.Platform.Services;

namespace PinballArcade.Platform.Tests.Services;

public sealed class LogTests
{
    [Theory]
    [InlineData("", false, false)]
    [InlineData("memory", true, true)]
    [InlineData("errors", false, true)]
    [InlineData("errors,memory", true, true)]
    public void A_level_is_listened_to_when_some_sink_takes_it(string sinks, bool info, bool error)
    {
        var log = new Log();
        // Dropping empty entries makes "" a log without sinks; otherwise the empty name would add
        // an ErrorsOnly.
        foreach (var name in sinks.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            log.AddSink(name == "memory" ? new MemorySink() : new ErrorsOnly());
        }

        Assert.Equal(info, log.Listens(LogLevel.Info));
        Assert.Equal(error, log.Listens(LogLevel.Error));
    }

    private sealed class ErrorsOnly : ILogSink
    {
        public bool Takes(LogLevel level) => level == LogLevel.Error;

        public void Write(LogLevel level, string text)
        {
        }
    }
}
