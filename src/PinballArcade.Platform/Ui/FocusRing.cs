using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// The keyboard's and the gamepad's place on the interface: the button or slider that Enter or
/// Space would press, ringed on the screen. Only what the pointer could reach takes the focus (a
/// panel over the table keeps it inside the panel). Tab and Shift+Tab, and Left and Right, move it
/// in reading order (rows from the top, each from the left); Up and Down move it to the nearest
/// element of the row above or below; on a slider Left and Right move the value instead. The ring
/// shows from the first key that moves or presses and hides when the mouse is pressed.
/// </summary>
/// <remarks>The ring's look lives in <see cref="Items"/> and nowhere else.</remarks>
public sealed class FocusRing : IScreenLayer
{
    /// <summary>How far one press of Left or Right moves a slider, as a share of its range.</summary>
    public const float SliderStep = 0.05f;

    private static readonly ColorF RingColor = new(1f, 0.84f, 0.25f);
    private static readonly ColorF RingShadow = new(0.08f, 0.03f, 0.12f, 0.9f);

    private readonly Host _host;
    private readonly List<Component> _candidates = [];
    private readonly List<RectF> _rects = [];
    private readonly List<ScreenItem> _items = [];
    private Component? _remembered;
    private int _checkedHierarchy = -1;
    private int _checkedScreen = -1;
    private Scene? _scene;

    internal FocusRing(Host host) => _host = host;

    /// <summary>The focused button or slider, if any.</summary>
    public Component? Focused { get; private set; }

    /// <summary>True while the ring is drawn: a key has moved or pressed since the mouse was last pressed.</summary>
    public bool Shown { get; private set; }

    /// <inheritdoc/>
    public bool Visible => Shown && Focused != null && _host.Overlay?.IsOpen != true;

    /// <summary>The elements that can take the focus now, in reading order (tests and tools).</summary>
    public IReadOnlyList<Component> Candidates => _candidates;

    /// <summary>The focused element's rectangle in screen pixels, or null.</summary>
    public RectF? FocusedRect => Focused != null ? ScreenRectOf(Focused, _host.Screen) : null;

    /// <inheritdoc/>
    public IReadOnlyList<ScreenItem> Items(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _items.Clear();
        if (Focused is not { } focused || ScreenRectOf(focused, screen) is not { } r)
        {
            return _items;
        }

        float unit = (Canvas.Of(focused.GameObject)?.Scale(screen) ?? 1f) * Canvas.FrameOf(focused.GameObject).Scale;
        AddRing(_items, r, unit);
        return _items;
    }

    /// <summary>Adds the ring around a rectangle of screen pixels, <paramref name="unit"/> pixels to
    /// a canvas unit; the pause panel rings its buttons with it too.</summary>
    public static void AddRing(List<ScreenItem> items, RectF around, float unit)
    {
        ArgumentNullException.ThrowIfNull(items);
        float width = MathF.Max(2f, 9f * unit);
        float gap = MathF.Max(2f, 7f * unit);
        var ring = Grow(around, gap + width);
        float shadow = MathF.Max(1f, 3f * unit);
        items.Add(new ScreenItem(ScreenItemKind.Ring, Grow(ring, shadow), RingShadow, Thickness: width + (2f * shadow)));
        items.Add(new ScreenItem(ScreenItemKind.Ring, ring, RingColor, Thickness: width));
    }

    /// <summary>Hides the ring (the mouse took over).</summary>
    internal void Hide() => Shown = false;

    /// <summary>Shows the ring; false when it was hidden, so that the key that showed it does nothing else.</summary>
    internal bool Show(Scene scene)
    {
        Refresh(scene, force: true);
        bool was = Shown;
        Shown = true;
        return was && Focused != null;
    }

    /// <summary>Moves the focus by a navigation key's meaning; true when the key was one.</summary>
    internal bool Navigate(Scene scene, Key meaning, bool shift)
    {
        switch (meaning)
        {
            case Key.Tab:
            case Key.Up:
            case Key.Down:
            case Key.Left:
            case Key.Right:
                break;
            default:
                return false;
        }

        if (!Show(scene))
        {
            return true;
        }

        if (Focused is Slider slider && meaning is Key.Left or Key.Right)
        {
            float step = (slider.MaxValue - slider.MinValue) * SliderStep;
            slider.Value = MathF.Round((slider.Value + (meaning == Key.Right ? step : -step)) / step) * step;
            return true;
        }

        int at = _candidates.IndexOf(Focused!);
        int next = meaning switch
        {
            Key.Tab => shift ? at - 1 : at + 1,
            Key.Left => at - 1,
            Key.Right => at + 1,
            _ => Vertical(at, meaning == Key.Down),
        };
        int n = _candidates.Count;
        Set(_candidates[((next % n) + n) % n]);
        return true;
    }

