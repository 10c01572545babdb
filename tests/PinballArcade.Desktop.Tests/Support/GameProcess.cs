using System.Diagnostics;
using System.Text;

namespace PinballArcade.Desktop.Tests.Support;

/// <summary>Runs the built game as a child process, with a bound on how long it may take.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly object _gate = new();

    private GameProcess(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>Starts the game. With <paramref name="defaultSignals"/> it starts with the
    /// interrupt, hang-up and terminate signals handled as a terminal leaves them: a child keeps
    /// the signals its parent ignores, and a test run started in the background or under nohup
    /// ignores the interrupt and the hang-up, which the game then never hears.</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool defaultSignals = false)
    {
        var start = new ProcessStartInfo(defaultSignals ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (defaultSignals)
        {
            start.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PinballArcade.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => game.Append(game._out, e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(game._err, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs the game to its end, at most <paramref name="seconds"/> seconds.</summary>
    public static (int ExitCode, string Out, string Error) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int seconds = 90)
    {
        using var game = Start(args, environment);
        int code = game.WaitForExit(seconds);
        return (code, game.Output, game.Error);
    }

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _out.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (_gate)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>Waits for the game to end; kills it and fails after <paramref name="seconds"/>.</summary>
    public int WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {seconds} s; output:\n{Output}\n{Error}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>, at most <paramref name="seconds"/> seconds.</summary>
    public bool WaitForOutput(string text, int seconds)
    {
        var until = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!_out.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = TimeSpan.FromSeconds(seconds) - until.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    return _out.ToString().Contains(text, StringComparison.Ordinal);
                }

                Monitor.Wait(_gate, left);
            }
        }

        return true;
    }

    /// <summary>Ends the game with SIGKILL, which no handler sees, and waits for it to be gone.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private void Append(StringBuilder into, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_gate)
        {
            into.AppendLine(line);
            Monitor.PulseAll(_gate);
        }
    }
}
