using PinballArcade.Platform.Core;

namespace PinballArcade.Desktop;

/// <summary>
/// What a run shows its frames on: the window (the real clock, the mouse and keys, a picture and
/// sound) or nothing at all (a manual clock, no input but the bot's, no picture). The two differ
/// only there; <see cref="GameRunner"/> owns everything else about a run.
/// </summary>
internal interface IRunSurface : IDisposable
{
    /// <summary>The host whose frames run here.</summary>
    Host Host { get; }

    /// <summary>The length of a frame the run counts with when it runs for some seconds.</summary>
    double FrameSeconds { get; }

    /// <summary>The scene has been loaded; the first frame comes next.</summary>
    void Begin(string scene);

    /// <summary>The player bot has the pointer and the keys to itself.</summary>
    void GiveInputToBot();

    /// <summary>Runs (and shows) one frame; with <paramref name="screenshotPath"/> its picture is
    /// written there. False, with nothing run, once the surface is closing.</summary>
    bool Frame(string? screenshotPath, out string? screenshotError);

    /// <summary>Asks the run to end after the current frame (a signal); any thread may ask.</summary>
    void RequestClose();
}
