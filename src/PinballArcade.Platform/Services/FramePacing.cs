namespace PinballArcade.Platform.Services;

/// <summary>Frame pacing: vertical sync count and target frame rate (-1 is the platform's default).</summary>
public sealed class FramePacing
{
    /// <summary>0 turns vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second to aim for; -1 is the platform's default rate.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
