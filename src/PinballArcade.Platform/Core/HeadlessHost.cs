namespace PinballArcade.Platform.Core;

/// <summary>
/// A host without a window or sound: its clock is manual. Each <see cref="Step"/> stands for one
/// frame of a display of <see cref="FrameRate"/> frames a second (60 unless set) and runs the
/// game's ticks that frame brings, so a run at 30, 60 or 144 plays the same game. Tests, the
/// simulator and the autoplayer use it.
/// </summary>
public sealed class HeadlessHost : Host
{
    private double _frameSeconds = GameTime.TickSeconds;

    public HeadlessHost(HostOptions options)
        : base(options)
    {
    }

    /// <summary>The display rate this host stands for, in frames a second (10 to 1000).</summary>
    public int FrameRate
    {
        get => (int)Math.Round(1.0 / _frameSeconds);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, MinFrameRate);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxFrameRate);
            _frameSeconds = 1.0 / value;
        }
    }

    /// <summary>The slowest display rate a host stands for: every frame's ticks still run.</summary>
    public const int MinFrameRate = (GameTime.TicksPerSecond + MaxTicksPerFrame - 1) / MaxTicksPerFrame;

    /// <summary>The fastest display rate a host stands for.</summary>
    public const int MaxFrameRate = 1000;

    /// <summary>The duration of one display frame in seconds (a frame of uneven length can be
    /// set here; it runs the ticks it brings).</summary>
    public double FrameSeconds
    {
        get => _frameSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _frameSeconds = value;
        }
    }

    /// <summary>Display frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> display frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FramesRun++;
            RunFrame(_frameSeconds);
        }
    }

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> of game time (rounded up).</summary>
    public void Advance(double seconds) => Step(FramesFor(seconds));

    /// <summary>The number of frames that make up a duration (rounded up, at least 0).</summary>
    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling((seconds / _frameSeconds) - 1e-6));
}
