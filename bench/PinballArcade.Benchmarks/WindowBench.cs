using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PinballArcade.Desktop;
using PinballArcade.Desktop.Rendering;
using PinballArcade.Desktop.Tests.Showcase;
using PinballArcade.Desktop.Window;
using PinballArcade.Platform.Core;
using Raylib_cs;

namespace PinballArcade.Benchmarks;

/// <summary>
/// The window's frame cost, timed by hand: <c>dotnet run -c Release --project bench/PinballArcade.Benchmarks -- --window-bench</c>.
/// The showcase scene (every kind of visual and widget, a banner layer) runs unpaced in a 540 x 960
/// window under X (an Xvfb of its own when DISPLAY is unset). A game frame is input, update and
/// draw up to the buffer swap; the raw frame draws the very same primitives, recorded from a game
/// frame, straight through raylib. Blocks of the two alternate so that drift hits both alike.
/// Bytes allocated are counted on the main thread across steady game frames.
/// </summary>
internal static partial class WindowBench
{
    private const int Warmup = 600;
    private const int Blocks = 20;
    private const int BlockFrames = 100;

    public static int Run(string[] args)
    {
        string scene = ArgValue(args, "--scene") ?? ShowcaseScene.Name;
        using var display = OwnDisplay.IfNeeded();
        var dir = Path.Combine(Path.GetTempPath(), "pinball-window-bench", Guid.NewGuid().ToString("N"));
        using var window = OpenWindow(dir, out var host);
        if (window == null)
        {
            return ExitCodes.NoDisplay;
        }

        ShowcaseScene.Register(host);
        PinballArcade.Game.PinballGame.Register(host);
        bool autoplay = args.Contains("--autoplay");
        SimulationBench.Weighed? weighedBot = null;
        host.SceneLoaded += scene => scene.Physics.Measure = true;
        if (autoplay)
        {
            // The bot plays from the menu into the table asked for (table 1 unless the scene says 2),
            // and the frames are timed while it plays there.
            scene = ArgValue(args, "--scene") ?? PinballArcade.Game.PinballGame.Table1;
            int table = scene == PinballArcade.Game.PinballGame.Table2 ? 2 : 1;
            PinballArcade.Game.Wallet.SaveManager.Write(host.Storage, 100_000_000, 1_000_000);
            var bot = PinballArcade.Game.Autoplay.Autoplayer.Attach(host, 1, PinballArcade.Game.Autoplay.AutoplayOptions.Simulation(table, 5) with { HumanPace = true });

            // The bot plays only in demos and simulations, never in a player's frame: its bytes are
            // weighed apart.
            weighedBot = new SimulationBench.Weighed(bot);
            host.Systems[host.Systems.IndexOf(bot)] = weighedBot;

            // A win on table 2 empties the bag, and the bot would leave to fill it on table 1: the
            // bag is topped up so that the frames timed are the asked table's.
            bot.GameFinished += _ =>
            {
                if (host.ActiveScene?.FindComponent<PinballArcade.Game.Wallet.JuegoVariables>() is { BolsaMonedas: < 1 } wallet)
                {
                    wallet.BolsaMonedas = 1_000_000;
                    wallet.GuardarDatos();
                }
            };
            window.ReadsInput = false;
            host.LoadScene(PinballArcade.Game.PinballGame.Menu);
        }
        else
        {
            host.ScreenLayers.Add(new BannerLayer());
            host.LoadScene(scene);
        }

        window.ForcedPacing = new PacingChoice(VSync: false, FramesPerSecond: 0);
        for (int i = 0; i < Warmup || (autoplay && host.ActiveScene!.Name != scene && i < 60 * Warmup); i++)
        {
            window.Frame();
        }

        var recorder = new DrawRecorder();
        window.Renderer.Painter.Recorder = recorder;
        window.Frame();
        window.Renderer.Painter.Recorder = null;

        bool InScene() => host.ActiveScene?.Name == scene;
        var game = new List<double>(Blocks * BlockFrames);
        int offScene = 0;
        var raw = new List<double>(Blocks * BlockFrames);
        var bytes = new Weights();
        long ticks = Stopwatch.Frequency;
        bool loadedBefore = false;
        for (int block = 0; block < Blocks; block++)
        {
            for (int i = 0; i < BlockFrames; i++)
            {
                // A frame that loads a scene, and the next one (whose picture fills the new scene's
                // caches), are a scene change, not a steady frame: their bytes are kept apart.
                int loads = host.ScenesLoaded;
                int rungs = window.Renderer.Fonts.LoadedRungs;
                long tick = host.Time.Frame;
                var world = host.ActiveScene!.Physics;
                long aether = world.StepBytes;
                long build = world.BuildBytes;
                long botBytes = weighedBot?.Bytes ?? 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                window.Frame();
                game.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / ticks);
                long all = GC.GetAllocatedBytesForCurrentThread() - before;
                offScene += InScene() ? 0 : 1;
                bool loaded = host.ScenesLoaded != loads;
                if (loaded || loadedBefore)
                {
                    bytes.SceneChangeFrames++;
                    bytes.SceneChange += all;
                }
                else if (window.Renderer.Fonts.LoadedRungs != rungs)
                {
                    // A text's first size (a panel's first showing, a caption zooming in): its
                    // atlas is made once and kept for the rest of the run.
                    bytes.NewSizeFrames++;
                    bytes.NewSize += all;
                }
                else
                {
                    bytes.Frames++;
                    bytes.Ticks += host.Time.Frame - tick;
                    bytes.All += all;
                    bytes.Aether += world.StepBytes - aether;
                    bytes.Build += world.BuildBytes - build;
                    bytes.Bot += (weighedBot?.Bytes ?? 0) - botBytes;
                }

                loadedBefore = loaded;
            }

            for (int i = 0; i < BlockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                recorder.Replay();
                Raylib.EndDrawing();
                raw.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / ticks);
            }
        }

        // The picture alone: the renderer's share of the bytes, apart from the engine's frame.
        long drawBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Blocks * BlockFrames; i++)
        {
            Raylib.BeginDrawing();
            window.Renderer.Draw(host);
            Raylib.EndDrawing();
        }

        double drawBytes = (GC.GetAllocatedBytesForCurrentThread() - drawBefore) / (double)(Blocks * BlockFrames);
        string? shot = ArgValue(args, "--screenshot");
        if (shot != null)
        {
            // The picture is of the scene timed: should the bot have wandered off, or an ad cover
            // the table, it is let play until the table shows again (a minute of frames at most).
            var overlay = host.GetService<PinballArcade.Platform.Ads.AdNetwork>()?.Overlay;
            for (int i = 0; i < 3600 && (!InScene() || overlay is { IsOpen: true }); i++)
            {
                window.Frame();
            }

            window.Frame(shot);
            string covered = overlay is { IsOpen: true } ? " (under a full-screen ad)" : string.Empty;
            Console.WriteLine($"screenshot of {host.ActiveScene?.Name}{covered} written to {shot}");
        }

        host.Shutdown();
        double gameMedian = Percentile(game, 0.5);
        double rawMedian = Percentile(raw, 0.5);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"scene {scene} at 540x960, {recorder.Count} primitives a frame, {game.Count} frames each"));
        Console.WriteLine(string.Create(c, $"game frame (input + update + draw): median {gameMedian:F3} ms, p99 {Percentile(game, 0.99):F3} ms"));
        Console.WriteLine(string.Create(c, $"raw raylib, same primitives:       median {rawMedian:F3} ms, p99 {Percentile(raw, 0.99):F3} ms"));
        Console.WriteLine(string.Create(c, $"ratio of medians: {gameMedian / rawMedian:F3}"));
        Console.WriteLine(bytes.Report(drawBytes));
        if (offScene > 0)
        {
            Console.WriteLine(string.Create(c, $"frames timed while another scene than {scene} was showing: {offScene}"));
        }
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>The bytes of the timed frames: the steady ones split into Aether's steps, the bot
    /// and the rest (the game, the engine and the window), and the scene changes' and the first
    /// uses of a font size apart. The ticks are counted because a frame runs as many as its real
    /// time holds: under load a frame holds more of them and so more of Aether's bytes, with
    /// nothing more of ours.</summary>
    private sealed class Weights
    {
        public long Frames;
        public long Ticks;
        public long All;
        public long Aether;

        // Aether's own objects for the bodies it makes and removes between steps (a ball put into play).
        public long Build;
        public long Bot;
        public long SceneChangeFrames;
        public long SceneChange;
        public long NewSizeFrames;
        public long NewSize;

        public string Report(double drawBytes)
        {
            var c = CultureInfo.InvariantCulture;
            double frames = Math.Max(1, Frames);
            long ours = All - Aether - Build - Bot;
            string perTick = Ticks > 0 ? string.Create(c, $"; per tick: Aether's {Aether / (double)Ticks:F1}, ours {ours / (double)Ticks:F2}") : "";
            return string.Create(c, $"bytes allocated per steady frame: {All / frames:F1}: Aether's own {Aether / frames:F1} in its steps and {Build / frames:F2} in the bodies it makes, the player bot's {Bot / frames:F1}, the game's, the engine's and the window's {ours / frames:F2} (drawing alone: {drawBytes:F1}); {Ticks / frames:F2} ticks a frame{perTick}\n")
                + string.Create(c, $"frames of a scene change (left out above): {SceneChangeFrames}, {SceneChange} bytes in all\n")
                + string.Create(c, $"frames that first drew a font size (left out above; each size is made once a run): {NewSizeFrames}, {NewSize} bytes in all");
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    private static string? ArgValue(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The benches' window: 540 x 960, silent, on a host whose data lives in
    /// <paramref name="dir"/>; null, once the no-display line is written, when none opens.</summary>
    internal static GameWindow? OpenWindow(string dir, out DesktopHost host)
    {
        host = new DesktopHost(new HostOptions { DataDirectory = dir, ScreenWidth = 540, ScreenHeight = 960 });
        var window = GameWindow.Open(host, new WindowSettings { Width = 540, Height = 960, Audio = false });
        if (window == null)
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
        }

        return window;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>An Xvfb started for the run when no display is set.</summary>
    internal sealed class OwnDisplay : IDisposable
    {
        private readonly Process _xvfb;

        private OwnDisplay(Process xvfb) => _xvfb = xvfb;

        public static OwnDisplay? IfNeeded()
        {
            if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return null;
            }

            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var xvfb = Process.Start(start)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                xvfb.Kill();
                throw new InvalidOperationException("Xvfb did not start");
            }

            var display = ":" + line.Result.Trim();
            Environment.SetEnvironmentVariable("DISPLAY", display);
            _ = SetEnv("DISPLAY", display, 1);
            return new OwnDisplay(xvfb);
        }

        public void Dispose()
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
            _xvfb.Dispose();
        }
    }
}
