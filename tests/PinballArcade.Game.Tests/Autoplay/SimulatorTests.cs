/*
 * Checks the simulator's reports: that they depend on seed and settings alone, that their sums
 * agree with each other, and that they survive JSON and merging. Most tests play a few real games
 * through Run and read the resulting report; the pattern test fills a report by hand instead.
 * Merge changes the report it is called on and returns null on success or a reason on refusal, and
 * the JSON reader gives null plus a reason for text it refuses. Tests that merge therefore work on
 * copies made through JSON wherever the first report is needed again.
 */
using PinballArcade.Game.Autoplay;

namespace PinballArcade.Game.Tests.Autoplay;

public sealed class SimulatorTests
{
    /// <summary>
    /// Games are numbered from 0 within a seed, so first: 2 with games: 4 plays games 2, 3, 4 and 5
    /// of that seed.
    /// </summary>
    private static SimulationReport Run(int table, int stake, int seed, int games = 6, int first = 0) =>
        Simulator.Run(new SimulationSettings { Games = games, Table = table, Stake = stake, Seed = seed, FirstGame = first });

    [Fact]
    public void Games_played_while_the_window_s_warm_up_rehearses_on_another_thread_are_the_games_played_alone()
    {
        // The rehearsals share the process with a scene's world: nothing of theirs may leak into it.
        var alone = Run(1, 5, seed: 4, games: 3);
        // The lambda captures these locals, so both threads share them. Only stop is read while
        // the other thread may write it, hence the Volatile calls; rounds and failed are read
        // after Join, which makes the thread's writes visible.
        bool stop = false;
        int rounds = 0;
        Exception? failed = null;
        var rehearsing = new Thread(() =>
        {
            try
            {
                // The body runs before the flag is tested, so one round happens even if the games
                // end first. That is why the check below asks for more than one.
                do
                {
                    Platform.Physics.PhysicsWorld.Rehearse();
                    Platform.Services.SettingsStore.Rehearse();
                    Game.Wallet.SaveManager.Rehearse();
                    rounds++;
                }
                while (!Volatile.Read(ref stop));
            }
            catch (Exception ex)
            {
                // An exception leaving a thread's body would end the whole test process. It is
                // kept here and reported by the assertion after Join.
                failed = ex;
            }
        });
        rehearsing.Start();
        var beside = Run(1, 5, seed: 4, games: 3);
        Volatile.Write(ref stop, true);
        Assert.True(rehearsing.Join(TimeSpan.FromSeconds(30)), "the rehearsals did not stop");
        Assert.Null(failed);
        Assert.True(rounds > 1);
        Assert.Equal(alone.Text, beside.Text);
    }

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
        // Wall-clock timing differs from run to run, so it must stay in TimingText; inside Text it
        // would break the equality above.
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
        // Each ball must end in exactly one of holes 1 to 20, so the twenty counts add up to the
        // number of balls.
        long holes = 0;
        for (int n = 1; n <= 20; n++)
        {
            holes += report.HoleCount(n);
        }

