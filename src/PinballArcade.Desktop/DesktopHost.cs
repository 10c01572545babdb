using System.Diagnostics;
using PinballArcade.Platform.Core;

namespace PinballArcade.Desktop;

/// <summary>
/// The host of the desktop window: frames advance by the real time that has passed since the
/// previous one (physics still steps in fixed steps from the engine's accumulator). A frame that
/// comes very late, after the window was dragged or the machine slept, counts as
/// <see cref="MaxFrameSeconds"/>, so the game slows down instead of jumping.
/// </summary>
internal sealed class DesktopHost : Host
{
    /// <summary>The longest a single frame may advance the clock.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly Stopwatch _clock = new();
    private TimeSpan _last;

    public DesktopHost(HostOptions options)
        : base(options)
    {
    }

    /// <summary>Runs one frame of the real time elapsed since the previous one (the first frame
    /// after the clock was restarted is one 60th of a second).</summary>
    public void RunRealFrame()
    {
        float delta;
        if (!_clock.IsRunning)
        {
            _clock.Start();
            _last = TimeSpan.Zero;
            delta = 1f / 60f;
        }
        else
        {
            var now = _clock.Elapsed;
            delta = (float)(now - _last).TotalSeconds;
            _last = now;
        }

        RunFrame(Math.Clamp(delta, 0f, MaxFrameSeconds));
    }

    /// <summary>Forgets the time spent so far (a scene took long to load before the first frame).</summary>
    public void RestartClock() => _clock.Reset();
}
