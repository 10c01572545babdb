using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// Hands the frame's pointer and keys to the scene's widgets, event by event in the order they
/// happened (a click shorter than a frame is still a press and then a release): the topmost widget
/// under the pointer gets it (interface sprites in front block what lies behind them), a pressed
/// button hears its release wherever the pointer then is and is clicked if the pointer is still on
/// it, bound keys hold or click their buttons, and the other keys move and press the focus
/// (<see cref="FocusRing"/>). Tests and the autoplayer feed the same <see cref="InputState"/>, so
/// they take this path too.
/// </summary>
internal sealed class UiInput
{
    private readonly Host _host;
    private readonly List<Canvas> _order = [];
    private Button? _pressed;
    private Slider? _dragged;
    private Button? _hovered;
    private Button? _focusPressed;
    private Key _focusPressKey;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _framesSinceHitTest;
    private int _lastHierarchy = -1;
    private int _lastShown = -1;
    private int _lastCatch = -1;
    private long _lastLayout = -1;
    private int _lastScreen = -1;
    private Scene? _lastScene;

    // What decided the last look under the pointer: the element hit or the sprite that blocked it,
    // or null for nothing there.
    private GameObject? _decisive;

    public UiInput(Host host)
    {
        _host = host;
        Focus = new FocusRing(host);
    }

    /// <summary>The keyboard's focus.</summary>
    public FocusRing Focus { get; }

    /// <summary>How many times the interface has been walked for what lies under a point.</summary>
    internal int Looks { get; private set; }

    public void Process(Scene scene)
    {
        var input = _host.Input;
        bool pointerSeen = input.Events.Count > 0 && HandleEvents(scene, input);
        if (!pointerSeen)
        {
            Pointer(scene, input.PointerPosition, input.PointerDown, pressed: false, released: false);
        }

        LetGoOfReleasedKeys(scene, input);

        // After the handlers: a panel one of them opened takes the focus in this same frame.
        Focus.Refresh(scene);
    }

