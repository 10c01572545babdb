using System.Numerics;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Window;

/// <summary>The gamepads as the window sees them; raylib's own gamepad input on the desktop.</summary>
internal interface IGamepads
{
    /// <summary>True when a gamepad is plugged in at <paramref name="pad"/> (0 to 3).</summary>
    bool IsAvailable(int pad);

    /// <summary>The gamepad's name.</summary>
    string Name(int pad);

    /// <summary>True while a button is held.</summary>
    bool IsDown(int pad, GamepadButton button);

    /// <summary>An axis, -1 to 1 (triggers rest at -1 or 0 depending on the pad).</summary>
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>raylib's gamepads: it follows plugging in and out by itself.</summary>
internal sealed class RaylibGamepads : IGamepads
{
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad);

    public bool IsDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// Hands the window's mouse, keyboard and gamepad to the engine once a frame, before the frame
/// runs: every report since the last frame in the order it came (<see cref="WindowEvents"/>), then
/// raylib's state, so that whatever reached raylib by another way (its event playback) is not
/// missed. The pointer goes in engine pixels (origin bottom-left, so y is flipped). F11 is not
/// handed on: it belongs to the window, which toggles full screen when <see cref="FullScreenPressed"/>.
/// The first gamepad plugged in plays; one plugged in mid-game takes over at once.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>How far a stick must lean to count as a press of the pad's arrow that way.</summary>
    public const float StickPress = 0.6f;

    private const int MaxPads = 4;

    /// <summary>A held pad direction repeats after this long, every <see cref="RepeatEvery"/>, as a held arrow key does.</summary>
    private const double RepeatAfter = 0.4;

    private const double RepeatEvery = 0.08;

    private static readonly Key[] Directions = [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.P, Key.P),
    ];

    private static readonly (GamepadButton Button, Key Key)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
    ];

    private readonly bool[] _physical = new bool[Keys.Length];
    private readonly double[] _repeatAt = new double[4];
    private readonly Log _log;
    private int _pad = -1;

    public WindowInput(Log log) => _log = log;

    /// <summary>Where the gamepads are read from.</summary>
    public IGamepads Gamepads { get; set; } = new RaylibGamepads();

    /// <summary>True when F11 went down since the last read, however briefly.</summary>
    public bool FullScreenPressed { get; private set; }

    /// <summary>The gamepad that plays, or -1.</summary>
    public int Pad => _pad;

    public void Read(InputState input, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        FullScreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11);
        if (WindowEvents.Installed)
        {
            var events = WindowEvents.Take();
            for (int i = 0; i < events.Length; i++)
            {
                Apply(input, events[i], screenHeight);
            }
        }
        else
        {
            CatchQuickPresses(input);
        }

        // raylib's state last: it agrees with the reports above, and carries what came another way.
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, screenHeight - mouse.Y));
        input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));
        for (int i = 0; i < Keys.Length; i++)
        {
            _physical[i] = Raylib.IsKeyDown(Keys[i].Raylib);
        }

        for (int i = 0; i < Keys.Length; i++)
        {
            input.SetKey(Keys[i].Key, Held(Keys[i].Key));
        }

        ReadPad(input);
    }

    private void Apply(InputState input, in WindowEvent e, int screenHeight)
    {
        switch (e.Kind)
        {
            case WindowEventKind.CursorMove:
                input.MovePointer(new Vector2(e.X, screenHeight - e.Y));
                break;
            case WindowEventKind.MouseButton when e.Code == (int)MouseButton.Left:
                input.MovePointer(new Vector2(e.X, screenHeight - e.Y));
                input.SetPointerButton(e.Action != 0);
                break;
            case WindowEventKind.Key:
                FullScreenPressed |= e.Code == (int)KeyboardKey.F11 && e.Action == 1;
                for (int i = 0; i < Keys.Length; i++)
                {
                    if ((int)Keys[i].Raylib != e.Code)
                    {
                        continue;
                    }

                    var key = Keys[i].Key;
                    if (e.Action == 2)
                    {
                        input.RepeatKey(key);
                        break;
                    }

                    _physical[i] = e.Action != 0;
                    input.SetKey(key, Held(key));
                    break;
                }

                break;
        }
    }

    /// <summary>Without the window's reports: a key raylib queued as pressed but that is already up
    /// again was tapped within the frame.</summary>
    private void CatchQuickPresses(InputState input)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            int code = Raylib.GetKeyPressed();
            if (code == 0)
            {
                break;
            }

            FullScreenPressed |= code == (int)KeyboardKey.F11;

            for (int i = 0; i < Keys.Length; i++)
            {
                if ((int)Keys[i].Raylib == code && !Raylib.IsKeyDown(Keys[i].Raylib))
                {
                    input.SetKey(Keys[i].Key, true);
                    input.SetKey(Keys[i].Key, false);
                }
            }
        }

        for (int i = 0; i < Keys.Length; i++)
        {
            if (Raylib.IsKeyPressedRepeat(Keys[i].Raylib))
            {
                input.RepeatKey(Keys[i].Key);
            }
        }
    }

    /// <summary>Two keys can mean one (both Shifts, both Enters): it is held while either is.</summary>
    private bool Held(Key key)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Keys[i].Key == key && _physical[i])
            {
                return true;
            }
        }

        return false;
    }

    private void ReadPad(InputState input)
    {
        int pad = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (Gamepads.IsAvailable(i))
            {
                pad = i;
                break;
            }
        }

        if (pad != _pad)
        {
            if (pad >= 0)
            {
                _log.Info($"gamepad {pad + 1} plays: {Gamepads.Name(pad)}");
            }
            else
            {
                _log.Info("gamepad unplugged");
            }

            _pad = pad;
        }

        if (pad < 0)
        {
            for (var k = Key.PadA; k <= Key.PadRightTrigger; k++)
            {
                input.SetKey(k, false);
            }

            return;
        }

        for (int i = 0; i < PadButtons.Length; i++)
        {
            input.SetKey(PadButtons[i].Key, Gamepads.IsDown(pad, PadButtons[i].Button));
        }

        float x = Gamepads.Axis(pad, GamepadAxis.LeftX);
        float y = Gamepads.Axis(pad, GamepadAxis.LeftY);
        input.SetKey(Key.PadUp, Gamepads.IsDown(pad, GamepadButton.LeftFaceUp) || y < -StickPress);
        input.SetKey(Key.PadDown, Gamepads.IsDown(pad, GamepadButton.LeftFaceDown) || y > StickPress);
        input.SetKey(Key.PadLeft, Gamepads.IsDown(pad, GamepadButton.LeftFaceLeft) || x < -StickPress);
        input.SetKey(Key.PadRight, Gamepads.IsDown(pad, GamepadButton.LeftFaceRight) || x > StickPress);
        input.SetKey(Key.PadRightTrigger, Gamepads.IsDown(pad, GamepadButton.RightTrigger2) || Gamepads.Axis(pad, GamepadAxis.RightTrigger) > 0.5f);
        Repeat(input, Raylib.GetTime());
    }

    private void Repeat(InputState input, double now)
    {
        for (int i = 0; i < Directions.Length; i++)
        {
            var key = Directions[i];
            if (!input.IsKeyDown(key))
            {
                continue;
            }

            if (input.WasKeyPressed(key))
            {
                _repeatAt[i] = now + RepeatAfter;
            }
            else if (now >= _repeatAt[i])
            {
                input.RepeatKey(key);
                _repeatAt[i] = Math.Max(_repeatAt[i] + RepeatEvery, now);
            }
        }
    }
}
