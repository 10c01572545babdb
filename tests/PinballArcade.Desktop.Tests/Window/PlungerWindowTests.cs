using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table2;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Services;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>The plunger in a real window: what its bar and spring show while it is held, and the
/// same shot from the same hold whatever pace the window draws at.</summary>
[Collection(SharedDisplay.Name)]
public sealed class PlungerWindowTests
{
    [WindowTheory]
    [InlineData(PinballGame.Table1, "Canvas/Interfaz/HoldButton")]
    [InlineData(PinballGame.Table2, "Canvas/SafeArea/HoldButton")]
    public void Held_short_middle_and_full_the_bar_fills_across_the_button_and_the_spring_sinks(string scene, string holdPath)
    {
        using var session = WindowSession.Open(PinballGame.Register, scene);
        var plunger = session.Find<ImpulsarResorte>();
        var meter = session.Scene.FindComponent<ChargeMeter>()!;
        Assert.True(session.FramesUntil(() => plunger.ballList.Count > 0 && plunger.ballList[0].Velocity.Length() < 0.05f, 600), "no ball came to rest on the plunger");

        var left = session.WindowPointOf(holdPath, 0.02f);
        var right = session.WindowPointOf(holdPath, 0.98f);
        var spring = plunger.Resorte!;
        float rest = spring.Position.Y;
        RaylibEvents.Down(KeyboardKey.Space);
        var shots = new List<(float Fraction, float Sunk, Picture Picture)>();
        foreach (var (name, share) in new[] { ("short", 0.3f), ("middle", 0.7f), ("full", 1f) })
        {
            Assert.True(session.FramesUntil(() => meter.Fraction >= share, 300), $"the bar never reached {share:P0}");
            var picture = session.Screenshot($"plunger-{scene}-{name}");
            shots.Add((meter.Fraction, rest - spring.Position.Y, picture));
        }

        RaylibEvents.Up(KeyboardKey.Space);
        session.Frames(2);

        // The spring sinks with the charge, and the bar's end moves right across the button.
        Assert.True(shots[0].Sunk > 0.05f && shots[1].Sunk > shots[0].Sunk && shots[2].Sunk > shots[1].Sunk, "the spring did not sink step by step");
        int y = (int)left.Y;
        int Changed(Picture a, Picture b)
        {
            int changed = 0;
            for (int x = (int)left.X; x <= (int)right.X; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                changed += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30 ? 1 : 0;
            }

            return changed;
        }

        // Between a short and a full hold the bar covers most of the button's width anew, more
        // than between the middle and the full one.
        float width = right.X - left.X;
        Assert.True(Changed(shots[0].Picture, shots[2].Picture) > 0.4f * width, "the full bar looks like the short one");
        Assert.True(Changed(shots[1].Picture, shots[2].Picture) < Changed(shots[0].Picture, shots[2].Picture), "the bar did not grow from middle to full");
    }

    [WindowFact]
    public void The_same_hold_gives_the_same_shot_whether_the_window_draws_30_or_144_frames_a_second()
    {
        var first = ShotAtPace(30);
        var second = ShotAtPace(144);
        Assert.Equal(first, second);
    }

    /// <summary>Table 2 in a window drawing at <paramref name="rate"/>: the plunger held with Space
    /// for 48 ticks from tick 300, where the ball is in its flight and which hole it then finds.</summary>
    private static (int Place, float X, float Y) ShotAtPace(int rate)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinball-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new HeadlessHost(new HostOptions { DataDirectory = dir, Seed = 3, Log = new Log(), RethrowComponentErrors = true, ScreenWidth = 540, ScreenHeight = 960 });
        try
        {
            using var window = GameWindow.Open(host, new WindowSettings { Hidden = true, Audio = false }) ?? throw new InvalidOperationException("the window did not open");
            window.ForcedPacing = new PacingChoice(false, rate);
            PinballGame.Register(host);
            host.LoadScene(PinballGame.Table2);
            var juego = host.ActiveScene!.FindComponent<CodigoContadorPuntosPinball2>()!;
            var holes = new List<DetectorAgujeroPinball2>();
            host.ActiveScene.FindComponents(holes);
            void FramesUntil(Func<bool> done, string what)
            {
                for (int i = 0; i < 20 * rate && !done(); i++)
                {
                    Assert.True(window.Frame(), "the window closed");
                }

                Assert.True(done(), what);
            }

            // Both paces press in the frame after tick 300 and let go in the frame after tick 348:
            // the ticks in between see the key held, the frames only group them differently.
            FramesUntil(() => host.Time.Frame >= 300, "tick 300");
            Assert.Equal(300, host.Time.Frame);
            RaylibEvents.Down(KeyboardKey.Space);
            FramesUntil(() => host.Time.Frame >= 348, "tick 348");
            Assert.Equal(348, host.Time.Frame);
            RaylibEvents.Up(KeyboardKey.Space);

            // Where the ball is at tick 420, a frame boundary at both paces, and the hole it finds.
            var ball = juego.gameObjectPelota!;
            FramesUntil(() => host.Time.Frame >= 420, "tick 420");
            Assert.Equal(420, host.Time.Frame);
            var flying = ball.Position;
            FramesUntil(() => juego.cantidadpelotas < 6, "the ball in a hole");
            int place = 0;
            for (int i = 1; i < holes.Count; i++)
            {
                if (Distance(holes[i], ball) < Distance(holes[place], ball))
                {
                    place = i;
                }
            }

            return (place, flying.X, flying.Y);
        }
        finally
        {
            host.Shutdown();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static float Distance(DetectorAgujeroPinball2 hole, GameObject ball) =>
        System.Numerics.Vector3.Distance(hole.GameObject.Position, ball.Position);
}
