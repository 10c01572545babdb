using System.Globalization;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Autoplay;

/// <summary>
/// A player bot. It plays the way a person does, through the controls on the screen only: it
/// moves the pointer, presses and releases buttons, holds the hold button or Space, and closes
/// full-screen ads with their close button. It looks at what a person sees (texts, which panels
/// are up, whether a ball lies on the plunger, whether a button can be pressed) and never calls
/// the game's operations. Its choices come from a random source of its own, so the game's seeded
/// sequence stays the game's.
/// </summary>
/// <remarks>
/// <para>Attached to a host it runs as one of the host's systems, at the start of every frame and
/// before the widgets read the input, so a press it makes is seen in the same frame. It works
/// headless and in the window (where the window must stop feeding the mouse while it plays).</para>
/// <para>Every game it sees to its end is counted and raised through <see cref="GameFinished"/>;
/// it keeps no list of them, so a long run holds no more memory at its end than at its start.</para>
/// <para>It allocates nothing per frame while it waits or watches; a record is made once a game.</para>
/// </remarks>
public sealed partial class Autoplayer : IHostSystem
{
    private readonly Host _host;
    private readonly Random _random;
    private readonly Hand _hand;
    private Scene? _scene;
    private double _thinkAt;
    private bool _detached;

    // The host's ad network, once it has one: a host keeps the one it got, and looking it up
    // again every frame was a good part of the bot's own time.
    private AdNetwork? _ads;
    private bool _adOver;
    private int _pendingFee;

    private Autoplayer(Host host, int seed, AutoplayOptions options)
    {
        _host = host;
        _random = new Random(seed);
        Options = options;
        _hand = new Hand(host.Input);
    }

    /// <summary>What the bot does and how.</summary>
    public AutoplayOptions Options { get; }

    /// <summary>Games played to their end (stuck ones included).</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>Games that paid out.</summary>
    public int GamesWon { get; private set; }

    /// <summary>Games the bot gave up on because nothing moved any more.</summary>
    public int GamesStuck { get; private set; }

    /// <summary>Game seconds of the longest game so far.</summary>
    public double LongestGameSeconds { get; private set; }

    /// <summary>Raised on the main thread, once, when a game is over.</summary>
    public event Action<GameRecord>? GameFinished;

    /// <summary>Starts a bot on a host whose game is registered (<see cref="PinballGame.Register(Host)"/>).</summary>
    public static Autoplayer Attach(Host host, int seed, AutoplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bot = new Autoplayer(host, seed, options ?? AutoplayOptions.Demo);
        host.Systems.Add(bot);
        return bot;
    }

    /// <summary>Stops the bot: it lets go of whatever it holds and acts no more.</summary>
    public void Detach()
    {
        _hand.LetGo();
        _detached = true;
        _host.Systems.Remove(this);
    }

    /// <inheritdoc/>
    public void OnFrame(Host host)
    {
        if (_detached)
        {
            return;
        }

        double now = host.Time.UnscaledNow;
        var scene = host.ActiveScene;
        if (scene == null)
        {
            return;
        }

        if (scene != _scene)
        {
            _hand.LetGo();
            _scene = scene;
            Look(scene, now);
        }

        Watch(now);
        if (_hand.Busy)
        {
            if (_hand.Tick(now))
            {
                Pause(now, 0.25, 0.6);
            }

            return;
        }

        var overlay = (_ads ??= host.GetService<AdNetwork>())?.Overlay;
        if (overlay is { IsOpen: true })
        {
            WatchAd(overlay, now);
            return;
        }

        if (now + 1e-9 < _thinkAt)
        {
            return;
        }

        if (_menu != null)
        {
            ThinkMenu(now);
        }
        else if (_t1 != null)
        {
            ThinkTable1(now);
        }
        else if (_t2 != null)
        {
            ThinkTable2(now);
        }
    }

