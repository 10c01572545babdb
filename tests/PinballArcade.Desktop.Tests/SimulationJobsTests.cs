/*
 * Runs the game as a separate process and checks its exit code, printed report and JSON report
 * files. The Game helper starts the runs, File names paths in a temporary directory, and
 * WithoutTiming makes two reports comparable. xUnit creates an instance for each test case, so
 * every case gets a fresh directory from the constructor and Dispose removes it.
 */
using PinballArcade.Desktop.Tests.Support;

namespace PinballArcade.Desktop.Tests;

/// <summary>The simulator spread over worker processes, and its reports merged from files.</summary>
public sealed class SimulationJobsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and simultaneous test runs from reading each other's reports.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-jobs-tests", Guid.NewGuid().ToString("N"));

    public SimulationJobsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup is best effort: an IOException while deleting must not turn a passed test into a
        // failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Hides the File class inside this type, which is why file calls below spell out
    /// System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Drops the lines that start with "timing:", as these differ between runs even when the
    /// simulated games are the same.
    /// </summary>
    private static string WithoutTiming(string report) =>
        string.Join('\n', report.Split('\n').Where(l => !l.StartsWith("timing:", StringComparison.Ordinal)));

    private static (int Code, string Out, string Error) Game(params string[] args) => GameProcess.Run(args, seconds: 240);

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void A_run_on_workers_prints_the_report_of_one_process_and_its_parts_merge_into_it(string table)
    {
        var one = Game("--simulate", "6", "--table", table, "--seed", "4", "--jobs", "1", "--report-json", File("one.json"));
        var three = Game("--simulate", "6", "--table", table, "--seed", "4", "--jobs", "3");
        Assert.Equal(0, one.Code);
        Assert.Equal(0, three.Code);
        Assert.Contains("simulated 6 games on table " + table, one.Out, StringComparison.Ordinal);
        Assert.Contains("on 3 processes at once", three.Out, StringComparison.Ordinal);
        // The seed and the game numbers must decide the results, not how the games were shared
        // among processes.
        Assert.Equal(WithoutTiming(one.Out), WithoutTiming(three.Out));

        // The same games played as two parts on two "machines", merged in the other order.
        Assert.Equal(0, Game("--simulate", "4", "--table", table, "--seed", "4", "--jobs", "2", "--report-json", File("a.json")).Code);
        // Continues where the first part stopped: games 0 to 3 there and 4 to 5 here make up the
        // six of the single run.
        Assert.Equal(0, Game("--simulate", "2", "--table", table, "--seed", "4", "--first-game", "4", "--jobs", "1", "--report-json", File("b.json")).Code);
        var merged = Game("--merge", File("b.json"), File("a.json"), "--report-json", File("merged.json"));
        Assert.Equal(0, merged.Code);
        Assert.Equal(WithoutTiming(one.Out), WithoutTiming(merged.Out));
        Assert.True(System.IO.File.Exists(File("merged.json")));
    }

    [Fact]
    public void Reports_that_cannot_be_merged_are_refused_with_the_file_and_the_reason()
    {
        Assert.Equal(0, Game("--simulate", "1", "--seed", "2", "--jobs", "1", "--report-json", File("r.json")).Code);
        // JSON cut off after the colon, so the file can be read but not parsed.
        System.IO.File.WriteAllText(File("junk.json"), "{\"report\":");

        // The cases are overlapping games, an unparseable file and an absent one. A single-game
        // report covers games 0 to 0, so merging it with itself would count that game twice.
        var cases = new (string[] Files, string Says)[]
        {
            ([File("r.json"), File("r.json")], "both hold games 0 to 0 of seed 2"),
            ([File("r.json"), File("junk.json")], "junk.json: not a simulation report"),
            ([File("r.json"), File("missing.json")], "could not read the report"),
        };
        foreach (var (files, says) in cases)
        {
            var run = Game(["--merge", .. files]);
            Assert.Equal(1, run.Code);
            Assert.Contains(says, run.Error, StringComparison.Ordinal);
            // A refused merge must not print a partial report beside its error.
            Assert.DoesNotContain("simulated", run.Out, StringComparison.Ordinal);
        }
    }
}
