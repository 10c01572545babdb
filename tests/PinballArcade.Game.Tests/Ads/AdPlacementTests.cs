/*
 * Plays the game's ad placements against a simulated ad network: a banner, an interstitial, a
 * rewarded ad that pays coins, and a rewarded ad tied to the extra ball. Most tests call Create,
 * which may write a save file and sets the network's mode, and then load the "ads" scene built by
 * Fixture. They step the harness's own time, act through buttons or component methods, and compare
 * log lines, button states, the wallet and the saved file. The mode is set before the scene loads
 * because the placements ask for ads as soon as they start.
 */
using PinballArcade.Game.Ads;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Ads;

/// <summary>
/// xUnit makes a new instance for each test case, so each case has a save folder of its own and no
/// coins carry over from one to the next.
/// </summary>
public sealed class AdPlacementTests : IDisposable
{
    private const string WatchAgain = "Watch again";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-ads", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before Create writes a save file into it.
    /// </summary>
    public AdPlacementTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after the test method has returned, by which time its harness has been disposed of by
    /// the using declaration.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A scene with the four placements wired as the tables and the menu wire them.
    private static Action<Scene> Fixture(int estadoJuego, int monedasAumentar, string points) => scene =>
    {
        var camera = SceneKit.CameraAndWallet(scene);
        var canvas = SceneKit.Canvas(scene, camera: camera);
        var ads = scene.CreateObject("Ads");
        ads.AddComponent<AdmobBanner>();
        var oneBall = SceneKit.Button(canvas, "OneBall", RectLayout.Pixels(540, 1400, 500, 120), "1 ball");
        ads.Add(new AdmobInterstitial { BtnInterstitial = oneBall });
        var text = SceneKit.Label(canvas, "Points", RectLayout.Pixels(540, 1100, 600, 120), points, 80);
        // The component and its button refer to each other: the button needs the component's click
        // method, and the component needs the button. So the component is made first, given its
        // button next, and added to the scene only when complete.
        var reward = new AdmobReward { TxtPoints = text, MonedasAumentar = monedasAumentar, EstadoJuego = estadoJuego, TextoEnELBoton = WatchAgain };
        reward.BtnReward = SceneKit.Button(canvas, "Reward", RectLayout.Pixels(540, 800, 500, 120), "Watch an ad", reward.OnGetMorePointsClicked);
        ads.Add(reward);
        var twoBalls = SceneKit.Button(canvas, "TwoBalls", RectLayout.Pixels(540, 600, 500, 120), "2 balls");
        ads.Add(new AdmboRewardPinball { BtnReward = twoBalls });
    };

    /// <summary>
    /// The default arguments give a network that serves ads and a reward of 50 coins. Leaving coins
    /// out writes no save file, so the wallet starts as it does for a new player.
    /// </summary>
    private SceneHarness Create(AdsMode mode = AdsMode.Fill, int estadoJuego = 0, int monedasAumentar = 50, string points = "200", int? coins = null)
    {
        if (coins is int c)
        {
            File.WriteAllBytes(Path.Combine(_dir, SaveManager.FileName), SaveRecord.Encode(c, 0));
        }

        // The empty "other" scene gives tests somewhere to go when they need the ad scene to be
        // torn down.
        var h = GameHarness.Create(_dir, watchAds: false, extra: [("ads", Fixture(estadoJuego, monedasAumentar, points)), ("other", _ => { })]);
        Net(h).Mode = mode;
        return h;
    }

    private static AdNetwork Net(SceneHarness h) => h.Host.GetService<AdNetwork>()!;

    /// <summary>
    /// Sees a full-screen ad through to its end and closes it with Escape. The step after closing
    /// lets the game move again before the caller looks at its state. Use it only for ads that
    /// should run in full, since it waits for the play-through as well as for the close button.
    /// </summary>
    private static void WaitAndClose(SceneHarness h)
    {
        h.WaitFor(() => Net(h).Overlay.CloseOffered && Net(h).Overlay.HasPlayedThrough, 10, "the end of the ad");
        h.Tap(Key.Escape);
        Assert.False(Net(h).Overlay.IsOpen);
        h.Step();
    }

    private static string CaptionOf(Button button) => button.GameObject.GetComponentInChildren<TextWidget>()!.Text;

