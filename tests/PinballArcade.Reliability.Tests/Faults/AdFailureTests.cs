/*
 * Plays a run of whole games through SoakRun in each failing ad mode and expects no problems to be
 * reported.
 */
using PinballArcade.Platform.Ads;
using PinballArcade.Reliability.Tests.Soak;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Faults;

public sealed class AdFailureTests(ITestOutputHelper output)
{
    public static TheoryData<AdsMode> Modes() => [AdsMode.Fail, AdsMode.Offline, AdsMode.Slow];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Whole_games_on_both_tables_stay_playable_when_the_ad_network_fails_is_offline_or_slow(AdsMode mode)
    {
        // The mode is added to the seed, so each mode plays a different run that can still be
        // repeated.
        var report = SoakRun.Run(seed: 3 + (int)mode, Scale.Pick(40, 1_000), mode);
        output.WriteLine(mode + ": " + report.Summary());
        // The problems are written out before the assertion, which would otherwise end the test
        // without the full list.
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem);
        }

        Assert.Empty(report.Problems);
        // An empty list of problems means little if a table was never played, so both must have
        // had games.
        Assert.True(report.Table1Games > 0 && report.Table2Games > 0, "both tables played");
    }
}
