using PinballArcade.Game.Autoplay;

namespace PinballArcade.Game.Tests.Autoplay;

public sealed class SimulatorTests
{
    private static SimulationReport Run(int table, int stake, int seed, int games = 6) =>
        Simulator.Run(new SimulationSettings { Games = games, Table = table, Stake = stake, Seed = seed });

    [Theory]
    [InlineData(1, 5)]
    [InlineData(1, 20)]
    [InlineData(2, 50)]
    public void The_same_seed_gives_the_same_report_and_another_seed_another(int table, int stake)
    {
        var first = Run(table, stake, seed: 11);
        var again = Run(table, stake, seed: 11);
        var other = Run(table, stake, seed: 12);

        Assert.Equal(first.Text, again.Text);
        Assert.NotEqual(first.Text, other.Text);
        Assert.DoesNotContain("timing", first.Text, StringComparison.Ordinal);
        Assert.Contains("times faster than real time", first.TimingText, StringComparison.Ordinal);
        Assert.Null(first.StoppedShort);
        Assert.Equal(6, first.Games);
        Assert.Equal(0, first.ErrorLines);
    }

    [Fact]
    public void The_report_counts_every_ball_once_and_its_return_is_the_payout_over_the_stake()
    {
        var report = Run(1, 10, seed: 4, games: 8);
        long holes = 0;
        for (int n = 1; n <= 20; n++)
        {
            holes += report.HoleCount(n);
        }

        Assert.Equal(report.Balls, holes);
        Assert.Equal(8 * 10, report.Staked);
        Assert.Equal(report.Payout / (double)report.Staked, report.ReturnToPlayer, 9);
        Assert.Equal(2 * report.Payout, report.BagWon);
        Assert.True(report.ReturnMargin > 0 || report.Payout == 0);
    }

    [Fact]
    public void On_table_two_every_game_is_paid_with_the_entry_fee_and_a_win_pays_the_whole_bag()
    {
        var report = Run(2, 70, seed: 8, games: 10);
        Assert.Equal(10 * 20, report.Staked);
        Assert.Equal(70L * report.Won, report.Payout);
        Assert.InRange(report.Balls, report.Games, 6 * report.Games);
        Assert.Equal(report.Won, (int)report.TargetsHit);
    }
}
