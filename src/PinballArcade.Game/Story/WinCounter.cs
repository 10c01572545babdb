using System.Globalization;
using System.Numerics;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Story;

/// <summary>
/// Wins that land: the header's balances are a display of ours laid over the rules' own texts
/// (which keep their values and their rules, hidden underneath). When a balance grows while the
/// won panel is up, coins fly from the panel's amount to the header and the balance counts up as
/// they arrive; a balance that falls (a fee paid) or grows with no panel up changes at once.
/// A balance counts up in place (TextWidget.ShowNumber): neither a counting frame nor a steady one makes anything.
/// </summary>
public sealed class WinCounter : Component
{
    /// <summary>How long the coins fly, in seconds.</summary>
    public const float FlightSeconds = 0.7f;

    /// <summary>How long the count takes once the first coins arrive.</summary>
    public const float CountSeconds = 1.2f;

    /// <summary>How long a grown balance waits for the won panel before it just counts.</summary>
    public const float PanelWait = 3f;

    private readonly Meter _coins = new();
    private readonly Meter _bag = new();
    private JuegoVariables? _wallet;
    private double _flightAt = double.NegativeInfinity;
    private Vector2 _from;
    private Vector2 _to;

    // Every coin has landed and been hidden since the last take-off: a frame has none to move.
    private bool _allLanded;

    /// <summary>Lays our display over a rules' balance text: the same place, size and colour.</summary>
    public static (TextWidget Rules, TextWidget Shown) Over(TextWidget rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var go = rules.GameObject.CreateChild("Cuenta");
        go.Add(RectLayout.Fill());
        var shown = go.Add(new TextWidget { Text = rules.Text, FontSize = rules.FontSize, Color = rules.Color, Align = rules.Align, Bold = rules.Bold });
        return (rules, shown);
    }

