using BenchmarkDotNet.Attributes;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Screen;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Ui;

namespace PinballArcade.Benchmarks;

/// <summary>
/// What fitting the screen costs a frame: a letterboxed scene with the camera, safe-area and pacing
/// components against the same scene without them (both should allocate nothing in steady play),
/// and a frame in which the window has just been resized, which recomputes the viewport.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private HeadlessHost _fitted = null!;
    private HeadlessHost _plain = null!;
    private HeadlessHost _resized = null!;
    private bool _tall;

    [GlobalSetup]
    public void Setup()
    {
        _fitted = NewHost(fitted: true);
        _plain = NewHost(fitted: false);
        _resized = NewHost(fitted: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fitted.Shutdown();
        _plain.Shutdown();
        _resized.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutScreenComponents() => _plain.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWithScreenComponents() => _fitted.RunFrame(1f / 60f);

    /// <summary>Alternates between two letterboxed sizes, so the background camera stays and
    /// only the viewport and the anchors are computed again.</summary>
    [Benchmark]
    public void FrameAfterAResize()
    {
        _tall = !_tall;
        _resized.Screen.Resize(1080, _tall ? 2400 : 2340);
        _resized.RunFrame(1f / 60f);
    }

    private static HeadlessHost NewHost(bool fitted)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-bench", Guid.NewGuid().ToString("N")),
            ScreenWidth = 1080,
            ScreenHeight = 2400,
        });
        host.Scenes.Register("screen", scene =>
        {
            var camera = SceneKit.MainCamera(scene, Theme.Backdrop);
            var canvas = SceneKit.Canvas(scene, camera: camera);
            var panel = SceneKit.Element(canvas, "Interfaz", RectLayout.Fill());
            SceneKit.Button(panel, "Boton", RectLayout.At(0.5f, 0.5f, 300f, 120f), "OK");
            if (fitted)
            {
                ScreenSetup.Apply(scene, camera, canvas, panel);
            }
        });
        host.Screen.SafeArea = new Platform.Services.RectF(0f, 63f, 1080f, 2249f);
        host.LoadScene("screen");
        return host;
    }
}
