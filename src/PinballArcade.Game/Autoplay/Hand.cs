using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Game.Autoplay;

/// <summary>
/// The bot's hand on the mouse and the keyboard: one gesture at a time, written into the host's
/// input state at the start of a frame, exactly as the window writes what a person does. A
/// gesture goes down in the frame it is begun and comes up in the first frame at least its hold
/// time later (real time, which runs on while an ad has stopped the game clock).
/// </summary>
internal sealed class Hand
{
    private readonly InputState _input;
    private Key _key;
    private bool _pointer;
    private double _upAt;

    public Hand(InputState input) => _input = input;

    /// <summary>True while a button or key is held down.</summary>
    public bool Busy { get; private set; }

    /// <summary>Puts the pointer on a screen point and presses there, for <paramref name="seconds"/>.</summary>
    public void Press(Vector2 screenPoint, double now, double seconds)
    {
        _input.MovePointer(screenPoint);
        _input.SetPointerButton(true);
        _pointer = true;
        Begin(now, seconds);
    }

    /// <summary>Presses on the middle of an interface element.</summary>
    public void Press(GameObject element, Platform.Services.Screen screen, double now, double seconds)
    {
        if (CentreOf(element, screen) is { } point)
        {
            Press(point, now, seconds);
        }
    }

    /// <summary>Holds a key down for <paramref name="seconds"/>.</summary>
    public void PressKey(Key key, double now, double seconds)
    {
        _input.SetKey(key, true);
        _key = key;
        _pointer = false;
        Begin(now, seconds);
    }

    /// <summary>Lets go once the hold time is over; true in the frame it let go.</summary>
    public bool Tick(double now)
    {
        if (!Busy || now + 1e-9 < _upAt)
        {
            return false;
        }

        LetGo();
        return true;
    }

    /// <summary>Lets go of whatever is held at once.</summary>
    public void LetGo()
    {
        if (!Busy)
        {
            return;
        }

        if (_pointer)
        {
            _input.SetPointerButton(false);
        }
        else
        {
            _input.SetKey(_key, false);
        }

        Busy = false;
    }

    /// <summary>The middle of an interface element on the screen, or null when it is not in a canvas.</summary>
    public static Vector2? CentreOf(GameObject element, Platform.Services.Screen screen)
    {
        var canvas = Canvas.Of(element);
        if (canvas == null)
        {
            return null;
        }

        var rect = Canvas.RectOf(element);
        return canvas.ToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), screen);
    }

    private void Begin(double now, double seconds)
    {
        Busy = true;
        _upAt = now + Math.Max(seconds, 0.0);
    }
}