    /// <summary>Makes <paramref name="count"/> flying coins straight under the canvas, drawn over everything in it.</summary>
    public static GameObject[] MakeFlyers(GameObject canvas, int count = 12)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var flyers = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var coin = canvas.CreateChild("MonedaVolando" + i.ToString(CultureInfo.InvariantCulture));
            coin.Add(new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, OffsetMax = new Vector2(46f) });
            coin.Add(new Sprite { Shape = Shape.Circle(0.5f), Color = Scenes.Theme.Gold, Finish = Finish.Stud, OutlineColor = new Color32(150, 100, 10), OutlineThickness = 3f, BlocksPointer = false });
            coin.SetActive(false);
            flyers[i] = coin;
        }

        return flyers;
    }

    /// <summary>The rules' coins text and our display over it.</summary>
    public (TextWidget? Rules, TextWidget? Shown) Coins { get; set; }

    /// <summary>The rules' coin-bag text and our display over it, where the header shows the bag.</summary>
    public (TextWidget? Rules, TextWidget? Shown) Bag { get; set; }

    /// <summary>The won panel, and the element on it the coins fly from.</summary>
    public (GameObject? Panel, GameObject? Amount) Won { get; set; }

    /// <summary>The flying coins (interface elements straight under the canvas, hidden at rest).</summary>
    public GameObject[] Flyers { get; set; } = [];

    /// <summary>True while coins are in the air.</summary>
    public bool Flying => Scene.Time.Now - _flightAt < FlightSeconds + 0.3f;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _wallet = Scene.FindComponent<JuegoVariables>();
        _coins.Attach(Coins, _wallet?.Monedas ?? 0);
        _bag.Attach(Bag, _wallet?.BolsaMonedas ?? 0);
        foreach (var f in Flyers)
        {
            f.SetActive(false);
        }

        _allLanded = true;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_wallet == null)
        {
            return;
        }

        bool moved = _wallet.Monedas != _coins.Target || _wallet.BolsaMonedas != _bag.Target;
        if (!moved && _allLanded && _coins.Settled && _bag.Settled && double.IsNaN(_grewAt))
        {
            // Nothing to count, fly or wait for: the rest of the frame would change nothing.
            return;
        }

        double now = Scene.Time.Now;
        if (moved)
        {
            bool panelUp = Won.Panel is { ActiveInHierarchy: true };
            bool grew = _wallet.Monedas > _coins.Target || _wallet.BolsaMonedas > _bag.Target;
            if (grew && panelUp && Won.Amount != null && Coins.Shown != null)
            {
                // Coins take off from the win and the count waits for them to land.
                _flightAt = now;
                _allLanded = false;
                var from = Canvas.RectOf(Won.Amount);
                var to = Canvas.RectOf(Coins.Shown.GameObject);
                _from = new Vector2(from.X + (from.Width / 2f), from.Y + (from.Height / 2f));
                _to = new Vector2(to.X + (to.Width / 2f), to.Y + (to.Height / 2f));
                _coins.Aim(_wallet.Monedas, now + (FlightSeconds * 0.6f), glide: true);
                _bag.Aim(_wallet.BolsaMonedas, now + (FlightSeconds * 0.6f), glide: true);
                _grewAt = double.NaN;
            }
            else if (!grew || !Waiting(now))
            {
                _coins.Aim(_wallet.Monedas, now);
                _bag.Aim(_wallet.BolsaMonedas, now);
            }
        }

        _coins.Show(now);
        _bag.Show(now);
        Fly(now);
    }

    // A grown balance waits a moment for the won panel, which the rules show after the payout.
    private double _grewAt = double.NaN;

    private bool Waiting(double now)
    {
        if (Won.Panel == null)
        {
            return false;
        }

        if (double.IsNaN(_grewAt))
        {
            _grewAt = now;
        }

        if (now - _grewAt < PanelWait)
        {
            return true;
        }

        _grewAt = double.NaN;
        return false;
    }

    private void Fly(double now)
    {
        float t = (float)(now - _flightAt);
        if (!_allLanded)
        {
            MoveCoins(t);
        }

        if (t > FlightSeconds + 0.3f)
        {
            _grewAt = double.NaN;
        }
    }

    private void MoveCoins(float t)
    {
        bool allDown = true;
        for (int i = 0; i < Flyers.Length; i++)
        {
            var coin = Flyers[i];
            float u = (t - (i * 0.045f)) / FlightSeconds;
            bool inAir = u >= 0f && u < 1f;
            allDown &= u >= 1f;
            if (coin.ActiveSelf != inAir)
            {
                coin.SetActive(inAir);
            }

            if (!inAir || coin.GetComponent<RectLayout>() is not { } layout)
            {
                continue;
            }

            // Up and over in an arc, a little apart from each other, quickening as they go.
            float e = u * u * (3f - (2f * u));
            var p = Vector2.Lerp(_from, _to, e);
            p += new Vector2(MathF.Sin((i * 2.1f) + (u * 3f)) * 40f * (1f - u), MathF.Sin(u * MathF.PI) * 160f);
            float size = 46f * (1f - (0.35f * u));
            layout.AnchorMin = Vector2.Zero;
            layout.AnchorMax = Vector2.Zero;
            layout.OffsetMin = p - new Vector2(size / 2f);
            layout.OffsetMax = p + new Vector2(size / 2f);
        }

        // Once the last coin is down and hidden, no frame moves one until the next take-off.
        _allLanded = allDown;
    }

    /// <summary>One balance on show: where it stands, where it goes, and when it gets there.</summary>
    private sealed class Meter
    {
        private TextWidget? _shown;
        private long _drawn = long.MinValue;
        private long _from;
        private double _start;

        // Drawn at its target with the count over: every later frame would draw the same, until
        // the next aim.
        private bool _settled;

        public long Target { get; private set; }

        /// <summary>True once the balance is drawn at its target with the count over.</summary>
        public bool Settled => _settled;

        public void Attach((TextWidget? Rules, TextWidget? Shown) texts, long value)
        {
            _shown = texts.Shown;
            if (texts.Rules != null && _shown != null)
            {
                // The rules' text stays in place, with its value, under ours.
                texts.Rules.Color = texts.Rules.Color.WithAlpha(0f);
            }

            Target = value;
            _from = value;
            _start = double.NegativeInfinity;
            _settled = false;
        }

        /// <summary>Sets where the balance goes from <paramref name="start"/> on; a fall is at once
        /// unless it <paramref name="glide"/>s (the bag emptied into the coins by a win).</summary>
        public void Aim(long target, double start, bool glide = false)
        {
            _from = Current(start);
            if (target < _from && !glide)
            {
                _from = target;
            }

            Target = target;
            _start = start;
            _settled = false;
        }

        public void Show(double now)
        {
            if (_settled)
            {
                return;
            }

            long value = Current(now);
            if (_shown != null && value != _drawn)
            {
                _drawn = value;
                _shown.ShowNumber(value);
            }

            _settled = now > _start && (now - _start) / CountSeconds >= 1.0;
        }

        private long Current(double now)
        {
            if (now <= _start)
            {
                return _from;
            }

            double u = Math.Min(1.0, (now - _start) / CountSeconds);
            double eased = 1.0 - ((1.0 - u) * (1.0 - u));
            return _from + (long)Math.Round((Target - _from) * eased);
        }
    }
}