    /// <summary>Finds what the bot looks at in a newly loaded scene.</summary>
    private void Look(Scene scene, double now)
    {
        _menu = null;
        _t1 = null;
        _t2 = null;
        switch (scene.Name)
        {
            case PinballGame.Menu:
                _menu = MenuScreen.Of(scene);
                _menuTable = -1;
                break;
            case PinballGame.Table1:
                _t1 = Table1Screen.Of(scene);
                if (_t1 != null)
                {
                    StartTable1Game(now);
                }

                break;
            case PinballGame.Table2:
                // Back on table 2 (from the menu or straight from table 1): the next empty bag is
                // a new one to say.
                _fillingBag = false;
                _t2 = Table2Screen.Of(scene);
                if (_t2 != null)
                {
                    StartTable2Game(now);
                }

                // What the bot paid to come in, if it came in itself.
                _staked2 = _pendingFee;
                break;
        }

        _pendingFee = 0;

        // A person takes a moment to see the new screen.
        Pause(now, 0.5, 1.2);
    }

    /// <summary>Keeps an eye on the table every frame, thinking or not, so that nothing that happens is missed.</summary>
    private void Watch(double now)
    {
        if (_t1 != null)
        {
            WatchTable1(now);
        }
        else if (_t2 != null)
        {
            WatchTable2(now);
        }
    }

    /// <summary>A full-screen ad: watched to its end, then closed with its close button.</summary>
    private void WatchAd(AdOverlay overlay, double now)
    {
        if (!overlay.HasPlayedThrough)
        {
            _adOver = false;
            return;
        }

        if (!_adOver)
        {
            // Looks up from the ad only once it is over, then reaches for the button.
            _adOver = true;
            Pause(now, 0.3, 1.0);
            return;
        }

        if (now + 1e-9 < _thinkAt)
        {
            return;
        }

        var rect = AdOverlay.CloseButtonRect(_host.Screen);
        _hand.Press(new System.Numerics.Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), now, ClickSeconds());
    }

    private void Finish(GameRecord record)
    {
        GamesPlayed++;
        if (record.Won)
        {
            GamesWon++;
        }

        if (record.Stuck)
        {
            GamesStuck++;
        }

        LongestGameSeconds = Math.Max(LongestGameSeconds, record.GameSeconds);
        if (Options.LogGames)
        {
            _host.Log.Info("autoplay: game " + GamesPlayed.ToString(CultureInfo.InvariantCulture) + ", " + record);
        }

        GameFinished?.Invoke(record);
    }

    /// <summary>Clicks a button: a press on its middle and a release a moment later.</summary>
    private bool Click(Button? button, double now)
    {
        if (button == null || !button.Interactable || !button.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        _hand.Press(button.GameObject, _host.Screen, now, ClickSeconds());
        return _hand.Busy;
    }

    /// <summary>Taps a key: down in this frame, up in the next.</summary>
    private void Tap(Key key, double now) => _hand.PressKey(key, now, 0);

    /// <summary>Holds the plunger for a while, with the pointer on its button or with Space: as
    /// long as the options say, or a seeded choice between the two bounds.</summary>
    private void Launch(Button hold, double now, double minSeconds, double maxSeconds)
    {
        double seconds = Options.HoldSeconds ?? minSeconds + (_random.NextDouble() * (maxSeconds - minSeconds));
        if (_random.Next(2) == 0)
        {
            _hand.PressKey(Key.Space, now, seconds);
        }
        else
        {
            _hand.Press(hold.GameObject, _host.Screen, now, seconds);
        }
    }

    private double ClickSeconds() => Options.HumanPace ? Delay(0.08, 0.18) : 0;

    /// <summary>Waits a human moment (a frame or two when quick).</summary>
    private void Pause(double now, double min, double max) =>
        _thinkAt = now + (Options.HumanPace ? Delay(min, max) : 1.0 / 60.0);

    private double Delay(double min, double max) => min + (_random.NextDouble() * (max - min));

    private bool Chance(double p) => _random.NextDouble() < p;

    /// <summary>The whole number a text shows, ignoring a leading "- " or "+"; null for anything else.</summary>
    internal static int? NumberIn(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var span = text.AsSpan().TrimStart("-+ ");
        return int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }
}
