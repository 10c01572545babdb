namespace PinballArcade.Reliability.Tests.Support;

/// <summary>How big the long runs are: scaled down in the default run, full when the variable
/// PINBALL_RELIABILITY is "full" (run by hand: PINBALL_RELIABILITY=full dotnet test ...).</summary>
internal static class Scale
{
    public static bool Full => string.Equals(Environment.GetEnvironmentVariable("PINBALL_RELIABILITY"), "full", StringComparison.OrdinalIgnoreCase);

    /// <summary>The default run's figure, or the full one.</summary>
    public static int Pick(int scaledDown, int full) => Full ? full : scaledDown;
}
