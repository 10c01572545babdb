/*
 * Drives the simulated ad network through a scene harness, frame by frame, and checks when loads
 * complete, what full-screen ads do to clock and input, and where banners appear. The constructor
 * installs the network on the host and loads a scene with one button, which serves as a target
 * that an open ad must cover. Tests start a load, step or wait until its callback has run, show
 * the ad and then read the overlay's state and a journal of raised events. Loads and events are
 * delivered on later frames, not inside the call that causes them, so nearly every check depends
 * on how many steps came before it. Load latency and ad countdowns run on real time, while the
 * game clock stops under a full-screen ad.
 */
using System.Numerics;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Ads;

public sealed class AdNetworkTests : IDisposable
{
    private const string Unit = "unit-under-test";
    private readonly SceneHarness _h;
    private readonly AdNetwork _net;

    public AdNetworkTests()
    {
        _h = Harness.With(("s", scene =>
        {
            scene.CreateObject("Camera").Add(new Camera());
            var canvas = scene.CreateObject("Canvas");
            canvas.Add(new Canvas());
            var button = canvas.CreateChild("Button");
            button.Add(RectLayout.Fill());
            button.Add(new Button());
        }
        ));
        _net = AdNetwork.Install(_h.Host);
        _h.Load("s");
    }

    public void Dispose() => _h.Dispose();

    private static readonly AdRequest Empty = new AdRequest.Builder().Build();

    /// <summary>
    /// The ways to start asynchronous work, so that one theory can hold them all to the same timing
    /// rule.
    /// </summary>
    public enum LoadKind
    {
        Initialize,
        Banner,
        Interstitial,
        Rewarded,
        RewardedUnit,
    }

    // Starts one kind of load and reports when its completion has been seen.
    private Func<bool> Start(LoadKind kind)
    {
        bool done = false;
        switch (kind)
        {
            case LoadKind.Initialize:
                _net.Initialize(_ => done = true);
                break;
            case LoadKind.Banner:
                var banner = _net.CreateBannerView(Unit, AdSize.Banner, AdPosition.Bottom);
                banner.LoadAd(Empty);
                // A banner load takes no callback here, so its completion is read from the view
                // itself.
                return () => banner.IsLoaded;
            case LoadKind.Interstitial:
                _net.LoadInterstitialAd(Unit, Empty, (_, _) => done = true);
                break;
            case LoadKind.Rewarded:
                _net.LoadRewardedAd(Unit, Empty, (_, _) => done = true);
                break;
            case LoadKind.RewardedUnit:
                var unit = _net.CreateRewardedAdUnit(Unit);
                unit.LoadAd(Empty);
                // The handler is added after LoadAd on purpose to the rule under test: if the load
                // completed inside its own call, this handler would miss the event, done would
                // stay false and the test's last check would fail.
                unit.OnAdLoaded += () => done = true;
                break;
        }

        // The delegate reads the captured variable each time it is called, so the same one answers
        // false before the completion and true after it.
        return () => done;
    }

    /// <summary>
    /// Steps the host until the ad arrives, so both clocks have moved on when it returns. It needs
    /// a mode that fills requests: a failed load passes a null ad, and the wait would run out after
    /// 5 seconds.
    /// </summary>
    private InterstitialAd LoadInterstitial()
    {
        InterstitialAd? loaded = null;
        _net.LoadInterstitialAd(Unit, Empty, (ad, _) => loaded = ad);
        _h.WaitFor(() => loaded != null, 5, "the interstitial load");
        return loaded!;
    }

