/*
 * Checks the daily gift from the press to the saved coins, the stored next moment and the caption.
 * A ManualWallClock stands still until a test moves it, so what is left can be stated exactly. The
 * menu tests set the stored moment, if they need one, before loading the menu, then step a frame
 * so the caption is rebuilt and press the button through MenuKit. The last tests register a small
 * scene of their own from BuildGift, to vary the timer's interval and to put two timers in one
 * scene.
 */
using System.Globalization;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Menu;

public sealed class DailyGiftTests
{
    /// <summary>
    /// The setting that holds the moment from which the next gift may be taken, not the moment of
    /// the last one.
    /// </summary>
    private const string Key = "NEXT_REWARD_TIME";
    private const string GiftButton = "Canvas/SafeArea/BotonRegalo";
    private const string Caption = GiftButton + "/Text";
    private const string Coins = "Canvas/SafeArea/Saldos/TextoCantidadMonedas";
    private const string Offer = "More Coins / +10";

    // Far from any change of summer time in either hemisphere, so local waits are plain.
    private static readonly DateTime Morning = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// ToBinary keeps the local kind along with the ticks, and the invariant culture keeps the sign
    /// and digits the same on any machine. Stored is the reverse and throws on text that is no
    /// valid moment.
    /// </summary>
    private static string Packed(DateTime local) => local.ToBinary().ToString(CultureInfo.InvariantCulture);

    private static DateTime Stored(SceneHarness h) =>
        DateTime.FromBinary(long.Parse(h.Host.Settings.GetString(Key), CultureInfo.InvariantCulture));

    [Fact]
    public void With_no_entry_the_gift_is_offered_pays_10_saves_and_then_counts_down_a_day_during_which_presses_do_nothing()
    {
        var clock = new ManualWallClock(Morning);
        using var h = MenuKit.Game(50, 3, clock);
        h.Load(PinballGame.Menu);
        h.Step();
        Assert.Equal(Offer, MenuKit.Text(h, Caption));

        // Clearing the log here lets the check below prove that one grant writes exactly one save
        // entry.
        h.LogSink.Clear();
        MenuKit.Click(h, GiftButton);
        Assert.Equal(60, h.Find<JuegoVariables>().Monedas);
        Assert.Equal("60", MenuKit.Text(h, Coins));
        Assert.Equal((60, 3), MenuKit.Saved(h));
        Assert.Equal(10, h.Find<ControladorRecompensa>().reward);
        Assert.Equal(["Datos Guardados"], h.Log);
        Assert.Equal(Morning.AddDays(1), Stored(h));

        // The next moment is on disk at once, not at the next scene change.
        Assert.Contains(h.Host.Settings.GetString(Key), File.ReadAllText(h.Host.Settings.FilePath), StringComparison.Ordinal);

        // With exactly 24 h left the hours would read 00, since whole days are not shown. One
        // millisecond later 23:59:59.999 is left, which is cut down to 23:59:59.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        h.Step();
        Assert.Equal("More Coins in 23:59:59", MenuKit.Text(h, Caption));

        clock.Advance(TimeSpan.FromHours(5));
        // The stored moment and the save file are both taken before the press, to show that a
        // press during the wait neither pays, nor saves, nor starts the day over.
        string stored = h.Host.Settings.GetString(Key);
        var file = MenuKit.SaveFile(h);
        h.LogSink.Clear();
        MenuKit.Click(h, GiftButton);
        Assert.Equal(60, h.Find<JuegoVariables>().Monedas);
        Assert.Empty(h.Log);
        Assert.Equal(stored, h.Host.Settings.GetString(Key));
        Assert.Equal(file, MenuKit.SaveFile(h));
        Assert.Equal("More Coins in 18:59:59", MenuKit.Text(h, Caption));

        // Exactly at the stored moment the gift is there again.
        clock.Now = Morning.AddDays(1);
        h.Step();
        Assert.Equal(Offer, MenuKit.Text(h, Caption));
        MenuKit.Click(h, GiftButton);
        Assert.Equal(70, h.Find<JuegoVariables>().Monedas);
        // The next day is counted from the moment of this grant, which here is exactly one day
        // after the first.
        Assert.Equal(Morning.AddDays(2), Stored(h));
    }

    /// <summary>
    /// 2,147,483,640 + 10 would pass int.MaxValue, so the balance stops there instead of turning
    /// negative. A balance of -25 becomes -15: it is neither reset to zero first nor refused.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_640, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-25, -15)]
    public void The_gift_never_wraps_the_coins_round_and_raises_a_negative_balance_from_where_it_stands(int coins, int expected)
    {
        using var h = MenuKit.Game(coins, 9, new ManualWallClock(Morning));
        h.Load(PinballGame.Menu);
        h.Step();
        MenuKit.Click(h, GiftButton);
        Assert.Equal(expected, h.Find<JuegoVariables>().Monedas);
        Assert.Equal((expected, 9), MenuKit.Saved(h));
    }

