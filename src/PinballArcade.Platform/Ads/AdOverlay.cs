using System.Globalization;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ads;

/// <summary>
/// The full-screen ad: it covers the whole window, takes all input and, while open, stops the
/// game clock. An interstitial counts down a few seconds and then offers its close button; a
/// rewarded ad can be skipped at any time but grants its reward only once it has played to its
/// end. The close button or Esc, where it is offered, closes the ad, and so do Enter and Space once it has played through. Its countdown runs on real
/// time, since game time stands still under it.
/// </summary>
public sealed class AdOverlay : IModalOverlay
{
    // The ad is laid out on a 1080 x 1920 card fitted into the window, like the game's picture.
    private const float CardWidth = 1080f;
    private const float CardHeight = 1920f;
    private const int Bands = 64;
    private const string CloseText = "Close  X";
    private const string SkipText = "Skip";
    private const string BadgeText = "Ad";
    private const string RatingText = "Rated 4.8 by 12,000 players";
    private const string FooterText = "Test ad - simulated network";
    private const string EarnedText = "Reward earned!";

    private static readonly ColorF Backdrop = new(0.02f, 0.02f, 0.05f);
    private static readonly ColorF Ink = new(0.1f, 0.05f, 0.15f);
    private static readonly ColorF Gold = new(1f, 0.84f, 0.25f);
    private static readonly ColorF Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly ColorF Glass = new(1f, 1f, 1f, 0.12f);
    private static readonly ColorF Soft = new(1f, 1f, 1f, 0.88f);

    private readonly AdNetwork _network;
    private readonly List<ScreenItem> _items = [];
    private readonly string[] _numbers = new string[100];
    private readonly string[] _rewardIn = new string[100];
    private FullScreenShow? _show;
    private double _openedAt;
    private bool _finished;
    private bool _armed;

    internal AdOverlay(AdNetwork network) => _network = network;

    /// <inheritdoc/>
    public bool IsOpen => _show != null;

    /// <inheritdoc/>
    public bool Visible => _show != null;

    /// <summary>The kind of ad on screen, if one is.</summary>
    public FullScreenFormat? Format => _show?.Format;

    /// <summary>True once the ad on screen has run its full time.</summary>
    public bool HasPlayedThrough => _show != null && _finished;

    /// <summary>Real seconds until the ad on screen has run its full time.</summary>
    public double SecondsLeft => _show == null ? 0 : Math.Max(0, _show.Seconds - (_network.Now - _openedAt));

    /// <summary>True while the close button is on screen (and Esc closes the ad).</summary>
    public bool CloseOffered => _show != null && (_finished || _show.Format == FullScreenFormat.Rewarded);

    /// <summary>Where the close button is (or will be) on a screen, in pixels.</summary>
    public static RectF CloseButtonRect(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return Place(Card(screen), 920f, 1830f, 240f, 96f);
    }

