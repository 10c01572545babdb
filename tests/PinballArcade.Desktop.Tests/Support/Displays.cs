using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>
/// Where the window tests get a display: the one in DISPLAY, or an Xvfb server of their own.
/// Without either the tests are skipped, with this reason.
/// </summary>
internal static partial class Displays
{
    private static readonly string[] XvfbPlaces = ["/usr/bin/Xvfb", "/usr/local/bin/Xvfb", "/opt/X11/bin/Xvfb"];

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "window tests run on Linux, under Xvfb";
            }

            if (FindXvfb() != null || SetDisplayAnswers())
            {
                return null;
            }

            return "no display answers and no Xvfb was found (apt-get install xvfb)";
        }
    }

    /// <summary>True when DISPLAY is set and an X server answers on it.</summary>
    public static bool SetDisplayAnswers() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && PinballArcade.Desktop.Window.GameWindow.DisplayUsable();

    public static string? FindXvfb()
    {
        foreach (var place in XvfbPlaces)
        {
            if (File.Exists(place))
            {
                return place;
            }
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Sets an environment variable for managed code and for native code (GLFW reads it with getenv).</summary>
    public static void SetEnvironment(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null)
        {
            _ = UnsetEnv(name);
        }
        else
        {
            _ = SetEnv(name, value, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "kill")]
    internal static partial int Kill(int pid, int signal);
}

/// <summary>A window test: skipped, with the reason, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Displays.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window tests: skipped, with the reason, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Displays.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>An Xvfb server of a test's own: it picks a free display number itself and reports it
/// once it accepts clients.</summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(20);
    private readonly Process _process;

    private XvfbServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The DISPLAY of the server, such as ":12".</summary>
    public string Display { get; }

    public static XvfbServer Start(params string[] extra)
    {
        var start = new ProcessStartInfo(Displays.FindXvfb() ?? throw new InvalidOperationException("no Xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "2048x2048x24", "-nolisten", "tcp", .. extra])
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartBound) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            throw new InvalidOperationException($"Xvfb did not report a display within {StartBound.TotalSeconds} s");
        }

        var server = new XvfbServer(process, ":" + line.Result.Trim());

        // Should the test host end without disposing its fixtures, the server still goes with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }

    /// <summary>Ends the server at once, as a crash or a lost connection would.</summary>
    public void Stop()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>
/// The display for the window tests: when DISPLAY is unset, an Xvfb server started for them and
/// stopped after them.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly XvfbServer? _xvfb;
    private readonly string? _previous;

    public DisplayFixture()
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (Displays.SetDisplayAnswers() || Displays.Unavailable != null)
        {
            Display = _previous;
            return;
        }

        _xvfb = XvfbServer.Start();
        Display = _xvfb.Display;
        Displays.SetEnvironment("DISPLAY", Display);
    }

    /// <summary>The display the tests use.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (_xvfb == null)
        {
            return;
        }

        Displays.SetEnvironment("DISPLAY", _previous);
        _xvfb.Dispose();
    }
}

/// <summary>raylib has one window per process: the window tests run one at a time, sharing the display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedDisplay : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
