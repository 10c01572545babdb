using BenchmarkDotNet.Running;

namespace PinballArcade.Benchmarks;

/// <summary>Runs the benchmarks: <c>dotnet run -c Release --project bench/PinballArcade.Benchmarks -- --filter '*'</c>
/// (with no set named it lists them and exits with code 2: it never waits for an answer),
/// the window's frame cost with <c>-- --window-bench [--scene NAME] [--autoplay]</c>, the first
/// entry into each table with <c>-- --window-bench --first-entry</c>, or whole
/// simulated games against bare physics with <c>-- --sim-bench [--games N] [--picture]</c>.</summary>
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

        if (!Array.Exists(args, a => Asks.Contains(a)))
        {
            // Without a set named the library would ask which to run and wait for an answer.
            Usage(Console.Error);
            return 2;
        }

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        bool ran = false;
        foreach (var summary in summaries)
        {
            ran = true;
            if (summary.HasCriticalValidationErrors || summary.Reports.Any(r => !r.Success))
            {
                return 1;
            }
        }

        return ran || args.Contains("--list") || args.Contains("--help") || args.Contains("-h") || args.Contains("--info") || args.Contains("--version") ? 0 : 1;
    }

    // The library's options that name what it is to do; without one of them it asks.
    private static readonly string[] Asks = ["--filter", "-f", "--list", "--help", "-h", "--info", "--version"];

    private static void Usage(TextWriter to)
    {
        to.WriteLine("name the benchmarks to run, for example:");
        to.WriteLine("  --filter '*'                      every BenchmarkDotNet benchmark below");
        to.WriteLine("  --filter '*TablePhysics*'         the classes whose names match");
        to.WriteLine("  --list flat                       every benchmark's full name");
        to.WriteLine("  --window-bench [--scene NAME] [--autoplay] [--screenshot FILE]   the window's frame cost against raw raylib");
        to.WriteLine("  --window-bench --first-entry [--runs N]   the first entry into each table, in fresh processes");
        to.WriteLine("  --sim-bench [--games N] [--picture]  whole simulated games against the bare physics in them (--picture: with the picture-only work)");
        to.WriteLine("BenchmarkDotNet classes:");
        var names = new List<string>();
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (Array.Exists(type.GetMethods(), m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), inherit: false)))
            {
                names.Add(type.Name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        foreach (var name in names)
        {
            to.WriteLine("  " + name);
        }
    }
}