    // The frame's events in order; true when one of them was the pointer's.
    private bool HandleEvents(Scene scene, InputState input)
    {
        var events = input.Events;

        // The state the frame began with: every change is an event, and button events alternate.
        bool pointerDown = input.PointerDown ^ (Count(events, InputEventKind.PointerDown, InputEventKind.PointerUp, Key.None) % 2 == 1);
        bool shift = input.IsKeyDown(Key.Shift) ^ (Count(events, InputEventKind.KeyDown, InputEventKind.KeyUp, Key.Shift) % 2 == 1);
        bool pointerSeen = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    shift |= e.Key == Key.Shift;
                    KeyDown(scene, e.Key, repeat: false, shift);
                    break;
                case InputEventKind.KeyRepeat:
                    KeyDown(scene, e.Key, repeat: true, shift);
                    break;
                case InputEventKind.KeyUp:
                    shift &= e.Key != Key.Shift;
                    KeyUp(e.Key);
                    break;
                case InputEventKind.PointerMove:
                    // A run of moves lands where it ends; the button's own event carries its place.
                    if (i + 1 < events.Count && events[i + 1].Kind is InputEventKind.PointerMove or InputEventKind.PointerDown)
                    {
                        break;
                    }

                    pointerSeen = true;
                    Pointer(scene, e.Position, pointerDown, pressed: false, released: false);
                    break;
                case InputEventKind.PointerDown:
                    pointerDown = true;
                    pointerSeen = true;
                    Focus.Hide();
                    Pointer(scene, e.Position, down: true, pressed: true, released: false);
                    break;
                case InputEventKind.PointerUp:
                    pointerDown = false;
                    pointerSeen = true;
                    Pointer(scene, e.Position, down: false, pressed: false, released: true);
                    break;
            }
        }

        return pointerSeen;
    }

    /// <summary>Releases a button that went away (hidden, made not interactable, an overlay opened) without a click.</summary>
    public void CancelPress(Button button)
    {
        if (_pressed == button)
        {
            _pressed = null;
            button.DoRelease(click: false);
        }
        else if (_focusPressed == button)
        {
            _focusPressed = null;
            _focusPressKey = Key.None;
            button.DoRelease(click: false);
        }
        else if (button.IsPressed)
        {
            button.DoRelease(click: false);
        }
    }

    /// <summary>Releases whatever is held, without clicks (a full-screen overlay opened).</summary>
    public void CancelAll(Scene scene)
    {
        if (_pressed != null)
        {
            var b = _pressed;
            _pressed = null;
            b.DoRelease(click: false);
        }

        if (_focusPressed != null)
        {
            var b = _focusPressed;
            _focusPressed = null;
            _focusPressKey = Key.None;
            if (b.IsPressed && !b.IsDestroyed)
            {
                b.DoRelease(click: false);
            }
        }

        _dragged = null;
        var shortcuts = scene.Shortcuts;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var shortcut = shortcuts[i];
            if (shortcut.HoldingTarget)
            {
                shortcut.HoldingKey = Key.None;
                if (shortcut.Target is { IsPressed: true } t)
                {
                    t.DoRelease(click: false);
                }
            }
        }
    }

    /// <summary>The topmost interactive element under a screen point, for tests and tools.</summary>
    public Component? HitTest(Scene scene, Vector2 screenPoint) => HitTest(scene, screenPoint, out _);

    private Component? HitTest(Scene scene, Vector2 screenPoint, out GameObject? decisive)
    {
        decisive = null;
        Looks++;
        SortCanvases(scene);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var canvas = _order[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var point = canvas.FromScreen(screenPoint, _host.Screen);
            var root = canvas.GameObject;
            var hit = HitElement(root, null, new UiFrame(canvas.Rect, 1f), point, out var blocker);
            if (hit != null || blocker != null)
            {
                decisive = hit?.GameObject ?? blocker;
                return hit;
            }
        }

        return null;
    }

    /// <summary>True when the pointer could reach the element: it is the topmost thing at its centre.</summary>
    public bool Reachable(Scene scene, Component element)
    {
        if (element.IsDestroyed || !element.GameObject.ActiveInHierarchy || Canvas.Of(element.GameObject) is not { } canvas)
        {
            return false;
        }

        var rect = Canvas.RectOf(element.GameObject);
        var centre = canvas.ToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), _host.Screen);
        return HitTest(scene, centre) == element;
    }

    private static int Count(IReadOnlyList<InputEvent> events, InputEventKind a, InputEventKind b, Key key)
    {
        int n = 0;
        for (int i = 0; i < events.Count; i++)
        {
            if ((events[i].Kind == a || events[i].Kind == b) && events[i].Key == key)
            {
                n++;
            }
        }

        return n;
    }

    private void KeyDown(Scene scene, Key key, bool repeat, bool shift)
    {
        var meaning = KeyMeaning.Of(key);
        if (!repeat && Shortcut(scene, key, meaning))
        {
            return;
        }

        if (Focus.Navigate(scene, meaning, shift || key == Key.PadLeftShoulder))
        {
            return;
        }

        if (repeat || meaning is not (Key.Enter or Key.Space) || !Focus.Show(scene))
        {
            return;
        }

        if (_focusPressed == null && Focus.Focused is Button { Interactable: true, IsPressed: false } button)
        {
            _focusPressed = button;
            _focusPressKey = key;
            button.DoPress();
        }
    }

    private bool Shortcut(Scene scene, Key key, Key meaning)
    {
        var shortcuts = scene.Shortcuts;
        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            var s = shortcuts[i];
            if ((s.Key != meaning && s.Key != key) || s.IsDestroyed || !s.GameObject.ActiveInHierarchy || s.Target is not { Interactable: true } target || !Reachable(scene, target))
            {
                continue;
            }

            if (s.Mode == ShortcutMode.Hold)
            {
                if (!target.IsPressed)
                {
                    s.HoldingKey = key;
                    target.DoPress();
                }
            }
            else
            {
                target.DoClick();
            }

            return true;
        }

        return false;
    }

    private void KeyUp(Key key)
    {
        if (_focusPressKey == key && _focusPressed != null)
        {
            var button = _focusPressed;
            _focusPressed = null;
            _focusPressKey = Key.None;
            if (!button.IsDestroyed && button.IsPressed)
            {
                button.DoRelease(click: true);
            }
        }

        var shortcuts = _host.ActiveScene?.Shortcuts;
        if (shortcuts == null)
        {
            return;
        }

        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            var s = shortcuts[i];
            if (s.HoldingKey == key)
            {
                s.HoldingKey = Key.None;
                if (s.Target is { IsPressed: true } held && !held.IsDestroyed)
                {
                    held.DoRelease(click: true);
                }
            }
        }
    }

    /// <summary>A key whose release never came (it went up while an overlay had the input) lets go here.</summary>
    private void LetGoOfReleasedKeys(Scene scene, InputState input)
    {
        if (_focusPressed != null && !input.IsKeyDown(_focusPressKey))
        {
            KeyUp(_focusPressKey);
        }

        var shortcuts = scene.ShortcutList;
        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            if (shortcuts[i].HoldingTarget && !input.IsKeyDown(shortcuts[i].HoldingKey))
            {
                KeyUp(shortcuts[i].HoldingKey);
            }
        }
    }

    private void Pointer(Scene scene, Vector2 position, bool down, bool pressed, bool released)
    {
        // Walking the interface is the costly part of a frame of input. A pointer that has not
        // moved and no press or release need it only when something was shown or added (a panel
        // opening under the pointer), what the pointer was on went away, or the screen changed;
        // and now and then, if what catches the pointer was laid out anew or changed.
        bool edge = pressed || released || (!down && _pressed != null);
        if (!edge && _dragged == null && position == _lastPointer && scene == _lastScene && scene.ShownVersion == _lastShown
            && _host.Screen.SizeVersion == _lastScreen && (scene.HierarchyVersion == _lastHierarchy || Stands(_decisive)))
        {
            // Something hidden or destroyed elsewhere was not what the pointer was on, nor in front of it.
            _lastHierarchy = scene.HierarchyVersion;
            if (_framesSinceHitTest < 60)
            {
                _framesSinceHitTest++;
            }

            if (_framesSinceHitTest < 60 || (scene.PointerLayoutStamp == _lastLayout && scene.PointerCatchVersion == _lastCatch))
            {
                return;
            }
        }

        _framesSinceHitTest = 0;
        _lastPointer = position;
        _lastScene = scene;
        _lastHierarchy = scene.HierarchyVersion;
        _lastShown = scene.ShownVersion;
        _lastCatch = scene.PointerCatchVersion;
        _lastLayout = scene.PointerLayoutStamp;
        _lastScreen = _host.Screen.SizeVersion;
        var hit = HitTest(scene, position, out _decisive);
        var hoverButton = hit as Button;
        if (_hovered != hoverButton)
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
            }

            _hovered = hoverButton;
            if (_hovered != null)
            {
                _hovered.IsHovered = true;
            }
        }

        if (pressed)
        {
            switch (hit)
            {
                case Button { Interactable: true } button:
                    _pressed = button;
                    button.DoPress();
                    break;
                case Slider { Interactable: true } slider:
                    _dragged = slider;
                    slider.IsDragging = true;
                    Drag(slider, position);
                    break;
            }
        }
        else if (down && _dragged != null && !_dragged.IsDestroyed)
        {
            Drag(_dragged, position);
        }

        if (released || (!down && _pressed != null))
        {
            if (_pressed != null)
            {
                var button = _pressed;
                _pressed = null;
                if (!button.IsDestroyed)
                {
                    // Only the hover changed since the look above, so it still tells what is under the pointer.
                    button.DoRelease(click: hit == button);
                }
            }

            if (_dragged != null)
            {
                _dragged.IsDragging = false;
                _dragged = null;
            }
        }
    }

    private static bool Stands(GameObject? decisive) => decisive == null || (decisive.ActiveInHierarchy && !decisive.IsDestroyed);

    private void Drag(Slider slider, Vector2 screenPoint)
    {
        var canvas = Canvas.Of(slider.GameObject);
        if (canvas == null)
        {
            return;
        }

        var rect = Canvas.RectOf(slider.GameObject);
        var p = canvas.FromScreen(screenPoint, _host.Screen);
        float t = rect.Width <= 0f ? 0f : Math.Clamp((p.X - rect.X) / rect.Width, 0f, 1f);
        slider.Value = slider.MinValue + (t * (slider.MaxValue - slider.MinValue));
    }

    private static Component? HitElement(GameObject go, RectLayout? layout, in UiFrame frame, Vector2 point, out GameObject? blocker)
    {
        blocker = null;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return null;
        }

        var rect = frame.Rect;
        var children = UiLayout.Children(frame, go.GetComponent<BandLayout>());
        for (int i = go.ChildCount - 1; i >= 0; i--)
        {
            var child = go.GetChild(i);
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                // Hidden: nothing in it is hit, so its place need not be worked out.
                continue;
            }

            var childLayout = child.GetComponent<RectLayout>();
            var hit = HitElement(child, childLayout, children.Of(childLayout), point, out var childBlocker);
            if (hit != null || childBlocker != null)
            {
                blocker = childBlocker;
                return hit;
            }
        }

        if (layout == null || !rect.Contains(point.X, point.Y))
        {
            return null;
        }

        var button = go.GetComponent<Button>();
        if (button != null)
        {
            return button;
        }

        var slider = go.GetComponent<Slider>();
        if (slider != null)
        {
            return slider;
        }

        if (go.GetComponent<Sprite>() is { BlocksPointer: true } sprite && sprite.Color.A > 0f)
        {
            blocker = go;
        }

        return null;
    }

    private void SortCanvases(Scene scene)
    {
        _order.Clear();
        _order.AddRange(scene.Canvases);

        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (int i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && Compare(_order[j], c) > 0)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        float da = a.TargetCamera?.Depth ?? 0f;
        float db = b.TargetCamera?.Depth ?? 0f;
        int byDepth = da.CompareTo(db);
        return byDepth != 0 ? byDepth : a.SortOrder.CompareTo(b.SortOrder);
    }
}
