using System.Diagnostics;
using System.Globalization;
using PinballArcade.Game;
using PinballArcade.Platform.Core;

namespace PinballArcade.Benchmarks;

/// <summary>
/// Whole simulated table-1 games timed by hand: <c>-- --sim-bench [--games N]</c>. Every frame is
/// timed and weighed, and so is every Aether step inside it, so the figures say what the engine
/// and the game add to the physics of the very same world in the very same states. A frame
/// "between catches" is one in which no ball was caught or launched, no panel came or went and
/// no scene was loaded; "all frames in play" are every frame but those that load a scene, so they
/// weigh the events too. The same games are then played with nothing measured inside them and
/// with only the steps timed, since the instrument costs something of its own. Scene changes are timed as well.
/// </summary>
internal static class SimulationBench
{
    public static int Run(string[] args)
    {
        int games = int.TryParse(ArgValue(args, "--games"), NumberStyles.None, CultureInfo.InvariantCulture, out int g) ? g : 400;
        // As the simulator plays, nothing is drawn, unless --picture asks for the player's frame.
        bool picture = Array.IndexOf(args, "--picture") >= 0;
        using var play = new PlayBenchmarks.Playing(1, measure: true, drawsNothing: !picture);
        var host = play.Host;

        // Warm up: the first games pay for the compiler.
        int warm = play.Bot.GamesPlayed + 20;
        while (play.Bot.GamesPlayed < warm)
        {
            host.Step();
        }

        // The bot now and then goes by the menu; every world it plays in is counted.
        var worlds = new List<Platform.Physics.PhysicsWorld> { host.ActiveScene!.Physics };
        var at = new List<(long Ticks, long Bytes, long Steps)> { (worlds[0].StepTicks, worlds[0].StepBytes, worlds[0].AetherSteps) };
        var c = host.ActiveScene.FindComponent<Game.Table1.ContardorDePuntosPinball>();
        var plunger = host.ActiveScene.FindComponent<Game.Mechanics.ImpulsarResorte>();
        bool loaded = false;
        host.SceneLoaded += scene =>
        {
            loaded = true;
            worlds.Add(scene.Physics);
            at.Add((0, 0, 0));
            c = scene.FindComponent<Game.Table1.ContardorDePuntosPinball>();
            plunger = scene.FindComponent<Game.Mechanics.ImpulsarResorte>();
        };
        // The bot is weighed apart: it plays only in simulations and demos, never in a player's frame.
        var bot = new Weighed(play.Bot);
        host.Systems[host.Systems.IndexOf(play.Bot)] = bot;
        int target = play.Bot.GamesPlayed + games;
        long frames = 0;
        long steadyFrames = 0;
        long steadyBytes = 0;
        long steadyAetherBytes = 0;
        long steadyZero = 0;
        long steadyOurs = 0;
        long steadyBotBytes = 0;

        // Of the frames between catches, those that hand the player's data to the store (a game's
        // end records the player's figures, a payout the balances): a save is an event of its own.
        long savingFrames = 0;
        long savingBytes = 0;
        long savingOurs = 0;

        // Every frame but those that load a scene: the events (catches, launches, panels, the
        // wheel, restarts) with the steady frames between them.
        long playFrames = 0;
        long playBytes = 0;
        long playAetherBytes = 0;
        long playBuildBytes = 0;
        long playBotBytes = 0;
        long changeFrames = 0;
        long changeBytes = 0;
        double start = host.Time.UnscaledNow;
        long wall = 0;
        while (play.Bot.GamesPlayed < target)
        {
            var physics = host.ActiveScene!.Physics;
            int balls = c?.cantidadpelotas ?? -1;
            int lane = plunger?.ballList.Count ?? -1;
            long aether = physics.StepBytes;
            long build = physics.BuildBytes;
            long botBefore = bot.Bytes;
            long writes = host.Storage.Writes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            wall += Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            long aetherNow = physics.StepBytes - aether;
            long botNow = bot.Bytes - botBefore;
            if (loaded)
            {
                // The new world's steps of this frame, if any, are in the bytes; a load's bytes dwarf them.
                loaded = false;
                changeFrames++;
                changeBytes += bytes;
                continue;
            }

            playFrames++;
            playBytes += bytes;
            playAetherBytes += aetherNow;
            playBuildBytes += physics.BuildBytes - build;
            playBotBytes += botNow;
            bool steady = c != null && plunger != null && host.ActiveScene!.Physics == physics && balls == c.cantidadpelotas && lane == plunger.ballList.Count
                && !c.PanelMasPelotas.ActiveSelf && !c.mostrarganaste.ActiveSelf && !c.mostrarperdiste.ActiveSelf && !c.PanelPickerWhell.ActiveSelf;
            if (steady)
            {
                steadyFrames++;
                steadyBytes += bytes;
                steadyAetherBytes += aetherNow;
                steadyBotBytes += botNow;
                steadyZero += bytes == 0 ? 1 : 0;
                steadyOurs += bytes > aetherNow + botNow ? 1 : 0;
                if (host.Storage.Writes != writes)
                {
                    savingFrames++;
                    savingBytes += bytes - aetherNow - botNow;
                    savingOurs += bytes > aetherNow + botNow ? 1 : 0;
                }
            }
        }

        long aetherTicks = 0;
        long aetherBytes = 0;
        long steps = 0;
        for (int i = 0; i < worlds.Count; i++)
        {
            aetherTicks += worlds[i].StepTicks - at[i].Ticks;
            aetherBytes += worlds[i].StepBytes - at[i].Bytes;
            steps += worlds[i].AetherSteps - at[i].Steps;
        }

        double wallSeconds = wall / (double)Stopwatch.Frequency;
        double aetherSeconds = aetherTicks / (double)Stopwatch.Frequency;
        double played = host.Time.UnscaledNow - start;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(picture ? "with the picture kept up to date, as in a window" : "as the simulator plays: nothing drawn, so the picture-only components are not called (--picture times them too)");
        Console.WriteLine(string.Create(inv, $"{games} table-1 games at stake 5: {frames} frames, {steps} Aether steps, {worlds.Count - 1} visits to the menu, {played:0} s of play"));
        Console.WriteLine(string.Create(inv, $"wall time {wallSeconds:0.000} s: {played / wallSeconds:0} times faster than real time, {wallSeconds * 1e6 / frames:0.00} us a frame"));
        Console.WriteLine(string.Create(inv, $"inside Aether's steps: {aetherSeconds:0.000} s; the whole frame costs {wallSeconds / aetherSeconds:0.000} times the bare steps (engine and game: {100 * ((wallSeconds / aetherSeconds) - 1):0.0}% on top)"));
        double botSeconds = bot.Ticks / (double)Stopwatch.Frequency;
        Console.WriteLine(string.Create(inv, $"the player bot's share: {botSeconds:0.000} s; without it a frame costs {(wallSeconds - botSeconds) / aetherSeconds:0.000} times the bare steps"));
        Console.WriteLine(string.Create(inv, $"bytes allocated: {aetherBytes} inside Aether's steps in all ({aetherBytes / (double)Math.Max(1, steps):0.0} a step)"));
        double perFrame = Math.Max(1, steadyFrames);
        Console.WriteLine(string.Create(inv, $"frames between catches: {steadyFrames}, {steadyZero} of them allocating nothing; {steadyBytes / perFrame:0.0} bytes a frame: Aether's own {steadyAetherBytes / perFrame:0.0}, the player bot's {steadyBotBytes / perFrame:0.0}, the game's and the engine's {(steadyBytes - steadyAetherBytes - steadyBotBytes) / perFrame:0.00}; {steadyOurs} frames allocated outside Aether and the bot"));
        double quiet = Math.Max(1, steadyFrames - savingFrames);
        Console.WriteLine(string.Create(inv, $"of them, frames that save the player's data (a game's end, a payout): {savingFrames}, {savingBytes} bytes of the game's and the engine's in all, {savingOurs} allocating; the rest: the game's and the engine's {(steadyBytes - steadyAetherBytes - steadyBotBytes - savingBytes) / quiet:0.000} bytes a frame, {steadyOurs - savingOurs} frames allocating outside Aether and the bot"));
        double inPlay = Math.Max(1, playFrames);
        long ours = playBytes - playAetherBytes - playBuildBytes - playBotBytes;
        Console.WriteLine(string.Create(inv, $"all frames in play, events with them: {playFrames}; {playBytes / inPlay:0.0} bytes a frame: Aether's own {playAetherBytes / inPlay:0.0} in its steps and {playBuildBytes / inPlay:0.00} in the bodies it makes for balls put into play ({playBuildBytes / (double)games:0} a game), the player bot's {playBotBytes / inPlay:0.0}, the game's and the engine's {ours / inPlay:0.00} ({ours / (double)games:0} a game)"));
        Console.WriteLine(string.Create(inv, $"frames that load a scene (left out above): {changeFrames}, {changeBytes} bytes in all"));
        var world = host.ActiveScene!.Physics;
        Console.WriteLine(string.Create(inv, $"the table's physics world: {world.AetherBodyCount} Aether bodies, {world.AetherFixtureCount} fixtures, {world.Sensors.Count} sensors tested by the engine"));
        PlayAgain(games, picture, timeSteps: false, frames, aetherSeconds, played);
        PlayAgain(games, picture, timeSteps: true, frames, aetherSeconds, played);
        SceneChanges(host);
        return 0;
    }

