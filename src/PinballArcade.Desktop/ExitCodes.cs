namespace PinballArcade.Desktop;

/// <summary>How the game's process ends; README lists the same codes.</summary>
internal static class ExitCodes
{
    /// <summary>The run ended as asked (its frames ran, the window was closed, a signal came).</summary>
    public const int Done = 0;

    /// <summary>Something the run was asked to write (a dump, a screenshot, the sounds) could not be
    /// written, or the game met an error it could not go on from.</summary>
    public const int Failed = 1;

    /// <summary>The command line or the environment cannot be used; one line says why.</summary>
    public const int Usage = 2;

    /// <summary>No display to open the window on, or the display was lost while the game ran.</summary>
    public const int NoDisplay = 3;
}
