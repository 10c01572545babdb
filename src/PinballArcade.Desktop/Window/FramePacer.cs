using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Window;

/// <summary>How the window paces its frames.</summary>
internal readonly record struct PacingChoice(bool VSync, int FramesPerSecond);

/// <summary>
/// Turns the engine's pacing settings into the window's: the frame rate a component asks for when
/// it is a sensible one (10 to 1000), otherwise the display's refresh rate, or 60 where the display
/// does not say; vertical sync off only when asked for with a count of 0. The loop always waits
/// for its frame time, so it never spins the processor, with or without vertical sync.
/// </summary>
internal static class FramePacer
{
    public const int FallbackRate = 60;

    public static PacingChoice Choose(FramePacing pacing, int monitorRefreshRate)
    {
        ArgumentNullException.ThrowIfNull(pacing);
        int display = monitorRefreshRate is >= 20 and <= 1000 ? monitorRefreshRate : FallbackRate;
        int rate = pacing.TargetFrameRate is >= 10 and <= 1000 ? pacing.TargetFrameRate : display;
        return new PacingChoice(pacing.VSyncCount != 0, rate);
    }
}
