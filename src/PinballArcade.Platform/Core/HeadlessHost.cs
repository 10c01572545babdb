namespace PinballArcade.Platform.Core;

/// <summary>
/// A host without a window or sound: its clock is manual, advanced by a fixed frame duration
/// (1/60 s unless set) each time a frame is run. Tests, the simulator and the autoplayer use it.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions options)
        : base(options)
    {
    }

    /// <summary>The duration of one frame in seconds.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> of game time (rounded up).</summary>
    public void Advance(double seconds) => Step(FramesFor(seconds));

    /// <summary>The number of frames that make up a duration (rounded up, at least 0).</summary>
    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling((seconds / FrameSeconds) - 1e-6));
}
