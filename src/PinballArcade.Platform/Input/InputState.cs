using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Input;

/// <summary>The keys and gamepad buttons the game listens to.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>Escape.</summary>
    Escape,

    /// <summary>Enter.</summary>
    Enter,

    /// <summary>F11.</summary>
    F11,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>The letter R.</summary>
    R,

    /// <summary>The letter M.</summary>
    M,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Either Shift key.</summary>
    Shift,

    /// <summary>The letter P.</summary>
    P,

    /// <summary>The gamepad's bottom face button (A on most pads).</summary>
    PadA,

    /// <summary>The gamepad's right face button (B).</summary>
    PadB,

    /// <summary>The gamepad's left face button (X).</summary>
    PadX,

    /// <summary>The gamepad's Start button.</summary>
    PadStart,

    /// <summary>The gamepad's pad up (or the left stick pushed up).</summary>
    PadUp,

    /// <summary>The gamepad's pad down.</summary>
    PadDown,

    /// <summary>The gamepad's pad left.</summary>
    PadLeft,

    /// <summary>The gamepad's pad right.</summary>
    PadRight,

    /// <summary>The gamepad's left shoulder button.</summary>
    PadLeftShoulder,

    /// <summary>The gamepad's right shoulder button.</summary>
    PadRightShoulder,

    /// <summary>The gamepad's right trigger.</summary>
    PadRightTrigger,
}

/// <summary>
/// What the gamepad's buttons mean in keyboard terms, so that every binding is written once, for
/// the key, and the pad follows: A is Space, B is Escape, X is Enter, Start is P, the pad's
/// directions are the arrows and the shoulders are Shift+Tab and Tab. The right trigger means
/// only itself (the plunger binds it beside Space).
/// </summary>
public static class KeyMeaning
{
    /// <summary>The key <paramref name="key"/> stands for.</summary>
    public static Key Of(Key key) => key switch
    {
        Key.PadA => Key.Space,
        Key.PadB => Key.Escape,
        Key.PadX => Key.Enter,
        Key.PadStart => Key.P,
        Key.PadUp => Key.Up,
        Key.PadDown => Key.Down,
        Key.PadLeft => Key.Left,
        Key.PadRight => Key.Right,
        Key.PadLeftShoulder or Key.PadRightShoulder => Key.Tab,
        _ => key,
    };

    /// <summary>True for keys that come from a gamepad.</summary>
    public static bool IsPad(Key key) => key >= Key.PadA;
}

/// <summary>What one input event is.</summary>
public enum InputEventKind : byte
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>The pointer button went down.</summary>
    PointerDown,

    /// <summary>The pointer button came up.</summary>
    PointerUp,

    /// <summary>A key went down.</summary>
    KeyDown,

    /// <summary>A key came up.</summary>
    KeyUp,

    /// <summary>A held key repeated (the system's key repeat).</summary>
    KeyRepeat,
}

/// <summary>One thing the player did, with the pointer's position at that moment.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, Vector2 Position);

/// <summary>
/// The pointer and keys as the host saw them for this frame: every change since the last frame,
/// in the order it happened, and the state they leave. A tap shorter than a frame is a press and
/// a release in the same frame; nothing is lost by being quick. The desktop fills it from the
/// window's events, tests and the autoplayer from their scripts; both go through the same widget
/// code. Pointer positions are screen pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class InputState
{
    /// <summary>The most events one frame keeps; beyond it (a stuck device) the rest are dropped.</summary>
    public const int MaxEventsPerFrame = 256;

    private const int KeyCount = (int)Key.PadRightTrigger + 1;
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];

    // Some key went down or up since the frame's edges were last cleared; most frames none does,
    // and they need not clear or search the edges at all.
    private bool _keyEdges;
    private readonly List<InputEvent> _events = new(32);

    /// <summary>The pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True when the pointer button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True when the pointer button came up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>This frame's events, in order.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public void MovePointer(Vector2 screenPosition)
    {
        if (screenPosition == PointerPosition)
        {
            return;
        }

        PointerPosition = screenPosition;
        Add(InputEventKind.PointerMove, Key.None);
    }

    /// <summary>Puts the pointer button down or up; a change is an event.</summary>
    public void SetPointerButton(bool down)
    {
        if (down == PointerDown)
        {
            return;
        }

        PointerDown = down;
        if (down)
        {
            PointerPressed = true;
        }
        else
        {
            PointerReleased = true;
        }

        Add(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Key.None);
    }

    /// <summary>Puts a key down or up; a change is an event.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (key == Key.None || down == _keyDown[i])
        {
            return;
        }

        _keyDown[i] = down;
        _keyEdges = true;
        if (down)
        {
            _keyPressed[i] = true;
        }
        else
        {
            _keyReleased[i] = true;
        }

        Add(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, key);
    }

    /// <summary>A held key repeats, as the system's key repeat does (it moves the focus again).</summary>
    public void RepeatKey(Key key)
    {
        if (key != Key.None && _keyDown[(int)key])
        {
            Add(InputEventKind.KeyRepeat, key);
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyDown(Key key) => _keyDown[(int)key];

    /// <summary>True when the key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => _keyPressed[(int)key];

    /// <summary>True when the key came up this frame.</summary>
    public bool WasKeyReleased(Key key) => _keyReleased[(int)key];

    /// <summary>True when a key that means <paramref name="meaning"/> (the key itself or its gamepad
    /// button) went down this frame.</summary>
    public bool WasPressed(Key meaning)
    {
        if (!_keyEdges)
        {
            return false;
        }

        for (int i = 1; i < KeyCount; i++)
        {
            if (_keyPressed[i] && KeyMeaning.Of((Key)i) == meaning)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lets go of every key and the pointer button (the window lost the keyboard).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < KeyCount; i++)
        {
            SetKey((Key)i, false);
        }

        SetPointerButton(false);
    }

    /// <summary>Clears the frame's events and edges; the host calls it at the end of every frame.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        if (_keyEdges)
        {
            _keyEdges = false;
            Array.Clear(_keyPressed);
            Array.Clear(_keyReleased);
        }

        _events.Clear();
    }

    private void Add(InputEventKind kind, Key key)
    {
        if (_events.Count < MaxEventsPerFrame)
        {
            _events.Add(new InputEvent(kind, key, PointerPosition));
        }
    }
}

/// <summary>What a key does to the button it is bound to.</summary>
public enum ShortcutMode
{
    /// <summary>The key presses the button while it is down and releases it when it comes up.</summary>
    Hold,

    /// <summary>Pressing the key clicks the button.</summary>
    Click,
}

/// <summary>
/// Binds a key (and the gamepad button that means the same, see <see cref="KeyMeaning"/>) to the
/// button on the same object. A shortcut acts only while the pointer could reach its button: a
/// panel over the button takes its keys. When several reachable shortcuts share a key, only the one
/// made last (the topmost in practice) acts.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; }

    /// <summary>Hold or click.</summary>
    public ShortcutMode Mode { get; set; } = ShortcutMode.Click;

    internal Button? Target => IsAttached ? GameObject.GetComponent<Button>() : null;

    /// <summary>The key that holds the button down, or <see cref="Key.None"/>.</summary>
    internal Key HoldingKey { get; set; }

    internal bool HoldingTarget => HoldingKey != Key.None;

    internal override void Attach() => Scene.ShortcutList.Add(this);

    internal override void Detach() => Scene.ShortcutList.Remove(this);
}
