namespace PinballArcade.Desktop;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowRunner
{
    public static int Run(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Console.Error.WriteLine("this build has no window yet; run with --headless");
        return 3;
    }
}
