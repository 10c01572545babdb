using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Ui;

/// <summary>
/// Hands the frame's pointer and keys to the scene's widgets: the topmost widget under the
/// pointer gets it (interface sprites in front block what lies behind them), a pressed button
/// hears its release wherever the pointer then is and is clicked if the pointer is still on it,
/// and bound keys hold or click their buttons. Tests and the autoplayer feed the same
/// <see cref="InputState"/>, so they take this path too.
/// </summary>
internal sealed class UiInput
{
    private readonly Host _host;
    private readonly List<Canvas> _order = [];
    private Button? _pressed;
    private Slider? _dragged;
    private Button? _hovered;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _framesSinceHitTest;
    private int _lastHierarchy = -1;
    private int _lastScreen = -1;

    public UiInput(Host host) => _host = host;

    public void Process(Scene scene)
    {
        var input = _host.Input;
        ProcessKeys(scene, input);
        ProcessPointer(scene, input);
    }

    /// <summary>Releases a button that went away (hidden, made not interactable, an overlay opened) without a click.</summary>
    public void CancelPress(Button button)
    {
        if (_pressed == button)
        {
            _pressed = null;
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

        _dragged = null;
        var shortcuts = scene.Shortcuts;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var shortcut = shortcuts[i];
            if (shortcut.HoldingTarget)
            {
                shortcut.HoldingTarget = false;
                if (shortcut.Target is { IsPressed: true } t)
                {
                    t.DoRelease(click: false);
                }
            }
        }
    }

    /// <summary>The topmost interactive element under a screen point, for tests and tools.</summary>
    public Component? HitTest(Scene scene, Vector2 screenPoint)
    {
        SortCanvases(scene);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var canvas = _order[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var point = canvas.FromScreen(screenPoint, _host.Screen);
            var hit = HitElement(canvas.GameObject, canvas.Rect, point, out bool blocked);
            if (hit != null || blocked)
            {
                return hit;
            }
        }

        return null;
    }

    private static void ProcessKeys(Scene scene, InputState input)
    {
        var shortcuts = scene.Shortcuts;
        for (int i = shortcuts.Count - 1; i >= 0; i--)
        {
            var s = shortcuts[i];
            if (s.HoldingTarget && !input.IsKeyDown(s.Key))
            {
                s.HoldingTarget = false;
                if (s.Target is { IsPressed: true } held && !held.IsDestroyed)
                {
                    held.DoRelease(click: true);
                }
            }
        }

        for (int k = 1; k <= (int)Key.M; k++)
        {
            var key = (Key)k;
            if (!input.WasKeyPressed(key))
            {
                continue;
            }

            for (int i = shortcuts.Count - 1; i >= 0; i--)
            {
                var s = shortcuts[i];
                if (s.Key != key || s.IsDestroyed || !s.GameObject.ActiveInHierarchy || s.Target is not { Interactable: true } target)
                {
                    continue;
                }

                if (s.Mode == ShortcutMode.Hold)
                {
                    if (!target.IsPressed)
                    {
                        s.HoldingTarget = true;
                        target.DoPress();
                    }
                }
                else
                {
                    target.DoClick();
                }

                break;
            }
        }
    }

    private void ProcessPointer(Scene scene, InputState input)
    {
        // Walking the interface is the costly part of a frame of input. A pointer that has not
        // moved and no press or release need it only when something was shown, hidden, added or
        // taken away (a panel opening under the pointer) or the screen changed, and otherwise
        // now and then, for elements that moved under it.
        bool edge = input.PointerPressed || input.PointerReleased || (!input.PointerDown && _pressed != null);
        bool unchanged = scene.HierarchyVersion == _lastHierarchy && _host.Screen.SizeVersion == _lastScreen;
        if (!edge && _dragged == null && unchanged && input.PointerPosition == _lastPointer && ++_framesSinceHitTest < 60)
        {
            return;
        }

        _framesSinceHitTest = 0;
        _lastPointer = input.PointerPosition;
        _lastHierarchy = scene.HierarchyVersion;
        _lastScreen = _host.Screen.SizeVersion;
        var hit = HitTest(scene, input.PointerPosition);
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

        if (input.PointerPressed)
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
                    Drag(slider, input.PointerPosition);
                    break;
            }
        }
        else if (input.PointerDown && _dragged != null && !_dragged.IsDestroyed)
        {
            Drag(_dragged, input.PointerPosition);
        }

        if (input.PointerReleased || (!input.PointerDown && _pressed != null))
        {
            if (_pressed != null)
            {
                var button = _pressed;
                _pressed = null;
                if (!button.IsDestroyed)
                {
                    button.DoRelease(click: HitTest(scene, input.PointerPosition) == button);
                }
            }

            if (_dragged != null)
            {
                _dragged.IsDragging = false;
                _dragged = null;
            }
        }
    }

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

    private static Component? HitElement(GameObject go, RectF parentRect, Vector2 point, out bool blocked)
    {
        blocked = false;
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return null;
        }

        var layout = go.GetComponent<RectLayout>();
        var rect = layout?.Compute(parentRect) ?? parentRect;
        for (int i = go.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitElement(go.GetChild(i), rect, point, out bool childBlocked);
            if (hit != null || childBlocked)
            {
                blocked = childBlocked;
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
            blocked = true;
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