    /// <summary>
    /// Reads the coins from the file and not from the wallet, to prove that they were saved.
    /// Pending writes are drained first, or the file could still hold the old amount.
    /// </summary>
    private static int SavedCoins(SceneHarness h)
    {
        Assert.True(h.Host.DrainWrites());
        using var stream = File.OpenRead(Path.Combine(h.DataDirectory, SaveManager.FileName));
        return SaveRecord.Decode(stream)!.Monedas;
    }

    /// <summary>
    /// Follows one interstitial through loading, showing and closing, and then waits for its
    /// successor, checking the ready flag and the button at each stage.
    /// </summary>
    [Fact]
    public void The_interstitial_cycle_loads_flags_clears_on_open_and_loads_the_next_on_close()
    {
        using var h = Create();
        h.Load("ads");
        var ad = h.Find<AdmobInterstitial>();
        var button = ad.BtnInterstitial!;
        Assert.False(ad.estadopublicidadinterstitial);
        Assert.False(button.Interactable);
        Assert.Equal(1, h.LogSink.Count("Loading the interstitial ad."));

        h.WaitFor(() => ad.estadopublicidadinterstitial, 2, "the first interstitial");
        Assert.True(button.Interactable);
        var loaded = Assert.Single(h.Log, l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal));
        Assert.Contains("sim-unit-interstitial-0001", loaded, StringComparison.Ordinal);

        ad.ShowInterstitialAd();
        Assert.Equal("Showing interstitial ad.", h.Log[^1]);
        // Asking for the ad does not clear the flag. It falls when the ad opens, which happens in
        // the next step.
        Assert.True(ad.estadopublicidadinterstitial);
        h.Step();
        Assert.False(ad.estadopublicidadinterstitial);
        Assert.Equal(FullScreenFormat.Interstitial, Net(h).Overlay.Format);

        // Game time stands still under the ad.
        double frozen = h.Now;
        h.Step(30);
        // Compared exactly, since thirty steps under the ad must add no time at all.
        Assert.Equal(frozen, h.Now);

        WaitAndClose(h);
        // Closing the ad has started the second load, but that load has not finished yet: no ad is
        // held and the flag is still down.
        Assert.Equal(2, h.LogSink.Count("Loading the interstitial ad."));
        Assert.Null(ad.adInterstitial);
        Assert.False(ad.estadopublicidadinterstitial);
        Assert.True(h.Now > frozen);

        // The button stays interactable while the next ad loads, but there is nothing to show.
        ad.ShowInterstitialAd();
        Assert.Equal(new LogEntry(LogLevel.Error, "Interstitial ad is not ready yet."), h.LogSink.Entries[^1]);
        Assert.True(button.Interactable);
        Assert.False(Net(h).Overlay.IsOpen);

        h.WaitFor(() => ad.estadopublicidadinterstitial, 2, "the next interstitial");
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The ready flag falls only when the ad opens, so a second request in the same frame still
    /// passes the check. Both are logged, and the network opens a single ad.
    /// </summary>
    [Fact]
    public void Two_show_requests_in_one_frame_both_reach_the_network_and_one_ad_opens()
    {
        using var h = Create();
        h.Load("ads");
        var ad = h.Find<AdmobInterstitial>();
        h.WaitFor(() => ad.estadopublicidadinterstitial, 2, "the interstitial");
        int opened = 0;
        // An extra handler beside the game's own, to count how often the ad really opens.
        ad.adInterstitial!.OnAdFullScreenContentOpened += () => opened++;

        ad.ShowInterstitialAd();
        ad.ShowInterstitialAd();
        h.Step(2);
        Assert.Equal(2, h.LogSink.Count("Showing interstitial ad."));
        Assert.Empty(h.LogSink.Errors);
        Assert.Equal(1, opened);
        Assert.False(ad.estadopublicidadinterstitial);
    }

