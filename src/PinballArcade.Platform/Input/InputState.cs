using System.Numerics;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Platform.Input;

/// <summary>The keys the game listens to.</summary>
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
}

/// <summary>
/// The pointer and keys as the host saw them for this frame. The desktop fills it from the
/// window, tests and the autoplayer from their scripts; both go through the same widget code.
/// Pointer positions are screen pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 11;
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];

    /// <summary>The pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Moves the pointer.</summary>
    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    /// <summary>Sets the pointer button's state for this frame.</summary>
    public void SetPointerButton(bool down)
    {
        if (down && !PointerDown)
        {
            PointerPressed = true;
        }
        else if (!down && PointerDown)
        {
            PointerReleased = true;
        }

        PointerDown = down;
    }

    /// <summary>Sets a key's state for this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_keyDown[i])
        {
            _keyPressed[i] = true;
        }
        else if (!down && _keyDown[i])
        {
            _keyReleased[i] = true;
        }

        _keyDown[i] = down;
    }

    /// <summary>True while the key is held.</summary>
    public bool IsKeyDown(Key key) => _keyDown[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WasKeyPressed(Key key) => _keyPressed[(int)key];

    /// <summary>True in the frame the key went up.</summary>
    public bool WasKeyReleased(Key key) => _keyReleased[(int)key];

    /// <summary>Clears the one-frame edges; the host calls it at the end of every frame.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(_keyPressed);
        Array.Clear(_keyReleased);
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
/// Binds a key to the button on the same object. When several active shortcuts share a key,
/// only the one made last (the topmost in practice, such as a panel's close button over the
/// table's menu button) acts.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>The key.</summary>
    public Key Key { get; set; }

    /// <summary>Hold or click.</summary>
    public ShortcutMode Mode { get; set; } = ShortcutMode.Click;

    internal Button? Target => IsAttached ? GameObject.GetComponent<Button>() : null;

    internal bool HoldingTarget { get; set; }

    internal override void Attach() => Scene.ShortcutList.Add(this);

    internal override void Detach() => Scene.ShortcutList.Remove(this);
}
