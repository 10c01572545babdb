using BenchmarkDotNet.Attributes;
using PinballArcade.Game;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;

namespace PinballArcade.Benchmarks;

/// <summary>
/// One headless frame of the start menu, with the gift on offer and with its countdown running
/// (the clock moves a frame's time each frame, so the caption changes once a second, as it does
/// in play). Both should allocate next to nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private HeadlessHost _offer = null!;
    private HeadlessHost _countdown = null!;
    private ManualWallClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _offer = NewHost(new ManualWallClock(new DateTime(2025, 1, 15, 9, 30, 0)));
        _offer.LoadScene(PinballGame.Menu);

        _clock = new ManualWallClock(new DateTime(2025, 1, 15, 9, 30, 0));
        _countdown = NewHost(_clock);
        _countdown.Settings.SetString("NEXT_REWARD_TIME", _clock.Now.AddDays(1).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        _countdown.LoadScene(PinballGame.Menu);

        // Past the first frames, whose one-off work is not what is measured.
        _offer.Step(10);
        _countdown.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _offer.Shutdown();
        _countdown.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void MenuFrameGiftOnOffer() => _offer.RunFrame(1f / 60f);

    [Benchmark]
    public void MenuFrameCountingDown()
    {
        _clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        _countdown.RunFrame(1f / 60f);
    }

    private static HeadlessHost NewHost(IWallClock clock)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pinball-bench", Guid.NewGuid().ToString("N")),
            WallClock = clock,
        });
        PinballGame.Register(host);
        return host;
    }
}