    /// <summary>
    /// Press and release fall on separate frames, so that each is seen as its own change of the
    /// button. A click therefore costs two frames, which matters to tests that count time closely.
    /// </summary>
    private void ClickAt(Vector2 point)
    {
        _h.Host.Input.MovePointer(point);
        _h.Host.Input.SetPointerButton(true);
        _h.Step();
        _h.Host.Input.SetPointerButton(false);
        _h.Step();
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>
    /// The rectangle is worked out from the current screen at each call, so the click still lands
    /// after a resize.
    /// </summary>
    private void ClickClose() => ClickAt(Centre(AdOverlay.CloseButtonRect(_h.Host.Screen)));

    [Theory]
    [InlineData(LoadKind.Initialize, 0.0)]
    [InlineData(LoadKind.Banner, 0.0)]
    [InlineData(LoadKind.Interstitial, 0.0)]
    [InlineData(LoadKind.Rewarded, 0.0)]
    [InlineData(LoadKind.RewardedUnit, 0.0)]
    [InlineData(LoadKind.Banner, 0.5)]
    [InlineData(LoadKind.Interstitial, 0.5)]
    [InlineData(LoadKind.Rewarded, 0.5)]
    [InlineData(LoadKind.RewardedUnit, 0.5)]
    public void A_completion_never_runs_inside_its_call_and_comes_on_the_first_frame_after_the_latency(LoadKind kind, double latency)
    {
        _net.LoadLatency = latency;
        // Some frames pass first, so the latency has to be counted from the call and not from the
        // installation of the network.
        _h.Step(3);
        var done = Start(kind);
        Assert.False(done());

        // Initialisation does not wait for the load latency.
        int frames = kind == LoadKind.Initialize || latency == 0 ? 1 : _h.Host.FramesFor(latency);
        // Stops one frame short of the expected one. With no latency, frames is 1, so this steps 0
        // frames and the single step below must bring the completion.
        _h.Step(frames - 1);
        Assert.False(done());
        _h.Step();
        Assert.True(done());
    }

    [Fact]
    public void A_load_started_inside_a_completion_completes_on_a_later_frame()
    {
        _net.LoadLatency = 0;
        var frames = new List<long>();
        // Starts the next load from inside the completion of the last, until three have run. If
        // the network also served loads added while it was delivering, all three would carry the
        // same frame number; the test wants three consecutive ones. The five steps leave two spare
        // frames in which a fourth would show.
        void Chain(InterstitialAd? ad, AdError? error)
        {
            frames.Add(_h.Host.Time.Frame);
            if (frames.Count < 3)
            {
                _net.LoadInterstitialAd(Unit, Empty, Chain);
            }
        }

        _net.LoadInterstitialAd(Unit, Empty, Chain);
        _h.Step(5);
        Assert.Equal(3, frames.Count);
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Theory]
    [InlineData(AdsMode.Fill, 1.0, null)]
    [InlineData(AdsMode.Slow, 6.0, null)]
    [InlineData(AdsMode.Fail, 1.0, "No ad to show.")]
    [InlineData(AdsMode.Offline, 0.2, "Network error: no connection.")]
    public void Each_mode_answers_after_its_own_latency_with_an_ad_or_its_error(AdsMode mode, double latency, string? message)
    {
        _net.Mode = mode;
        var results = new List<(object? Ad, AdError? Error)>();
        _net.LoadInterstitialAd(Unit, Empty, (ad, error) => results.Add((ad, error)));
        _net.LoadRewardedAd(Unit, Empty, (ad, error) => results.Add((ad, error)));

        // Both loads started on the same frame, so neither may have answered one frame before the
        // latency is over, and both must have answered on the next. For Offline that is after 0.2
        // seconds, for Slow after 6.
        _h.Step(_h.Host.FramesFor(latency) - 1);
        Assert.Empty(results);
        _h.Step();
        Assert.Equal(2, results.Count);
        foreach (var (ad, error) in results)
        {
            // An answer carries either an ad or an error, never both and never neither: a row
            // without a message demands an ad and a null error.
            Assert.Equal(message == null, ad != null);
            Assert.Equal(message, error?.GetMessage());
        }
    }

    [Fact]
    public void Loads_without_an_app_id_or_a_unit_id_fail_in_every_mode()
    {
        // The app id is fixed at installation, so this case needs a host of its own. Fill is the
        // mode that would otherwise deliver an ad.
        var host = new SceneHarness(h => h.Scenes.Register("s", _ => { }));
        using (host)
        {
            var net = AdNetwork.Install(host.Host, AdsMode.Fill, appId: string.Empty);
            AdError? noApp = null;
            net.LoadInterstitialAd(Unit, Empty, (_, e) => noApp = e);
            host.Advance(2);
            // Code 0 is a real error code here. If no callback came, or it came without an error,
            // the expression is null and not 0, so the check still fails.
            Assert.Equal(0, noApp?.Code);
        }

        AdError? noUnit = null;
        _net.LoadRewardedAd(string.Empty, Empty, (_, e) => noUnit = e);
        _h.Advance(2);
        Assert.Equal(1, noUnit?.Code);
    }

    [Fact]
    public void A_load_goes_on_in_real_time_while_a_full_screen_ad_stops_the_game_clock()
    {
        var ad = LoadInterstitial();
        ad.Show();
        _h.Step();
        double frozenAt = _h.Now;
        bool done = false;
        _net.LoadRewardedAd(Unit, Empty, (_, _) => done = true);
        // Steps a number of frames and not game seconds, because the game clock stands still under
        // the open ad and only real time can finish the load.
        _h.Step(_h.Host.FramesFor(_net.LoadLatency));
        Assert.True(done);
        Assert.Equal(frozenAt, _h.Now);
    }

    [Fact]
    public void While_an_interstitial_is_open_the_game_clock_stands_still_and_the_scene_hears_no_input()
    {
        var ad = LoadInterstitial();
        var journal = new List<string>();
        ad.OnAdFullScreenContentOpened += () => journal.Add("opened");
        ad.OnAdFullScreenContentClosed += () => journal.Add("closed");
        bool resumed = false;
        // This sequence waits 0.1 seconds of game time, far less than the countdown. Had the game
        // clock gone on running under the ad, it would have resumed long before the close button
        // appeared.
        _h.Scene.StartSequence(Resume(() => resumed = true));
        var button = _h.Find<Button>();

        ad.Show();
        // Show puts the overlay up at once, but the opened event is raised only on the next frame.
        // The same holds for CanShowAd, which turns false with that step.
        Assert.Empty(journal);
        Assert.True(_h.Host.Overlay is AdOverlay { IsOpen: true });
        _h.Step();
        Assert.Equal(["opened"], journal);
        Assert.False(ad.CanShowAd());
        double frozenAt = _h.Now;

        // A click meant for the scene's button lands on the ad; Esc does nothing during the countdown.
        _h.Click(button);
        _h.Tap(Key.Escape);
        Assert.Equal(0, button.ClickCount);
        Assert.True(_net.Overlay.IsOpen);
        Assert.False(_net.Overlay.CloseOffered);

        _h.WaitFor(() => _net.Overlay.CloseOffered, 5, "the close button");
        // Subtracts a game-clock reading from the real-time clock. That measures the countdown
        // because the two ran together until the ad opened; the margin of 0.1 takes up the frames
        // around it.
        Assert.InRange(_h.Host.Time.UnscaledNow - frozenAt, _net.InterstitialSeconds - 0.1, _net.InterstitialSeconds + 0.1);
        Assert.Equal(frozenAt, _h.Now);
        Assert.False(resumed);

        _h.Tap(Key.Escape);
        Assert.False(_net.Overlay.IsOpen);
        Assert.Null(_h.Host.Overlay);
        Assert.Equal(["opened", "closed"], journal);
        // With the ad gone the game clock moves again, and 0.2 seconds is enough for the sequence
        // to finish its wait of 0.1.
        _h.Advance(0.2);
        Assert.True(_h.Now > frozenAt);
        Assert.True(resumed);
    }

    private static IEnumerator<Wait> Resume(Action then)
    {
        yield return Wait.For(0.1f);
        then();
    }

    [Fact]
    public void The_close_button_closes_only_when_pressed_and_released_on_it_after_the_countdown()
    {
        _net.InterstitialSeconds = 1;
        var ad = LoadInterstitial();
        bool closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        var close = Centre(AdOverlay.CloseButtonRect(_h.Host.Screen));

        // The button's place is clicked while the countdown still runs, so the right spot alone is
        // not enough.
        ClickAt(close);
        Assert.True(_net.Overlay.IsOpen);
        _h.WaitFor(() => _net.Overlay.CloseOffered, 3, "the close button");

        ClickAt(new Vector2(close.X, close.Y - 400));
        // Presses on the button, then moves away before letting go. A close on the press alone
        // would fail the check below.
        _h.Host.Input.MovePointer(close);
        _h.Host.Input.SetPointerButton(true);
        _h.Step();
        _h.Host.Input.MovePointer(new Vector2(10, 10));
        _h.Host.Input.SetPointerButton(false);
        _h.Step();
        Assert.True(_net.Overlay.IsOpen);

        ClickClose();
        Assert.False(_net.Overlay.IsOpen);
        // The overlay closes during the click, but the closed event needs one more frame to reach
        // its handler.
        _h.Step();
        Assert.True(closed);
    }

    [Fact]
    public void Two_shows_of_one_ad_in_a_frame_put_it_on_screen_once_and_a_shown_ad_cannot_come_back()
    {
        var ad = LoadInterstitial();
        int opened = 0;
        ad.OnAdFullScreenContentOpened += () => opened++;
        ad.Show();
        // The ad still reports that it can be shown, because it counts as used only from the next
        // frame. The second Show thus passes that test and must not open it twice.
        Assert.True(ad.CanShowAd());
        ad.Show();
        _h.Step(3);
        Assert.Equal(1, opened);

        _net.Overlay.Close();
        _h.Step();
        ad.Show();
        // Nothing is open at this moment, so it is the ad itself, already used, that refuses to
        // return.
        Assert.False(_net.Overlay.IsOpen);

        // A destroyed ad on screen leaves without a word.
        var second = LoadInterstitial();
        bool closed = false;
        second.OnAdFullScreenContentClosed += () => closed = true;
        second.Show();
        _h.Step();
        second.Destroy();
        _h.Step(2);
        Assert.False(_net.Overlay.IsOpen);
        Assert.False(closed);
        Assert.False(second.CanShowAd());
    }

    [Fact]
    public void A_second_full_screen_ad_waits_its_turn_it_is_refused_while_the_first_is_up()
    {
        var first = LoadInterstitial();
        RewardedAd? rewarded = null;
        _net.LoadRewardedAd(Unit, Empty, (ad, _) => rewarded = ad);
        _h.WaitFor(() => rewarded != null, 5, "the rewarded load");
        first.Show();
        rewarded!.Show(_ => { });
        Assert.Equal(FullScreenFormat.Interstitial, _net.Overlay.Format);
        // The refused Show must not use the ad up; it can still be shown once the first is gone.
        Assert.False(rewarded.HasBeenShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_grants_its_reward_only_when_it_has_played_to_its_end(bool watchToTheEnd)
    {
        RewardedAd? ad = null;
        _net.LoadRewardedAd(Unit, Empty, (a, _) => ad = a);
        _h.WaitFor(() => ad != null, 5, "the rewarded load");
        var journal = new List<string>();
        ad!.OnAdFullScreenContentClosed += () => journal.Add("closed");
        ad.Show(r => journal.Add($"reward {r.Amount}"));
        // A rewarded ad offers its close button from the start, unlike an interstitial, so leaving
        // early is possible and has to be told apart from watching to the end.
        Assert.True(_net.Overlay.CloseOffered);

        // Stops half a second before the end. In the early-exit case the close click takes two
        // frames of that rest, so the ad is still unfinished when it closes.
        _h.Advance(_net.RewardedSeconds - 0.5);
        Assert.Empty(journal);
        if (watchToTheEnd)
        {
            _h.WaitFor(() => _net.Overlay.HasPlayedThrough, 1, "the end of the ad");
            _h.Step();
            // The reward comes while the ad is still on screen, one frame after it has played
            // through, and does not wait for the close.
            Assert.Equal(["reward 10"], journal);
        }

        ClickClose();
        _h.Step();
        Assert.Equal(watchToTheEnd ? ["reward 10", "closed"] : ["closed"], journal);
        Assert.False(_net.Overlay.IsOpen);
    }

    [Fact]
    public void A_rewarded_ad_object_loads_shows_and_loads_again_raising_its_events_in_order()
    {
        var unit = _net.CreateRewardedAdUnit(Unit);
        var journal = new List<string>();
        unit.OnAdLoaded += () => journal.Add("loaded");
        unit.OnUserEarnedReward += r => journal.Add("reward");
        unit.OnAdClosed += () => journal.Add("closed");

        // Showing before any load must do nothing, neither open the overlay nor raise an event;
        // the journal at the end would reveal one.
        unit.Show();
        Assert.False(_net.Overlay.IsOpen);
        for (int round = 0; round < 2; round++)
        {
            unit.LoadAd(Empty);
            Assert.False(unit.IsLoaded());
            _h.WaitFor(unit.IsLoaded, 5, "the load");
            unit.Show();
            // Showing uses up the loaded ad immediately, so the next round has to load again. The
            // handlers were added once, which shows that they outlast a round.
            Assert.False(unit.IsLoaded());
            _h.WaitFor(() => _net.Overlay.HasPlayedThrough, 10, "the end of the ad");
            _h.Tap(Key.Escape);
            _h.Step();
        }

        Assert.Equal(["loaded", "reward", "closed", "loaded", "reward", "closed"], journal);
    }

    [Fact]
    public void The_overlay_counts_down_then_offers_its_close_button_and_covers_the_whole_window()
    {
        _h.Host.Screen.Resize(1600, 900);
        var ad = LoadInterstitial();
        ad.Show();
        var items = _net.Overlay.Items(_h.Host.Screen);
        Assert.Equal(new RectF(0, 0, 1600, 900), items[0].Rect);
        // The items are read before any step, so the countdown still shows its full 3 seconds.
        Assert.Contains(items, i => i.Text == "3");
        Assert.DoesNotContain(items, i => i.Text == "Close  X");

        _h.WaitFor(() => _net.Overlay.CloseOffered, 5, "the close button");
        items = _net.Overlay.Items(_h.Host.Screen);
        var close = Assert.Single(items, i => i.Text == "Close  X");
        Assert.Equal(AdOverlay.CloseButtonRect(_h.Host.Screen), close.Rect);
        // The half unit of slack allows for rounding at the right and upper edges.
        Assert.All(items, i => Assert.True(i.Rect.X >= 0 && i.Rect.XMax <= 1600.5f && i.Rect.Y >= 0 && i.Rect.YMax <= 900.5f));
    }

    [Fact]
    public void A_banner_shows_at_the_bottom_of_the_picture_once_loaded_and_goes_when_destroyed()
    {
        Assert.Contains(_net.Banners, _h.Host.ScreenLayers);
        var banner = _net.CreateBannerView(Unit, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(Empty);
        Assert.False(_net.Banners.Visible);
        _h.WaitFor(() => banner.IsLoaded, 5, "the banner load");
        Assert.True(_net.Banners.Visible);

        // 320 x 50 points at 2.7 canvas units each, on a 1080 x 1920 picture filling the screen.
        var rect = _net.Banners.BannerRect(banner, _h.Host.Screen);
        // The width is 320 x 2.7 = 864 and the height 50 x 2.7 = 135. Centred on 1080, the left
        // edge is (1080 - 864) / 2 = 108, and Y is 0 because Y grows upwards from the bottom.
        Assert.Equal(new RectF(108, 0, 864, 135), rect);
        var items = _net.Banners.Items(_h.Host.Screen);
        Assert.Equal(rect, items[0].Rect);
        Assert.All(items, i => Assert.True(i.Rect.YMax <= 150f));

        banner.Destroy();
        // Destroying takes effect at once, without a step, unlike the events of full-screen ads.
        Assert.False(_net.Banners.Visible);
        Assert.Empty(_net.Banners.Items(_h.Host.Screen));
        Assert.Empty(_net.LiveBanners);
    }

    [Fact]
    public void A_banner_that_cannot_load_never_shows()
    {
        _net.Mode = AdsMode.Offline;
        var banner = _net.CreateBannerView(Unit, AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(Empty);
        // Three seconds is well past the 0.2 that Offline takes to answer, so the banner has
        // failed by then and is not merely still loading.
        _h.Advance(3);
        Assert.False(banner.IsLoaded);
        Assert.Equal(2, banner.LastError?.Code);
        Assert.False(_net.Banners.Visible);
    }

    [Fact]
    public void Requests_carry_their_keywords_and_the_mode_names_of_the_command_line_parse()
    {
        var request = new AdRequest.Builder().AddKeyword("arcade pinball fun").Build();
        Assert.Equal(["arcade pinball fun"], request.Keywords);
        Assert.Empty(new AdRequest().Keywords);
        Assert.Equal(AdsMode.Offline, AdNetwork.ParseMode("offline"));
        Assert.Equal(AdsMode.Slow, AdNetwork.ParseMode("slow"));
        Assert.Equal(AdsMode.Fail, AdNetwork.ParseMode("fail"));
        Assert.Equal(AdsMode.Fill, AdNetwork.ParseMode("nonsense"));
        // .NET's enum parsing accepts any number as text, even one that names no member. This row
        // makes sure that such a value falls back to Fill like any unknown word.
        Assert.Equal(AdsMode.Fill, AdNetwork.ParseMode("7"));
    }
}