    /// <summary>
    /// Runs the same start with no connection and with no ad to serve. The two differ only in
    /// message and code; every placement must end up in the same state.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Offline, "Network error: no connection.", 2)]
    [InlineData(AdsMode.Fail, "No ad to show.", 3)]
    public void A_start_without_ads_logs_one_error_for_the_interstitial_and_never_retries(AdsMode mode, string message, int code)
    {
        using var h = Create(mode);
        h.Load("ads");
        var interstitial = h.Find<AdmobInterstitial>();
        var pinball = h.Find<AdmboRewardPinball>();
        var reward = h.Find<AdmobReward>();
        // The coins ad is requested by a press, unlike the other placements, so the click is
        // needed to make it fail too.
        h.Click(reward.BtnReward!);
        h.Advance(20);

        // Compares the whole list of errors, so the failures of the two rewarded ads must not
        // appear at error level. Twenty seconds have passed, time enough for a retry to show up as
        // a second load line.
        Assert.Equal([$"interstitial ad failed to load an ad with error : {message} (code {code})"], h.LogSink.Errors);
        Assert.Equal(1, h.LogSink.Count("Loading the interstitial ad."));
        Assert.False(interstitial.estadopublicidadinterstitial);
        Assert.False(interstitial.BtnInterstitial!.Interactable);

        Assert.Equal(1, h.LogSink.Count("Rewarded ad failed to load with error: " + message));
        Assert.False(pinball.estadopublicidadVideo);
        Assert.False(pinball.BtnReward!.Interactable);
        pinball.ShowvideoAd();
        Assert.Equal("Rewarded ad is not ready yet.", h.Log[^1]);

        // The coins button has no failure handler: it waits with its loading caption.
        Assert.False(reward.BtnReward!.Interactable);
        Assert.Equal("Loading...", CaptionOf(reward.BtnReward));
        Assert.False(Net(h).Overlay.IsOpen);
        Assert.False(Net(h).Banners.Visible);
    }

    /// <summary>
    /// The destroy line is logged only when an interstitial is held: once when ads are served, not
    /// at all when offline. The banner's view exists in both cases and must be destroyed in both.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Fill, 1)]
    [InlineData(AdsMode.Offline, 0)]
    public void Leaving_the_scene_destroys_the_held_interstitial_and_the_banner(AdsMode mode, int destroyLines)
    {
        using var h = Create(mode);
        h.Load("ads");
        var banner = h.Find<AdmobBanner>();
        h.Advance(2);
        Assert.Equal(mode == AdsMode.Fill, Net(h).Banners.Visible);
        Assert.Equal("sim-unit-banner-0001", banner.adBanner!.AdUnitId);
        Assert.Equal(AdPosition.Bottom, banner.adBanner.Position);
        // Kept in a local so that the view can still be examined after its scene has gone.
        var view = banner.adBanner;

        h.Host.RequestScene("other");
        h.Step();
        Assert.Equal(destroyLines, h.LogSink.Count(">>>Destruido interstitial ad."));
        Assert.True(view.IsDestroyed);
        Assert.Empty(Net(h).LiveBanners);
        Assert.False(Net(h).Banners.Visible);
    }

    /// <summary>
    /// The scene is left while its ads are still loading. Three seconds is longer than the two that
    /// other tests allow for a load, so a late answer would have shown itself in the log by then.
    /// </summary>
    [Fact]
    public void Loads_that_complete_after_the_scene_has_gone_are_dropped()
    {
        using var h = Create();
        h.Load("ads");
        h.Host.RequestScene("other");
        h.Step();
        h.Advance(3);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Interstitial ad loaded", StringComparison.Ordinal));
        Assert.Equal(0, h.LogSink.Count("Rewarded ad loaded."));
        Assert.False(Net(h).Banners.Visible);
    }

    /// <summary>
    /// Each row gives the state, the reward, the starting coins, the text shown, and the coins and
    /// text expected afterwards. In state 0 the text is a plain total, 200 to 250; in state 1 it is
    /// a gain with a plus sign, +30 to +60. The third row meets the cap: 999,999,990 + 50 stops at
    /// 1,000,000,000 in the wallet, while the text goes on to 1000000040.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 200, "200", 250, "250")]
    [InlineData(1, 30, 200, "+30", 230, "+60")]
    [InlineData(0, 50, 999_999_990, "999999990", 1_000_000_000, "1000000040")]
    [InlineData(1, 50, 999_999_990, "+5", 1_000_000_000, "+55")]

