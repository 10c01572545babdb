namespace PinballArcade.Platform.Services;

/// <summary>A rectangle of floats with its origin at the bottom-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;

    /// <summary>True when the point lies inside (edges included).</summary>
    public bool Contains(float px, float py) => px >= X && px <= XMax && py >= Y && py <= YMax;
}

/// <summary>The screen the game is shown on, in pixels, origin at the bottom-left corner. On the
/// desktop the window is the screen.</summary>
public sealed class Screen
{
    private RectF? _safeArea;

    /// <summary>Creates a screen of the given size.</summary>
    public Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Counts size changes, so that components can notice a new screen.</summary>
    public int SizeVersion { get; private set; }

    /// <summary>The part of the screen not covered by notches or bars; the whole screen unless set.</summary>
    public RectF SafeArea
    {
        get => _safeArea ?? new RectF(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Forgets a safe area given with <see cref="SafeArea"/>.</summary>
    public void ClearSafeArea() => _safeArea = null;

    /// <summary>Sets a new size (the window was resized).</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SizeVersion++;
    }
}

/// <summary>Frame pacing: vertical sync count and target frame rate (-1 is the platform's default).</summary>
public sealed class FramePacing
{
    /// <summary>0 turns vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second to aim for; -1 is the platform's default rate.</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>The local date and time.</summary>
public interface IWallClock
{
    /// <summary>The current local date and time (kind Local).</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    /// <inheritdoc/>
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands where it is set, for tests.</summary>
public sealed class ManualWallClock : IWallClock
{
    /// <summary>Creates a clock at a local time.</summary>
    public ManualWallClock(DateTime now) => Now = DateTime.SpecifyKind(now, DateTimeKind.Local);

    /// <inheritdoc/>
    public DateTime Now { get; set; }

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => Now = Now.Add(by);
}
