using BenchmarkDotNet.Running;

namespace PinballArcade.Benchmarks;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/PinballArcade.Benchmarks -- --filter '*'</c>,
/// or the window's frame cost with <c>-- --window-bench [--scene NAME]</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--window-bench"))
        {
            return WindowBench.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