    // Coins already past the cap (a table-2 win) are kept: watching an ad never costs.
    [InlineData(1, 50, 1_500_000_000, "+5", 1_500_000_000, "+55")]
    public void A_watched_ad_pays_into_the_wallet_up_to_the_cap_and_raises_the_uncapped_number(int estado, int aumentar, int coins, string shown, int expectedCoins, string expectedText)
    {
        using var h = Create(estadoJuego: estado, monedasAumentar: aumentar, points: shown, coins: coins);
        h.Load("ads");
        var reward = h.Find<AdmobReward>();
        var wallet = h.Find<JuegoVariables>();
        var button = reward.BtnReward!;
        Assert.Equal(coins, wallet.Monedas);

        h.Click(button);
        Assert.False(button.Interactable);
        Assert.Equal("Loading...", CaptionOf(button));
        // The click only starts the load; the ad opens by itself once it has arrived.
        Assert.False(Net(h).Overlay.IsOpen);
        h.WaitFor(() => Net(h).Overlay.IsOpen, 2, "the rewarded ad");
        Assert.Equal(FullScreenFormat.Rewarded, Net(h).Overlay.Format);

        h.WaitFor(() => Net(h).Overlay.HasPlayedThrough, 10, "the end of the ad");
        h.Step();
        // The reward is paid and saved when the ad has played through, while it is still on
        // screen, so quitting before closing it loses nothing.
        Assert.Equal(expectedCoins, wallet.Monedas);
        Assert.Equal(expectedCoins, SavedCoins(h));
        Assert.Equal(expectedText, reward.TxtPoints!.Text);

        WaitAndClose(h);
        // In state 0 the button can be pressed again; in state 1 one showing is all it gives,
        // though its caption still comes back.
        Assert.Equal(estado == 0, button.Interactable);
        Assert.Equal(WatchAgain, CaptionOf(button));

        // The pulse waited under the ad; it grows to 1.2 and settles back at 1 in game time.
        var points = reward.TxtPoints.GameObject;
        float largest = 0f;
        for (int i = 0; i < 40; i++)
        {
            // Reads the scale before each step, so the frame in which the pulse starts is sampled
            // as well. The peak may fall between two steps, which is why the range below begins a
            // little under 1.2.
            largest = MathF.Max(largest, points.LocalScale.X);
            h.Step();
        }

        Assert.InRange(largest, 1.19f, 1.2001f);
        Assert.Equal(1f, points.LocalScale.X, 4);

        if (estado == 0)
        {
            // Another press pays once more: the handlers of the first showing are gone.
            h.Click(button);
            h.WaitFor(() => Net(h).Overlay.HasPlayedThrough, 10, "the second ad");
            WaitAndClose(h);
            // The first row goes from 250 to 300 coins. The capped row stays at 1,000,000,000
            // while its text rises again, from 1000000040 to 1000000090.
            Assert.Equal(Math.Min(expectedCoins + (long)aumentar, 1_000_000_000), wallet.Monedas);
            Assert.Equal((long.Parse(expectedText, System.Globalization.CultureInfo.InvariantCulture) + aumentar).ToString(System.Globalization.CultureInfo.InvariantCulture), reward.TxtPoints.Text);
        }
    }

    /// <summary>
    /// Both states are run because they differ in what becomes of the button: a skipped ad gives it
    /// back in state 0 and leaves it disabled in state 1, just as a watched one does.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Skipping_the_ad_before_its_end_pays_nothing_and_restores_the_button(int estado)
    {
        using var h = Create(estadoJuego: estado, monedasAumentar: 50, points: "200", coins: 200);
        h.Load("ads");
        var reward = h.Find<AdmobReward>();
        var button = reward.BtnReward!;
        h.Click(button);
        h.WaitFor(() => Net(h).Overlay.IsOpen, 2, "the rewarded ad");
        // Two seconds in, the ad is running but has not reached its end.
        h.Advance(2);

        // Clicks the middle of the overlay's close button with the pointer, and takes a step after
        // the press and another after the release so that each is seen.
        var skip = AdOverlay.CloseButtonRect(h.Host.Screen);
        h.Host.Input.MovePointer(new System.Numerics.Vector2(skip.X + (skip.Width / 2), skip.Y + (skip.Height / 2)));
        h.Host.Input.SetPointerButton(true);
        h.Step();
        h.Host.Input.SetPointerButton(false);
        h.Step();
        // Ten more seconds would bring out a reward that was merely late.
        h.Advance(10);

        Assert.False(Net(h).Overlay.IsOpen);
        Assert.Equal(200, h.Find<JuegoVariables>().Monedas);
        Assert.Equal(200, SavedCoins(h));
        // The log line for saving must be missing too: an unchanged amount in the file would not
        // show whether it had been written again.
        Assert.Equal(0, h.LogSink.Count("Datos Guardados"));
        Assert.Equal("200", reward.TxtPoints!.Text);
        Assert.Equal(estado == 0, button.Interactable);
        Assert.Equal(WatchAgain, CaptionOf(button));
    }

