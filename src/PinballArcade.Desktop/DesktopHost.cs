using System.Diagnostics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Desktop;

/// <summary>
/// The host of the desktop window: each drawn frame hands the engine the real time that has passed
/// since the previous one, and the engine runs the game's fixed ticks that time holds, so the
/// game plays the same at any refresh rate. A frame that comes very late, after the window was
/// dragged or the machine slept, counts as <see cref="MaxFrameSeconds"/>, so the game slows down
/// instead of jumping.
/// </summary>
internal sealed class DesktopHost : Host
{
    /// <summary>The longest a single frame may advance the clock.</summary>
    public const double MaxFrameSeconds = 0.1;

    private readonly Stopwatch _clock = new();
    private TimeSpan _last;

    public DesktopHost(HostOptions options)
        : base(options)
    {
    }

    /// <summary>Runs the ticks of the real time elapsed since the previous frame (the first frame
    /// after the clock was restarted brings one tick).</summary>
    public void RunRealFrame()
    {
        double delta;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _last = TimeSpan.Zero;
            delta = GameTime.TickSeconds;
        }
        else
        {
            var now = _clock.Elapsed;
            delta = (now - _last).TotalSeconds;
            _last = now;
        }

        RunFrame(Math.Clamp(delta, 0.0, MaxFrameSeconds));
    }

    /// <summary>Forgets the time spent so far (a scene took long to load before the first frame).</summary>
    public void RestartClock() => _clock.Reset();
}
