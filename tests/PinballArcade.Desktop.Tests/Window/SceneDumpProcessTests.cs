using System.Text.Json;
using PinballArcade.Desktop.Tests.Support;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>The scene dump's interface rectangles and font sizes, from the built game with and
/// without a window.</summary>
[Collection(SharedDisplay.Name)]
public sealed class SceneDumpProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pinball-dump-tests", Guid.NewGuid().ToString("N"));

    public SceneDumpProcessTests() => Directory.CreateDirectory(_dir);

    [WindowTheory]
    [InlineData("Pinball1", "Canvas/Interfaz", "Canvas/Interfaz/PanelGanaste")]
    [InlineData("inicio", "Canvas/SafeArea", "Canvas/PanelSalir/Box")]
    public void A_headless_run_on_a_screen_dumps_the_rectangles_and_font_sizes_the_window_draws(string scene, string panel, string hidden)
    {
        string[] screen = ["--window", "1080x2400", "--safe-area", "0,63,1080,2249"];
        var headless = Dump(scene, "headless", ["--headless", .. screen]);
        var window = Dump(scene, "window", ["--hidden", .. screen]);

        using var a = JsonDocument.Parse(File.ReadAllText(headless));
        using var b = JsonDocument.Parse(File.ReadAllText(window));
        var fromHeadless = Layout(a);
        var fromWindow = Layout(b);
        Assert.Equal(fromWindow.Count, fromHeadless.Count);
        for (int i = 0; i < fromWindow.Count; i++)
        {
            Assert.Equal(fromWindow[i], fromHeadless[i]);
        }

        // The panel is the safe area (origin top-left: 88 px of notch, 63 px of gesture bar) as
        // fractions of the letterboxed 1080 x 1920 picture, 240 px down the window.
        var entries = LayoutCheck.Read(a);
        var safe = entries.Single(e => e.Path == panel);
        Assert.Equal(new[] { 0f, 240f + (1920f * 88f / 2400f), 1080f, 1920f * 2249f / 2400f }, Corners(safe), new Tolerance());

        // A hidden panel keeps its entry, marked inactive, with where it would be.
        var box = entries.First(e => e.Path == hidden);
        Assert.False(box.Active);
        Assert.NotNull(box.Rect);
        Assert.True(LayoutCheck.Inside(box.Rect!.Value, safe.Rect!.Value), $"{hidden} {box.Rect} is not in the safe panel {safe.Rect}");

        // Every text has a size in pixels: interface texts by the canvas, world texts by the camera.
        Assert.All(entries.SelectMany(e => e.Texts), t => Assert.True(t.FontPx > 0f, $"\"{t.Text}\" has no size"));
    }

    private string Dump(string scene, string name, string[] args)
    {
        var file = Path.Combine(_dir, name + ".json");
        var home = Path.Combine(_dir, "quiet-home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var (code, output, error) = GameProcess.Run(
            [.. args, "--scene", scene, "--frames", "20", "--dump", file, "--data-dir", Path.Combine(_dir, name)],
            new Dictionary<string, string?> { ["HOME"] = home });
        Assert.True(code == 0, $"exit code {code}\n{output}\n{error}");
        return file;
    }

    /// <summary>Each object's path with its rectangle and its texts' sizes, in the dump's order.</summary>
    private static List<string> Layout(JsonDocument dump)
    {
        var lines = new List<string>();
        foreach (var e in LayoutCheck.Read(dump))
        {
            string rect = e.Rect is { } r ? LayoutCheck.Show(r) : "-";
            lines.Add($"{e.Path} {rect} {string.Join(' ', e.Texts.Select(t => t.FontPx.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)))}");
        }

        return lines;
    }

    private static float[] Corners(DumpEntry e) => [e.Rect!.Value.X, e.Rect!.Value.Y, e.Rect!.Value.Width, e.Rect!.Value.Height];

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.05f;

        public int GetHashCode(float obj) => 0;
    }
}
