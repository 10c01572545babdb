/*
 * Plays the same seeded game at three display rates and requires the outcome to match to the last
 * character. One test compares simulator report texts. The other lets the bot play from the menu
 * for two minutes and compares a text made of scene name, wallet, tick count, a random draw,
 * finished games and scene dump. Each pass over the rates builds everything anew, so the frame
 * rate is the only input that differs.
 */
using System.Text;
using PinballArcade.Game.Autoplay;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Diagnostics;
using PinballArcade.Platform.Services;

namespace PinballArcade.Game.Tests.Autoplay;

/// <summary>A display of any rate plays the same game: the game runs its own 60 ticks a second and
/// the frames only group them.</summary>
public sealed class FrameRateTests
{
    /// <summary>
    /// At 30 a frame groups two ticks, at 60 one, and at 144 some frames have no tick. The report
    /// test uses index 1, the 60 run, as its reference.
    /// </summary>
    private static readonly int[] Rates = [30, 60, 144];

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 40)]
    public void A_seeded_simulation_prints_the_same_report_at_30_60_and_144_frames_a_second(int table, int stake)
    {
        var reports = new List<string>();
        foreach (int rate in Rates)
        {
            var report = Simulator.Run(new SimulationSettings { Games = 4, Table = table, Stake = stake, Seed = 5, FrameRate = rate });
            Assert.Null(report.StoppedShort);
            reports.Add(report.Text);
        }

        Assert.Equal(reports[1], reports[0]);
        Assert.Equal(reports[1], reports[2]);
    }

    [Fact]
    public void The_bot_at_a_person_s_pace_leaves_the_same_scene_and_wallet_after_two_minutes_at_any_rate()
    {
        // Menu, gift, ads closed by the bot, both tables: everything a display rate could upset.
        string? expected = null;
        foreach (int rate in Rates)
        {
            using var h = GameHarness.Create(seed: 9, wallClock: new ManualWallClock(new DateTime(2025, 6, 1, 12, 0, 0)), watchAds: false);
            h.Host.FrameRate = rate;
            h.Host.GetService<AdNetwork>()!.Mode = AdsMode.Fill;
            SaveManager.Write(h.Host.Storage, 400, 30);
            var games = new List<GameRecord>();
            Autoplayer.Attach(h.Host, 9, AutoplayOptions.Demo with { LogGames = false }).GameFinished += games.Add;
            h.Load(PinballGame.Menu);
            h.Advance(120);

            using var dump = new MemoryStream();
            SceneDump.Write(h.Scene, dump);
            var wallet = h.Find<JuegoVariables>();
            // The random draw tells how far the shared random stream has moved: a rate that caused
            // one extra draw would normally change this number even if the scene looked the same.
            var state = new StringBuilder()
                .AppendLine(h.Scene.Name)
                .AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"{wallet.Monedas} {wallet.BolsaMonedas} {h.Host.Time.Frame} {h.Host.Random.Range(0, 1_000_000)}")
                .AppendLine(string.Join("; ", games))
                .Append(Encoding.UTF8.GetString(dump.ToArray()))
                .ToString();
            // Time.Frame counts game ticks, 7200 at each rate, while FramesRun counts display
            // frames: 3600, 7200 and 17280.
            Assert.Equal(120 * 60, h.Host.Time.Frame);
            Assert.Equal(120 * rate, h.Host.FramesRun);
            expected ??= state;
            Assert.Equal(expected, state);
        }
    }
}