    /// <summary>Plays the same games again, as the simulator plays them, with nothing timed or
    /// weighed inside them, or (<paramref name="timeSteps"/>) with only Aether's steps timed: the
    /// clock reads around every frame, every step and the bot and the byte counts of the first run
    /// are a cost of their own, which that run counts as the engine's. A pair of clock reads a
    /// step is the least instrument that still tells the steps from the rest of the frame.</summary>
    private static void PlayAgain(int games, bool picture, bool timeSteps, long measuredFrames, double measuredAether, double measuredPlay)
    {
        using var play = new PlayBenchmarks.Playing(1, measure: timeSteps, drawsNothing: !picture);
        var host = play.Host;
        int warm = play.Bot.GamesPlayed + 20;
        while (play.Bot.GamesPlayed < warm)
        {
            host.Step();
        }

        var worlds = new List<Platform.Physics.PhysicsWorld> { host.ActiveScene!.Physics };
        var from = new List<(long Ticks, long Steps)> { (worlds[0].StepTicks, worlds[0].AetherSteps) };
        host.SceneLoaded += scene =>
        {
            worlds.Add(scene.Physics);
            from.Add((0, 0));
        };
        int target = play.Bot.GamesPlayed + games;
        long frame0 = host.Time.Frame;
        double start = host.Time.UnscaledNow;
        long t0 = Stopwatch.GetTimestamp();
        while (play.Bot.GamesPlayed < target)
        {
            host.Step();
        }

        double wallSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long frames = host.Time.Frame - frame0;
        double played = host.Time.UnscaledNow - start;
        var inv = CultureInfo.InvariantCulture;
        string same = frames == measuredFrames && Math.Abs(played - measuredPlay) < 1e-6 ? "the same frames" : string.Create(inv, $"NOT the same games: {frames} frames against {measuredFrames}");
        if (!timeSteps)
        {
            Console.WriteLine(string.Create(inv, $"the same games again with nothing measured inside them ({same}): wall time {wallSeconds:0.000} s, {played / wallSeconds:0} times faster than real time, {wallSeconds * 1e6 / frames:0.00} us a frame, {wallSeconds / measuredAether:0.000} times the measured run's Aether steps"));
            return;
        }

        long ticks = 0;
        long steps = 0;
        for (int i = 0; i < worlds.Count; i++)
        {
            ticks += worlds[i].StepTicks - from[i].Ticks;
            steps += worlds[i].AetherSteps - from[i].Steps;
        }

        double aetherSeconds = ticks / (double)Stopwatch.Frequency;
        double read = ClockReadSeconds();
        Console.WriteLine(string.Create(inv, $"the same games with only Aether's steps timed ({same}): wall time {wallSeconds:0.000} s, {played / wallSeconds:0} times faster than real time, inside Aether's steps {aetherSeconds:0.000} s; the whole frame costs {wallSeconds / aetherSeconds:0.000} times the bare steps"));
        // A step's clock pair is paid once inside its interval and once outside it, so the ratio
        // above still holds a read's cost a step on each side; taking them out bounds the truth.
        double inside = aetherSeconds - (steps * read);
        double outside = wallSeconds - (2 * steps * read);
        Console.WriteLine(string.Create(inv, $"a clock read costs {read * 1e9:0.0} ns here; without the {2 * steps} reads the ratio would be {outside / inside:0.000}"));
    }

