using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Window;

/// <summary>
/// The window's size, place and full-screen state, kept in the settings so that the next start
/// opens the window as the player left it. The size and place kept are those of the window, not
/// of the full screen, so that leaving full screen at the next start finds the old window again.
/// </summary>
internal sealed class WindowPlacement
{
    public const string WidthKey = "window-width";
    public const string HeightKey = "window-height";
    public const string XKey = "window-x";
    public const string YKey = "window-y";
    public const string FullscreenKey = "window-fullscreen";

    private readonly SettingsStore _settings;
    private int _width;
    private int _height;
    private int _x;
    private int _y;
    private int _fullscreen = -1;

    public WindowPlacement(SettingsStore settings) => _settings = settings;

    /// <summary>What the settings remember, each part null where nothing usable is kept.</summary>
    public static (int? Width, int? Height, int? X, int? Y, bool? Fullscreen) Remembered(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int? Size(string key) => settings.HasKey(key) && settings.GetInt(key) is int v and >= 120 and <= 10000 ? v : null;
        int? Place(string key) => settings.HasKey(key) && settings.GetInt(key) is int v and >= -100000 and <= 100000 ? v : null;
        bool? full = settings.HasKey(FullscreenKey) ? settings.GetInt(FullscreenKey) != 0 : null;
        return (Size(WidthKey), Size(HeightKey), Place(XKey), Place(YKey), full);
    }

    /// <summary>
    /// Puts the open window at a remembered place and size, kept on a monitor that exists: a
    /// window whose middle lies on no monitor (that monitor is gone) is centred on the current
    /// one, and one larger than its monitor shrinks to fit it.
    /// </summary>
    public static void Place(int width, int height, int? x, int? y)
    {
        int monitor = -1;
        int count = Raylib.GetMonitorCount();
        if (x is { } left && y is { } top)
        {
            for (int m = 0; m < count; m++)
            {
                var at = Raylib.GetMonitorPosition(m);
                int mw = Raylib.GetMonitorWidth(m);
                int mh = Raylib.GetMonitorHeight(m);
                float cx = left + (width / 2f);
                float cy = top + (height / 2f);
                if (cx >= at.X && cx < at.X + mw && cy >= at.Y && cy < at.Y + mh)
                {
                    monitor = m;
                    break;
                }
            }
        }

        bool placed = monitor >= 0;
        if (!placed)
        {
            monitor = count > 0 ? Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1) : -1;
        }

        if (monitor < 0)
        {
            return;
        }

        var origin = Raylib.GetMonitorPosition(monitor);
        int w = Raylib.GetMonitorWidth(monitor);
        int h = Raylib.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        int fitW = Math.Min(width, w);
        int fitH = Math.Min(height, h);
        int px = placed ? Math.Clamp(x!.Value, (int)origin.X, (int)origin.X + w - fitW) : (int)origin.X + ((w - fitW) / 2);
        int py = placed ? Math.Clamp(y!.Value, (int)origin.Y, (int)origin.Y + h - fitH) : (int)origin.Y + ((h - fitH) / 2);
        if (fitW != Raylib.GetScreenWidth() || fitH != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(fitW, fitH);
        }

        Raylib.SetWindowPosition(px, py);
    }

    /// <summary>Writes the window's state into the settings when it changed (flushed with them).</summary>
    public void Record()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        int fullscreen = full ? 1 : 0;
        if (fullscreen != _fullscreen)
        {
            _fullscreen = fullscreen;
            _settings.SetInt(FullscreenKey, fullscreen);
        }

        if (full || Raylib.IsWindowMinimized())
        {
            return;
        }

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var at = Raylib.GetWindowPosition();
        Keep(WidthKey, ref _width, width);
        Keep(HeightKey, ref _height, height);
        Keep(XKey, ref _x, (int)at.X);
        Keep(YKey, ref _y, (int)at.Y);
    }

    private void Keep(string key, ref int kept, int value)
    {
        if (kept != value)
        {
            kept = value;
            _settings.SetInt(key, value);
        }
    }
}
