namespace PinballArcade.Platform.Services;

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

    /// <summary>Counts changes of size and of safe area, so that what follows either can tell
    /// at a glance that neither moved.</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change <see cref="Version"/> counts, as it is made: the host wakes
    /// the components that rest until the screen changes.</summary>
    internal Action? Changed { get; set; }

    /// <summary>The part of the screen not covered by notches or bars; the whole screen unless set.</summary>
    public RectF SafeArea
    {
        get => _safeArea ?? new RectF(0, 0, Width, Height);
        set
        {
            _safeArea = value;
            Version++;
            Changed?.Invoke();
        }
    }

    /// <summary>Forgets a safe area given with <see cref="SafeArea"/>.</summary>
    public void ClearSafeArea()
    {
        _safeArea = null;
        Version++;
        Changed?.Invoke();
    }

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
        Version++;
        Changed?.Invoke();
    }
}
