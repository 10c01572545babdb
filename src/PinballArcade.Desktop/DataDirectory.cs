namespace PinballArcade.Desktop;

/// <summary>
/// The per-user data directory: XDG data home on Linux, the roaming application data folder on
/// Windows, Application Support on macOS. It is never a relative path: a game started from
/// another folder must find the same balances, so where no home can be found the player is
/// asked for --data-dir instead.
/// </summary>
internal static class DataDirectory
{
    public const string AppFolder = "PinballArcade";

    /// <summary>The per-user directory, made if need be; null with <paramref name="problem"/> saying why there is none.</summary>
    public static string? PerUser(out string? problem) => PerUser(Environment.GetEnvironmentVariable, out problem);

    /// <summary>As <see cref="PerUser(out string?)"/>, reading the environment through <paramref name="environment"/>.</summary>
    internal static string? PerUser(Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var place = Locate(environment, out problem);
        return place == null ? null : Made(place, out problem);
    }

    /// <summary>The directory given with --data-dir, made if need be; null with
    /// <paramref name="problem"/> saying why it cannot be. A game whose directory cannot exist (a
    /// file stands at its name or on its way) could keep nothing of the session, so it does not
    /// start; a directory that exists but refuses writes is still played on, its balances handed
    /// from scene to scene in memory.</summary>
    public static string? Given(string place, out string? problem) => Made(place, out problem);

    private static string? Made(string place, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(place);
            return place;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the data directory {place} cannot be made ({ex.Message}); give one with --data-dir DIR";
            return null;
        }
    }

    private static string? Locate(Func<string, string?> environment, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            // DoNotVerify: the folder is made below, not silently replaced by an empty path.
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (Path.IsPathFullyQualified(roaming))
            {
                return Path.Combine(roaming, AppFolder);
            }

            problem = "no application data folder was found for this user; give a data directory with --data-dir DIR";
            return null;
        }

        if (!OperatingSystem.IsMacOS())
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, AppFolder);
            }
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            problem = $"no home directory to keep the game's data in (HOME is {(string.IsNullOrEmpty(home) ? "not set" : home)}); give a data directory with --data-dir DIR";
            return null;
        }

        return OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Application Support", AppFolder)
            : Path.Combine(home, ".local", "share", AppFolder);
    }
}