    /// <inheritdoc/>
    public void HandleInput(InputState input, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(screen);
        if (_show == null)
        {
            return;
        }

        bool offered = CloseOffered;
        // Esc (the pad's B) closes or skips; Enter and Space (A) close only an ad that has played
        // through, so that a key still going down for the plunger does not skip a reward.
        bool confirm = _finished && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space));
        if (offered && (input.WasPressed(Key.Escape) || confirm))
        {
            Close();
            return;
        }

        var rect = CloseButtonRect(screen);
        var p = input.PointerPosition;
        if (input.PointerPressed)
        {
            _armed = offered && rect.Contains(p.X, p.Y);
        }

        if (input.PointerReleased)
        {
            bool close = _armed && offered && rect.Contains(p.X, p.Y);
            _armed = false;
            if (close)
            {
                Close();
            }
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _items.Clear();
        var show = _show;
        if (show == null)
        {
            return _items;
        }

        var creative = show.Creative;
        var card = Card(screen);
        float u = card.Height / CardHeight;
        _items.Add(new ScreenItem(ScreenItemKind.Fill, new RectF(0, 0, screen.Width, screen.Height), Backdrop));

        // A soft vertical gradient, darker towards the bottom.
        float band = card.Height / Bands;
        for (int i = 0; i < Bands; i++)
        {
            var color = ColorF.Lerp(creative.Bottom, creative.Top, (i + 0.5f) / Bands);
            // Each band overlaps the next by a pixel so that no seam shows; the last stays inside.
            float overlap = i < Bands - 1 ? 1f : 0f;
            _items.Add(new ScreenItem(ScreenItemKind.Fill, new RectF(card.X, card.Y + (i * band), card.Width, band + overlap), color));
        }

        // A pane of frosted glass that holds the advertiser's icon, name and offer together.
        AddBox(card, 540f, 980f, 900f, 1160f, Glass);

        AddBox(card, 110f, 1830f, 120f, 64f, Gold);
        AddText(card, 110f, 1830f, 120f, 64f, BadgeText, 40f * u, Ink);

        double left = SecondsLeft;
        if (CloseOffered)
        {
            bool skip = !_finished;
            AddBox(card, 920f, 1830f, 240f, 96f, skip ? Shade : new ColorF(1f, 1f, 1f, 0.92f));
            AddText(card, 920f, 1830f, 240f, 96f, skip ? SkipText : CloseText, 44f * u, skip ? ColorF.White : Ink);
        }
        else
        {
            AddBox(card, 990f, 1830f, 96f, 96f, Shade);
            AddText(card, 990f, 1830f, 96f, 96f, Number((int)Math.Ceiling(left)), 48f * u, ColorF.White);
        }

        AddBox(card, 540f, 1240f, 400f, 400f, ColorF.White);
        AddBox(card, 540f, 1240f, 340f, 340f, creative.Accent);
        AddText(card, 540f, 1240f, 340f, 340f, creative.Initials, 150f * u, Ink);
        AddText(card, 540f, 900f, 860f, 120f, creative.Title, 96f * u, ColorF.White);
        AddText(card, 540f, 790f, 860f, 80f, creative.Tagline, 52f * u, Soft);
        AddText(card, 540f, 700f, 860f, 60f, RatingText, 40f * u, Soft);
        AddBox(card, 540f, 500f, 620f, 150f, creative.Accent);
        AddText(card, 540f, 500f, 620f, 150f, creative.Action, 64f * u, Ink);

        if (show.Format == FullScreenFormat.Rewarded)
        {
            float played = show.Seconds <= 0 ? 1f : (float)Math.Clamp(1.0 - (left / show.Seconds), 0.0, 1.0);
            AddText(card, 540f, 320f, 900f, 60f, _finished ? EarnedText : RewardIn((int)Math.Ceiling(left)), 44f * u, ColorF.White);
            _items.Add(new ScreenItem(ScreenItemKind.Fill, Place(card, 540f, 250f, 900f, 24f), Shade));
            var track = Place(card, 540f, 250f, 900f, 24f);
            _items.Add(new ScreenItem(ScreenItemKind.Fill, track with { Width = track.Width * played }, creative.Accent));
        }

        AddText(card, 540f, 90f, 900f, 50f, FooterText, 34f * u, new ColorF(1f, 1f, 1f, 0.6f));
        return _items;
    }

    /// <summary>Puts an ad on screen; false when another full-screen layer already covers the game.</summary>
    internal bool Open(FullScreenShow show)
    {
        var host = _network.Host;
        if (_show != null || (host.Overlay is { IsOpen: true } other && other != this))
        {
            return false;
        }

        _show = show;
        _openedAt = _network.Now;
        _finished = false;
        _armed = false;
        host.Overlay = this;
        if (show.Opened != null)
        {
            _network.Enqueue(0, show.Opened);
        }

        return true;
    }

    /// <summary>Runs the countdown; a rewarded ad that reaches its end grants its reward.</summary>
    internal void Tick(double now)
    {
        var show = _show;
        if (show == null || _finished || now - _openedAt + 1e-6 < show.Seconds)
        {
            return;
        }

        _finished = true;
        if (show.Earned != null)
        {
            Grant(show.Earned, _network.RewardPerAd);
        }
    }

    // Kept apart from the per-frame tick, whose every call would otherwise allocate this closure.
    private void Grant(Action<Reward> earned, Reward reward) => _network.Enqueue(0, () => earned(reward));

    /// <summary>Closes the ad on screen as the player would.</summary>
    public void Close()
    {
        var show = _show;
        if (show == null)
        {
            return;
        }

        TakeDown();
        if (show.Closed != null)
        {
            _network.Enqueue(0, show.Closed);
        }
    }

    /// <summary>Takes an ad off the screen without telling anyone (it was destroyed).</summary>
    internal void Dismiss(FullScreenShow show)
    {
        if (_show == show)
        {
            TakeDown();
        }
    }

    private void TakeDown()
    {
        _show = null;
        _armed = false;
        if (_network.Host.Overlay == this)
        {
            _network.Host.Overlay = null;
        }
    }

    private static RectF Card(Screen screen)
    {
        float scale = MathF.Min(screen.Width / CardWidth, screen.Height / CardHeight);
        float w = CardWidth * scale;
        float h = CardHeight * scale;
        return new RectF((screen.Width - w) / 2f, (screen.Height - h) / 2f, w, h);
    }

    private static RectF Place(RectF card, float centerX, float centerY, float width, float height)
    {
        float u = card.Height / CardHeight;
        return new RectF(card.X + ((centerX - (width / 2f)) * u), card.Y + ((centerY - (height / 2f)) * u), width * u, height * u);
    }

    private void AddBox(RectF card, float cx, float cy, float w, float h, ColorF color) =>
        _items.Add(new ScreenItem(ScreenItemKind.RoundedFill, Place(card, cx, cy, w, h), color));

    private void AddText(RectF card, float cx, float cy, float w, float h, string text, float size, ColorF color) =>
        _items.Add(new ScreenItem(ScreenItemKind.Text, Place(card, cx, cy, w, h), color, text, size));

    private string Number(int n)
    {
        n = Math.Clamp(n, 0, _numbers.Length - 1);
        return _numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    private string RewardIn(int n)
    {
        n = Math.Clamp(n, 0, _rewardIn.Length - 1);
        return _rewardIn[n] ??= "Reward in " + n.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