        Assert.Equal(report.Balls, holes);
        Assert.Equal(8 * 10, report.Staked);
        // The cast to double comes before the division; two whole numbers would drop the fraction.
        Assert.Equal(report.Payout / (double)report.Staked, report.ReturnToPlayer, 8);
        // On table 1 each coin paid out also puts two coins in the bag.
        Assert.Equal(2 * report.Payout, report.BagWon);
        // A margin of 0 is accepted only when nothing was paid at all.
        Assert.True(report.ReturnMargin > 0 || report.Payout == 0);
    }

    [Fact]
    public void On_table_two_every_game_is_paid_with_the_entry_fee_and_a_win_pays_the_whole_bag()
    {
        var report = Run(2, 70, seed: 8, games: 10);
        // The 70 passed as stake is not what a game costs here: each game is charged 20, and 70 is
        // what a win pays. With three wins in ten games, Staked would be 200 and Payout 210.
        Assert.Equal(10 * 20, report.Staked);
        Assert.Equal(70L * report.Won, report.Payout);
        // A game uses at least one ball and at most six.
        Assert.InRange(report.Balls, report.Games, 6 * report.Games);
        Assert.Equal(report.Won, (int)report.TargetsHit);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 40)]
    public void Games_split_into_parts_in_any_order_and_back_through_json_make_the_report_of_one_run(int table, int stake)
    {
        // Games 0 to 5 in one run, against 0 to 1 and 2 to 5 apart.
        var whole = Run(table, stake, seed: 3, games: 6);
        var early = Run(table, stake, seed: 3, games: 2);
        var late = Run(table, stake, seed: 3, games: 4, first: 2);
        Assert.Contains("seed 3 games 2 to 5", late.Text, StringComparison.Ordinal);

        // The late part first, and each part through its JSON, as reports from other machines come.
        var merged = SimulationReportJson.Read(SimulationReportJson.Write(late), out string? error)!;
        Assert.Null(error);
        // Null means the merge was accepted. The early games are added to a report that began with
        // the late ones, so the equality below also shows that order does not matter.
        Assert.Null(merged.Merge(SimulationReportJson.Read(SimulationReportJson.Write(early), out _)!));

        Assert.Equal(whole.Text, merged.Text);
        // Only the JSON before the timing section can be compared, because the seconds spent
        // differ between runs. For those it is enough that both sides are positive or both are
        // not.
        Assert.Equal(SimulationReportJson.Write(whole).Split("\"timing\"")[0], SimulationReportJson.Write(merged).Split("\"timing\"")[0]);
        Assert.Equal(whole.WallSeconds > 0, merged.WallSeconds > 0);
    }

    [Fact]
    public void Reports_of_the_same_games_or_of_another_table_stake_or_ad_mode_do_not_merge()
    {
        var report = Run(1, 5, seed: 5, games: 3);
        var json = SimulationReportJson.Write(report);
        // Each entry starts from a fresh copy, so one merge cannot influence the next. The stake
        // and table cases use first: 3, just past games 0 to 2, so that overlapping games cannot
        // be the cause of the refusal.
        var refusals = new List<string?>
        {
            Read(json).Merge(Read(json)),
            Read(json).Merge(Run(1, 5, seed: 5, games: 2, first: 2)),
            Read(json).Merge(Run(1, 10, seed: 5, games: 1, first: 3)),
            Read(json).Merge(Run(2, 5, seed: 5, games: 1, first: 3)),
            Read(json).Merge(new SimulationReport(1, 5, 5, "fail", 3)),
        };
        Assert.All(refusals, Assert.NotNull);
        // Games 0 to 2 and games 2 to 3 share only game 2, and the reason names just that overlap.
        Assert.Contains("games 2 to 2 of seed 5", refusals[1], StringComparison.Ordinal);

        // Another seed's games are other games.
        var merged = Read(json);
        Assert.Null(merged.Merge(Run(1, 5, seed: 6, games: 1)));
        Assert.Equal(4, merged.Games);
        Assert.Contains("seed 5 games 0 to 2 and seed 6 games 0 to 0", merged.Text, StringComparison.Ordinal);
    }

    // A good report of two games with one piece changed; no piece to change means the whole text.
    [Theory]
    [InlineData(null, "")]
    [InlineData(null, "[]")]
    [InlineData(null, "{\"report\":\"pinball simulation\",\"version\":1,\"table\":1}")]
    [InlineData("\"pinball simulation\"", "\"something else\"")]
    [InlineData("\"version\":1", "\"version\":2")]
    [InlineData("\"games\":2,", "\"games\":2.5,")]
    [InlineData("\"first\":0,\"games\":2", "\"first\":0,\"games\":3")]
    [InlineData("\"first\":0,\"games\":2", "\"first\":0,\"games\":-2")]
    [InlineData("\"first\":0,\"games\":2}", "\"first\":0,\"games\":1},{\"seed\":7,\"first\":0,\"games\":1}")]
    [InlineData("\"balls\":", "\"balls\":\"many\",\"x\":")]
    [InlineData("\"wallSeconds\"", "\"wall\"")]
    public void A_file_that_is_not_a_whole_report_is_refused_with_a_reason(string? piece, string changed)
    {
        var good = SimulationReportJson.Write(Run(1, 5, seed: 7, games: 2));
        // The unchanged text must be readable first; otherwise the refusal below could have a
        // cause other than the change.
        Assert.NotNull(SimulationReportJson.Read(good, out _));
        if (piece != null)
        {
            // Replace leaves the text as it is when the piece is missing, so a change in the
            // JSON's wording must fail here and not further down.
            Assert.Contains(piece, good, StringComparison.Ordinal);
        }

        var text = piece == null ? changed : good.Replace(piece, changed, StringComparison.Ordinal);
        Assert.Null(SimulationReportJson.Read(text, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Drops the reason, so it suits only text that is known to be a valid report.
    /// </summary>
    private static SimulationReport Read(string json) => SimulationReportJson.Read(json, out _)!;

    [Fact]
    public void A_pattern_counts_as_completed_in_a_game_that_caught_four_of_its_holes_as_the_card_lights_it()
    {
        var report = new SimulationReport(1, 5, "fill");
        report.Add(new GameRecord { Table = 1, Holes = [1, 3, 5, 9] });
        // Holds three of the x2 row's holes, one short, so that row counts one game of three,
        // printed as 33.3%.
        report.Add(new GameRecord { Table = 1, Holes = [1, 3, 5, 20] });
        report.Add(new GameRecord { Table = 1, Holes = [2, 12, 13, 14, 15] });

        // Holes 1, 3, 5 and 9 complete the x2 row; 12 to 15 the medal row but not the x8 row (2, 4, 10, 12, 18).
        Assert.Equal(1, report.PatternGames(0));
        Assert.Equal(1, report.PatternGames(8));
        Assert.Equal(0, report.PatternGames(3));
        Assert.Contains("  pattern 1 (x2)   :       1    33.3%", report.Text, StringComparison.Ordinal);
        Assert.Contains("  medal row (x4)   :       1    33.3%", report.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fixed_hold_is_named_in_the_report_and_only_merges_with_the_same_hold_and_table_two_s_slots_and_pockets_add_up()
    {
        var held = Simulator.Run(new SimulationSettings { Games = 3, Table = 2, Stake = 40, Seed = 3, HoldSeconds = 0.8 });
        Assert.Contains(", plunger held 0.8 s", held.Text, StringComparison.Ordinal);
        var again = Read(SimulationReportJson.Write(held));
        Assert.Equal(held.Text, again.Text);

        // FirstGame = 3 continues after games 0 to 2, which leaves the hold, 0.9 against 0.8, as
        // the only ground for refusal.
        var other = Simulator.Run(new SimulationSettings { Games = 3, Table = 2, Stake = 40, Seed = 3, FirstGame = 3, HoldSeconds = 0.9 });
        Assert.NotNull(held.Merge(other));

        var line = held.Text.Split('\n').Single(l => l.StartsWith("slots together: ", StringComparison.Ordinal));
        // Takes whole numbers that stand right before " (". The lookbehind stops a match from
        // starting inside a number or after its decimal point: "12 (" gives 12, "1.5 (" gives
        // nothing.
        var numbers = System.Text.RegularExpressions.Regex.Matches(line, @"(?<![.\d])\d+(?= \()").Select(m => long.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(held.Balls, numbers.Sum());
    }
}
