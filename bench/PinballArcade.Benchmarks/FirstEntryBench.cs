using System.Diagnostics;
using System.Globalization;
using PinballArcade.Desktop;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;

namespace PinballArcade.Benchmarks;

/// <summary>
/// How long a player waits the first time a table opens: <c>-- --window-bench --first-entry [--runs N]</c>.
/// Every run is a fresh process (nothing compiled, no font rasterised), which opens the window on
/// the menu, idles there for two seconds as a player reading it would, and then enters one table.
/// The entry is timed from the start of the frame that asks for the table to the end of the first
/// frame that shows it; the next frames are timed too, since work left to them is felt just the same.
/// </summary>
internal static class FirstEntryBench
{
    private const string ChildFlag = "--first-entry-child";
    private const int IdleFrames = 120;
    private const int AfterFrames = 5;

    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, ChildFlag);
        if (i >= 0 && i + 1 < args.Length)
        {
            return Child(args[i + 1]);
        }

        int runs = int.TryParse(ArgValue(args, "--runs"), NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? Math.Max(1, r) : 5;
        var inv = CultureInfo.InvariantCulture;
        foreach (var scene in new[] { PinballGame.Table1, PinballGame.Table2 })
        {
            var entries = new List<double>();
            var menus = new List<double>();
            var nexts = new List<double>();
            var loads = new List<double>();
            var methods = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                var line = RunChild(scene);
                if (line == null)
                {
                    Console.Error.WriteLine($"first entry into {scene}: the child run failed");
                    return 1;
                }

                var parts = line.Split(' ');
                menus.Add(double.Parse(parts[0], inv));
                entries.Add(double.Parse(parts[1], inv));
                nexts.Add(double.Parse(parts[2], inv));
                loads.Add(double.Parse(parts[3], inv));
                methods.Add(double.Parse(parts[4], inv));
            }

            Console.WriteLine(string.Create(inv, $"first entry into {scene}: median {Median(entries):0.0} ms (runs {string.Join(", ", entries.Select(e => e.ToString("0.0", inv)))}), of which the scene change {Median(loads):0.0} ms and the first frame the rest; {Median(methods):0} methods compiled on the way; slowest of the next {AfterFrames} frames, median {Median(nexts):0.0} ms; first menu frame {Median(menus):0} ms after the process started"));
        }

        return 0;
    }

    private static string? RunChild(string scene)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("--window-bench");
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(scene);
        using var child = Process.Start(start)!;
        string? result = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("entry ", StringComparison.Ordinal))
            {
                result = line["entry ".Length..];
            }
        }

        child.WaitForExit();
        return child.ExitCode == 0 ? result : null;
    }

    private static int Child(string scene)
    {
        using var display = WindowBench.OwnDisplay.IfNeeded();
        var dir = Path.Combine(Path.GetTempPath(), "pinball-entry-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Game.Wallet.SaveManager.Write(dir, 10_000, 1_000);
        using var window = WindowBench.OpenWindow(dir, out var host);
        if (window == null)
        {
            return ExitCodes.NoDisplay;
        }

        PinballGame.Register(host);
        host.LoadScene(PinballGame.Menu);
        host.RestartClock();
        window.Frame();
        double menu = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // Paced as the game is, so that the menu's idle time is real time.
        for (int i = 0; i < IdleFrames; i++)
        {
            window.Frame();
        }

        // The entry itself runs unpaced, so that the wait for the next frame is not counted: the
        // scene change a button asks for, then the first frame of the table, update and drawing.
        window.ForcedPacing = new PacingChoice(VSync: false, FramesPerSecond: 0);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long t0 = Stopwatch.GetTimestamp();
        host.LoadScene(scene);
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        window.Frame();
        double entry = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
        double next = 0;
        for (int i = 0; i < AfterFrames; i++)
        {
            long t1 = Stopwatch.GetTimestamp();
            window.Frame();
            next = Math.Max(next, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }

        host.Shutdown();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"entry {menu:0.0} {entry:0.00} {next:0.00} {load:0.00} {compiled}"));
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string? ArgValue(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
