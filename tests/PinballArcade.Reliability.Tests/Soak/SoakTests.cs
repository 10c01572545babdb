using System.Globalization;
using PinballArcade.Platform.Ads;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Soak;

/// <summary>Long runs measure the heap, so they run alone, after the other tests.</summary>
[CollectionDefinition(nameof(LongRuns), DisableParallelization = true)]
public sealed class LongRuns
{
}

[Collection(nameof(LongRuns))]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplayed_games_across_the_menu_and_both_tables_end_in_bounded_time_with_the_ledger_matching_the_save_file_and_nothing_growing()
    {
        int games = Scale.Pick(200, 10_000);
        var started = DateTime.UtcNow;
        var report = SoakRun.Run(seed: 1, games, AdsMode.Fill);
        output.WriteLine(report.Summary());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall {(DateTime.UtcNow - started).TotalSeconds:0.0} s"));
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        Assert.Empty(report.Problems);
        Assert.Equal(games, report.Games);
        Assert.True(report.Table1Games > 0 && report.Table2Games > 0, "both tables played");
        Assert.InRange(report.LongestGame, 1, SoakRun.GameBound);

        // Whatever a game leaves behind (sounds, effects, balls) goes again: late in the run the
        // scenes hold as many objects as early on, give or take the few sounds and sparks still
        // playing when a game ends, and the heap has not grown.
        foreach (var (scene, late) in report.ObjectsLate)
        {
            int early = report.ObjectsEarly.GetValueOrDefault(scene, int.MaxValue - 8);
            Assert.True(late <= early + 8, $"{scene}: {late} objects late in the run, {early} early");
        }

        Assert.True(report.HeapLate - report.HeapEarly < 4 * 1024 * 1024, $"heap grew from {report.HeapEarly} to {report.HeapLate} bytes");
    }
}