    [Fact]
    public void The_countdown_runs_second_by_second_between_the_minutes()
    {
        var clock = new ManualWallClock(Morning);
        using var h = MenuKit.Game(50, 0, clock);
        h.Load(PinballGame.Menu);
        MenuKit.Click(h, GiftButton);
        // After 7 min and 1 ms, 23:52:59.999 is left and shows as 23:52:59. Each further second
        // must take one off, so a caption refreshed only once a minute would fail on the second
        // round.
        clock.Advance(TimeSpan.FromMinutes(7).Add(TimeSpan.FromMilliseconds(1)));
        foreach (string shown in new[] { "23:52:59", "23:52:58", "23:52:57", "23:52:56", "23:52:55" })
        {
            h.Step();
            Assert.Equal("More Coins in " + shown, MenuKit.Text(h, Caption));
            clock.Advance(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>
    /// The binary form of a local time holds its UTC ticks with the top bit set, so the expected
    /// number is the same in any time zone. 2025-01-01 UTC is 638712864000000000 ticks, and adding
    /// that to -9223372036854775808 gives the text below.
    /// </summary>
    [Fact]
    public void The_stored_moment_is_the_binary_form_of_local_time_as_it_has_always_been_kept()
    {
        // A grant one day before 2025-01-01 00:00:00 UTC, in whatever zone the machine keeps.
        var grant = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime().AddDays(-1);
        using var h = MenuKit.Game(0, 0, new ManualWallClock(grant));
        h.Load(PinballGame.Menu);
        MenuKit.Click(h, GiftButton);
        Assert.Equal("-8584659172854775808", h.Host.Settings.GetString(Key));
    }

    // What is left until the stored moment, and the caption it gives.
    public static TheoryData<long, string> Countdowns() => new()
    {
        { TimeSpan.FromDays(1).Ticks - TimeSpan.TicksPerMillisecond, "More Coins in 23:59:59" },
        { new TimeSpan(25, 3, 4).Ticks, "More Coins in 01:03:04" },
        { new TimeSpan(0, 1, 2, 3, 700).Ticks, "More Coins in 01:02:03" },
        { TimeSpan.FromDays(400).Ticks + new TimeSpan(7, 0, 9).Ticks, "More Coins in 07:00:09" },
        { TimeSpan.TicksPerMillisecond * 500, "More Coins in 00:00:00" },
        { 1, "More Coins in 00:00:00" },
        { 0, Offer },
        { -TimeSpan.TicksPerSecond, Offer },
    };

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 1 h 2 min 3.7 s reads 01:02:03. Anything
    /// above zero still counts as waiting, so even one tick left shows 00:00:00 and not the offer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_caption_shows_hours_minutes_and_seconds_left_without_days_and_offers_the_gift_from_zero_on(long ticksLeft, string caption)
    {
        var clock = new ManualWallClock(Morning);
        using var h = MenuKit.Game(20, 0, clock);
        h.Host.Settings.SetString(Key, Packed(Morning.AddTicks(ticksLeft)));
        h.Load(PinballGame.Menu);
        h.Step();
        Assert.Equal(caption, MenuKit.Text(h, Caption));

        MenuKit.Click(h, GiftButton);
        // The press has to agree with the caption: 20 coins become 30 only where the gift is
        // offered, and a caption of 00:00:00 still pays nothing.
        Assert.Equal(caption == Offer ? 30 : 20, h.Find<JuegoVariables>().Monedas);
    }

    /// <summary>
    /// The last two entries are valid 64-bit numbers, but their ticks lie beyond DateTime.MaxValue,
    /// so DateTime.FromBinary throws on them. The very last has the top bit set for local time and
    /// lies two days past the limit, more than any zone offset could bring back.
    /// </summary>
    public static TheoryData<string, string> DamagedEntries() => new()
    {
        { "not a number", "abc" },
        { "a fraction", "-8584659172854775808.5" },
        { "a space in front", " -8584659172854775808" },
        { "two signs", "--8584659172854775808" },
        { "hexadecimal", "0x7FFF" },
        { "beyond 64 bits", "-9223372036854775809" },
        { "ticks past the year 9999", (DateTime.MaxValue.Ticks + 1).ToString(CultureInfo.InvariantCulture) },
        { "a local moment past the year 9999", unchecked((long)(0x8000_0000_0000_0000UL | (ulong)(DateTime.MaxValue.Ticks + (2 * TimeSpan.TicksPerDay)))).ToString(CultureInfo.InvariantCulture) },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_stored_moment_counts_as_no_entry_and_the_next_grant_replaces_it(string what, string text)
    {
        var clock = new ManualWallClock(Morning);
        using var h = MenuKit.Game(0, 0, clock);
        h.Host.Settings.SetString(Key, text);
        h.Load(PinballGame.Menu);
        // Several frames run because the caption is rebuilt as time goes on, and the damaged text
        // must be survived each time, not just at loading.
        h.Step(3);
        Assert.True(Offer == MenuKit.Text(h, Caption), what);

        MenuKit.Click(h, GiftButton);
        Assert.Equal(10, h.Find<JuegoVariables>().Monedas);
        Assert.Equal(Morning.AddDays(1), Stored(h));
        h.Step();
        // The clock has not moved since the grant, so exactly one day is left. The day itself is
        // not shown, which leaves 00:00:00, yet the gift is not on offer.
        Assert.Equal("More Coins in 00:00:00", MenuKit.Text(h, Caption));
    }

    private const string GiftScene = "regalo";

    /// <summary>
    /// Builds the least a gift needs: a wallet, a timer on R1, and a button whose caption and click
    /// belong to the controller. R2 is created after R1 and given a different interval, so that a
    /// test can tell from the stored moment which timer was used.
    /// </summary>
    private static void BuildGift(Scene scene, int hours, int minutes, int seconds, bool twoTimers)
    {
        scene.CreateObject("Wallet").AddComponent<JuegoVariables>();
        scene.CreateObject("R1").Add(new Recompensa { intervalHora = hours, intervalMinutos = minutes, intervalSegundos = seconds });
        if (twoTimers)
        {
            scene.CreateObject("R2").Add(new Recompensa { intervalHora = 1 });
        }

        var canvas = SceneKit.Canvas(scene);
        var button = SceneKit.Button(canvas, "Regalo", RectLayout.At(0.5f, 0.5f, 400, 150), "?");
        var coins = SceneKit.Label(canvas, "Monedas", RectLayout.At(0.5f, 0.8f, 400, 100), "0", 60);
        var controller = button.GameObject.Add(new ControladorRecompensa
        {
            textRecompensa = button.GameObject.Find("Text")!.GetComponent<TextWidget>(),
            textMonedas = coins,
        });
        button.Clicked.Add(controller.DailyReward);
    }

    // The interval parts set in a scene, and the caption right after a grant with the clock still.
    [Theory]
    [InlineData(0, 0, 0, Offer)]
    [InlineData(25, 3, 4, "More Coins in 01:03:04")]
    [InlineData(24, -30, 0, "More Coins in 23:30:00")]
    [InlineData(1, 90, 0, "More Coins in 02:30:00")]
    [InlineData(0, 0, 59, "More Coins in 00:00:59")]
    public void The_interval_is_the_sum_of_its_parts_and_an_empty_one_gives_the_gift_again_at_once(int hours, int minutes, int seconds, string caption)
    {
        using var h = new SceneHarness(host => host.Scenes.Register(GiftScene, s => BuildGift(s, hours, minutes, seconds, twoTimers: false)), wallClock: new ManualWallClock(Morning));
        // The balance is saved as zero before the load, so the coin label reads 10 after a single
        // grant.
        MenuKit.Save(h, 0, 0);
        h.Load(GiftScene);
        var button = h.FindObject("Canvas/Regalo").GetComponent<Button>()!;
        h.Click(button);
        h.Step();
        Assert.Equal(caption, MenuKit.Text(h, "Canvas/Regalo/Text"));
        Assert.Equal("10", MenuKit.Text(h, "Canvas/Monedas"));

        // With an empty interval the stored moment equals the present one, so the second press
        // pays again and makes 20. Any positive interval leaves the balance at 10.
        h.Click(button);
        Assert.Equal(caption == Offer ? 20 : 10, h.Find<JuegoVariables>().Monedas);
    }

    [Fact]
    public void A_second_timer_removes_its_own_object_and_the_first_one_stays_registered_until_its_scene_ends()
    {
        using var h = new SceneHarness(host =>
        {
            host.Scenes.Register(GiftScene, s => BuildGift(s, 24, 0, 0, twoTimers: true));
            host.Scenes.Register("otra", s => BuildGift(s, 2, 0, 0, twoTimers: false));
        }, wallClock: new ManualWallClock(Morning));
        h.Load(GiftScene);
        var first = h.FindObject("R1").GetComponent<Recompensa>();
        // The second timer is looked for only after a step, by which time its object must be gone
        // from the scene.
        h.Step();
        Assert.Null(h.Scene.Find("R2"));
        Assert.Same(first, Recompensa.recompesa);

        // The grant goes by the first timer's interval, not the removed one's.
        h.Click(h.FindObject("Canvas/Regalo").GetComponent<Button>()!);
        // R1 waits 24 h and R2 only 1 h, so a grant that used R2 would have stored a moment one
        // hour ahead.
        Assert.Equal(Morning.AddDays(1), Stored(h));

        // Recompensa.recompesa is static and so outlives a scene. It must pass to the new scene's
        // timer; if it still counted the destroyed one as registered, the new timer would be taken
        // for a second one.
        h.Load("otra");
        Assert.True(first!.IsDestroyed);
        Assert.Same(h.FindObject("R1").GetComponent<Recompensa>(), Recompensa.recompesa);
    }
}