    /// <summary>Keeps the focus on something that can take it: after a panel opened or closed, the
    /// screen changed or the focused element went away.</summary>
    internal void Refresh(Scene scene, bool force = false)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Focused = null;
            _remembered = null;
            Shown = false;
            force = true;
        }

        if (!Shown && !force)
        {
            return;
        }

        bool gone = Focused != null && !CanFocus(Focused);
        if (!force && !gone && scene.HierarchyVersion == _checkedHierarchy && _host.Screen.SizeVersion == _checkedScreen)
        {
            return;
        }

        _checkedHierarchy = scene.HierarchyVersion;
        _checkedScreen = _host.Screen.SizeVersion;
        Collect(scene);
        if (Focused != null && _candidates.Contains(Focused))
        {
            return;
        }

        if (_remembered != null && _candidates.Contains(_remembered))
        {
            // A panel closed: back to where the player was before it opened.
            Focused = _remembered;
            _remembered = null;
            return;
        }

        if (Focused != null && !Focused.IsDestroyed)
        {
            _remembered ??= Focused;
        }

        Focused = First();
    }

    private void Set(Component c) => Focused = c;

    private Component? First()
    {
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is Button { FocusFirst: true })
            {
                return _candidates[i];
            }
        }

        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private static bool CanFocus(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy && c switch
    {
        Button b => b.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };

    private int Vertical(int at, bool down)
    {
        var from = _rects[at];
        float cx = from.X + (from.Width / 2f);
        float cy = from.Y + (from.Height / 2f);
        int best = -1;
        float bestRow = float.MaxValue;
        float bestSide = float.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            float dy = down ? cy - (r.Y + (r.Height / 2f)) : (r.Y + (r.Height / 2f)) - cy;
            if (dy <= MathF.Min(from.Height, r.Height) / 2f)
            {
                continue;
            }

            // The nearest row first, then the nearest in it; rows are told apart by half a height.
            float side = MathF.Abs(r.X + (r.Width / 2f) - cx);
            bool nearerRow = dy < bestRow - (r.Height / 2f);
            bool sameRow = MathF.Abs(dy - bestRow) <= r.Height / 2f;
            if (best < 0 || nearerRow || (sameRow && side < bestSide))
            {
                best = i;
                bestRow = dy;
                bestSide = side;
            }
        }

        // Past the last row the focus wraps round to the first, and the other way.
        return best >= 0 ? best : down ? 0 : _rects.Count - 1;
    }

    private void Collect(Scene scene)
    {
        _candidates.Clear();
        _rects.Clear();
        var canvases = scene.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsDestroyed && canvas.GameObject.ActiveInHierarchy)
            {
                Gather(scene, canvas, canvas.GameObject, null, new UiFrame(canvas.Rect, 1f));
            }
        }

        // Insertion sort into reading order: stable and allocation-free for a screenful of buttons.
        for (int i = 1; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            var r = _rects[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(_rects[j], r))
            {
                _candidates[j + 1] = _candidates[j];
                _rects[j + 1] = _rects[j];
                j--;
            }

            _candidates[j + 1] = c;
            _rects[j + 1] = r;
        }
    }

    private void Gather(Scene scene, Canvas canvas, GameObject go, RectLayout? layout, in UiFrame frame)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        var rect = frame.Rect;
        if (layout != null)
        {
            Component? element = go.GetComponent<Button>();
            element ??= go.GetComponent<Slider>();
            if (element != null && CanFocus(element))
            {
                var a = canvas.ToScreen(new Vector2(rect.X, rect.Y), _host.Screen);
                var b = canvas.ToScreen(new Vector2(rect.XMax, rect.YMax), _host.Screen);
                var screenRect = new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
                var centre = new Vector2(screenRect.X + (screenRect.Width / 2f), screenRect.Y + (screenRect.Height / 2f));
                if (screenRect.Width > 0f && screenRect.Height > 0f && _host.UiInput.HitTest(scene, centre) == element)
                {
                    _candidates.Add(element);
                    _rects.Add(screenRect);
                }
            }
        }

        var children = UiLayout.Children(frame, go.GetComponent<BandLayout>());
        for (int i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            var childLayout = child.GetComponent<RectLayout>();
            Gather(scene, canvas, child, childLayout, children.Of(childLayout));
        }
    }

    /// <summary>True when <paramref name="a"/> comes after <paramref name="b"/> in reading order
    /// (screen origin bottom-left: higher rows first).</summary>
    private static bool ReadsAfter(RectF a, RectF b)
    {
        float ay = a.Y + (a.Height / 2f);
        float by = b.Y + (b.Height / 2f);
        if (MathF.Abs(ay - by) <= MathF.Min(a.Height, b.Height) / 2f)
        {
            return a.X + (a.Width / 2f) > b.X + (b.Width / 2f);
        }

        return ay < by;
    }

    private static RectF? ScreenRectOf(Component c, Screen screen)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || Canvas.Of(c.GameObject) is not { } canvas)
        {
            return null;
        }

        var rect = Canvas.RectOf(c.GameObject);
        var a = canvas.ToScreen(new Vector2(rect.X, rect.Y), screen);
        var b = canvas.ToScreen(new Vector2(rect.XMax, rect.YMax), screen);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));
}