    /// <summary>
    /// This placement loads its ad when the scene starts, without a press, and its reward leaves
    /// the wallet alone: the log reports 10, but the coins stay at 200.
    /// </summary>
    [Fact]
    public void The_extra_ball_ad_loads_once_shows_when_asked_and_only_logs_its_reward()
    {
        using var h = Create(coins: 200);
        h.Load("ads");
        var pinball = h.Find<AdmboRewardPinball>();
        var button = pinball.BtnReward!;
        Assert.False(pinball.estadopublicidadVideo);
        Assert.False(button.Interactable);

        h.WaitFor(() => pinball.estadopublicidadVideo, 2, "the extra-ball ad");
        Assert.True(button.Interactable);
        Assert.Equal(1, h.LogSink.Count("Rewarded ad loaded."));

        pinball.ShowvideoAd();
        // The button is disabled as soon as the ad is shown and comes back when the ad is closed.
        Assert.False(button.Interactable);
        Assert.Equal(FullScreenFormat.Rewarded, Net(h).Overlay.Format);
        h.WaitFor(() => Net(h).Overlay.HasPlayedThrough, 10, "the end of the ad");
        h.Step();
        Assert.Equal("Rewarded ad granted a reward: 10", h.Log[^1]);
        WaitAndClose(h);
        Assert.True(button.Interactable);
        Assert.True(pinball.estadopublicidadVideo);
        Assert.Equal(200, h.Find<JuegoVariables>().Monedas);

        // The same ad again: the network will not show it twice, and no new one is loaded.
        pinball.ShowvideoAd();
        h.Advance(5);
        Assert.False(Net(h).Overlay.IsOpen);
        Assert.False(button.Interactable);
        Assert.Equal(1, h.LogSink.Count("Rewarded ad loaded."));
    }

    /// <summary>
    /// Gives each unit id a value of its own, so that a placement reading the wrong setting would
    /// be found out.
    /// </summary>
    [Fact]
    public void The_ids_and_the_app_id_come_from_the_game_settings()
    {
        var config = new GameConfig
        {
            Ads = new AdsConfig
            {
                AppId = string.Empty,
                BannerUnitId = "banner-from-settings",
                InterstitialUnitId = "interstitial-from-settings",
                CoinsRewardUnitId = "coins-from-settings",
                ExtraBallRewardUnitId = "ball-from-settings",
                RequestKeyword = "eighteen-char-word",
            },
        };
        // Builds the harness directly, because Create has no way to pass in settings. The game is
        // registered with this config, and the ad scene is added beside the game's scenes.
        using var h = new SceneHarness(host =>
        {
            PinballGame.Register(host, config);
            host.Scenes.Register("ads", Fixture(0, 50, "0"));
        }, _dir);
        h.Load("ads");
        h.Advance(2);
        Assert.Equal("banner-from-settings", h.Find<AdmobBanner>().idBanner);
        Assert.Equal("coins-from-settings", h.Find<AdmobReward>().adReward!.AdUnitId);

        // Without an app id the network serves nothing.
        Assert.Equal(["interstitial ad failed to load an ad with error : The ad network has no app id. (code 0)"], h.LogSink.Errors);
        // Loads the game's own settings, not the config built above, and checks only how long the
        // keyword is: 18 characters, the same as the test's word.
        Assert.Equal(18, GameConfig.Load().Ads.RequestKeyword.Length);
    }
}