    /// <summary>The cost of one <see cref="Stopwatch.GetTimestamp"/>, the least of a few rounds.</summary>
    private static double ClockReadSeconds()
    {
        const int Reads = 1_000_000;
        double best = double.MaxValue;
        long sink = 0;
        for (int round = 0; round < 5; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Reads; i++)
            {
                sink ^= Stopwatch.GetTimestamp();
            }

            best = Math.Min(best, (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / (Reads + 1));
        }

        GC.KeepAlive(sink);
        return best;
    }

    /// <summary>Times loading each scene, as a scene change does.</summary>
    private static void SceneChanges(HeadlessHost host)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var name in PinballGame.SceneNames)
        {
            host.LoadScene(name);
            host.Step(2);
            var times = new List<double>();
            for (int i = 0; i < 30; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.LoadScene(name);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Step(2);
            }

            times.Sort();
            Console.WriteLine(string.Create(inv, $"scene change to {name}: median {times[times.Count / 2]:0.00} ms, slowest {times[^1]:0.00} ms"));
        }
    }

    /// <summary>A host system whose bytes and time are counted.</summary>
    internal sealed class Weighed(IHostSystem inner) : IHostSystem
    {
        public long Bytes { get; private set; }

        /// <summary>Its time, in <see cref="Stopwatch"/> ticks.</summary>
        public long Ticks { get; private set; }

        public void OnFrame(Host host)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            inner.OnFrame(host);
            Ticks += Stopwatch.GetTimestamp() - t0;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static string? ArgValue(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
