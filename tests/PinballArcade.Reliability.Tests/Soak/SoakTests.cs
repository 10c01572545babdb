using System.Globalization;
using PinballArcade.Platform.Ads;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Soak;

public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplayed_games_across_the_menu_and_both_tables_end_in_bounded_time_with_the_ledger_matching_the_save_file()
    {
        int games = Scale.Pick(40, 10_000);
        var started = DateTime.UtcNow;
        var report = SoakRun.Run(seed: 1, games, AdsMode.Fill);
        output.WriteLine(report.Summary());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall {(DateTime.UtcNow - started).TotalSeconds:0.0} s"));
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        Assert.Empty(report.Problems);
    }
}
