using PinballArcade.Platform.Core;

namespace PinballArcade.Desktop;

/// <summary>A run without a window or sound: frames of game time as fast as the machine allows.</summary>
internal sealed class HeadlessSurface(HeadlessHost host) : IRunSurface
{
    private volatile bool _closing;

    public Host Host => host;

    public double FrameSeconds => host.FrameSeconds;

    public void Begin(string scene)
    {
    }

    public void GiveInputToBot()
    {
    }

    public bool Frame(string? screenshotPath, out string? screenshotError)
    {
        screenshotError = screenshotPath == null ? null : "a headless run draws no picture";
        if (_closing)
        {
            return false;
        }

        host.Step();
        return true;
    }

    public void RequestClose() => _closing = true;

    public void Dispose()
    {
    }
}
