using BenchmarkDotNet.Running;

namespace PinballArcade.Benchmarks;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/PinballArcade.Benchmarks -- --filter '*'</c>,
/// the window's frame cost with <c>-- --window-bench [--scene NAME] [--autoplay]</c>, the first
/// entry into each table with <c>-- --window-bench --first-entry</c>, or whole
/// simulated games against bare physics with <c>-- --sim-bench [--games N]</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--window-bench") && (args.Contains("--first-entry") || args.Contains("--first-entry-child")))
        {
            return FirstEntryBench.Run(args);
        }

        if (args.Contains("--window-bench"))
        {
            return WindowBench.Run(args);
        }

        if (args.Contains("--sim-bench"))
        {
            return SimulationBench.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
