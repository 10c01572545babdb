using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>
/// Real input from the X server, as a person's keyboard and mouse would make it: a connection of
/// its own to the display the tests use, and the X test extension's fake key, button and motion
/// events. A tap is sent as its press and its release together, so that both reach the window
/// between two of its frames: shorter than any frame.
/// </summary>
internal sealed partial class XTest : IDisposable
{
    public const ulong Escape = 0xff1b;
    public const ulong Return = 0xff0d;
    public const ulong Tab = 0xff09;
    public const ulong Space = 0x20;
    public const ulong Up = 0xff52;
    public const ulong Down = 0xff54;
    public const ulong Left = 0xff51;
    public const ulong Right = 0xff53;
    public const ulong P = 0x70;
    public const ulong ShiftL = 0xffe1;
    public const ulong F11 = 0xffc8;

    private readonly nint _display;

    private XTest(nint display) => _display = display;

    /// <summary>Opens the connection; null (with the reason) where the extension cannot be had.</summary>
    public static XTest? Open(out string? why)
    {
        why = null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                why = "the display did not open";
                return null;
            }

            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                why = "the X server has no XTEST";
                return null;
            }

            return new XTest(display);
        }
        catch (DllNotFoundException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Puts the pointer on a point of the open raylib window (raylib's pixels, top-left origin).</summary>
    public void MoveTo(Vector2 windowPoint)
    {
        var at = Raylib.GetWindowPosition();
        _ = XTestFakeMotionEvent(_display, -1, (int)(at.X + windowPoint.X), (int)(at.Y + windowPoint.Y), 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button where the pointer is, in one go.</summary>
    public void Click()
    {
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>Taps a key (an X keysym) in one go: the release follows the press at once.</summary>
    public void Tap(ulong keysym)
    {
        Key(keysym, true);
        Key(keysym, false);
    }

    /// <summary>Puts a key down or up. A press waits 3 ms in the server first: the window library
    /// drops a second press of one key stamped with the same millisecond as the first (it takes it
    /// for a copy from the input method), and no hand taps that fast.</summary>
    public void Key(ulong keysym, bool down)
    {
        _ = XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nuint)keysym), down ? 1 : 0, down ? 3u : 0u);
        _ = XSync(_display, 0);
    }

    /// <summary>Takes the keyboard away from every window, as switching to another program does.</summary>
    public void FocusNowhere()
    {
        _ = XSetInputFocus(_display, 0, 0, 0);
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
