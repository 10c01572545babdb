using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Game.Mechanics;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Input;
using Raylib_cs;

namespace PinballArcade.Desktop.Tests.Window;

/// <summary>Whole table-1 games in the real window, from the menu to the payout, with the keyboard
/// alone (real key events from the X server) and with a gamepad alone (the window's gamepad
/// reading, handed a pad that is plugged in once the game runs).</summary>
[Collection(SharedDisplay.Name)]
public class KeyboardAndPadGameTests
{
    private const int Coins = 100;

    [WindowFact]
    public void A_table_1_game_from_the_menu_to_the_payout_with_the_keyboard_alone()
    {
        using var session = Open();
        using var x = XTest.Open(out var why) ?? throw new InvalidOperationException(why);
        session.Frames(3);

        // With no window manager the keyboard goes to the window under the pointer.
        x.MoveTo(new System.Numerics.Vector2(20, 20));
        var hands = new KeyboardHands(session, x);
        var game = Play(session, hands, screenshots: true, atTable: null);
        Assert.Equal(0, game.MousePresses);
    }

    [WindowFact]
    public void A_table_1_game_from_the_menu_to_the_payout_with_a_gamepad_plugged_in_mid_game()
    {
        using var session = Open();
        var pad = new ScriptedPad();
        session.Window.Input.Gamepads = pad;
        session.Frames(10);
        Assert.Equal(-1, session.Window.Input.Pad);

        pad.Plugged = true;
        session.Frames(2);
        Assert.Equal(1, session.Log.Count("gamepad 1 plays: Test Pad"));
        // Pulled out at the table and plugged in again: the game follows it.
        void Replug()
        {
            pad.Plugged = false;
            session.Frames(5);
            Assert.Equal(1, session.Log.Count("gamepad unplugged"));
            pad.Plugged = true;
            session.Frames(2);
            Assert.Equal(2, session.Log.Count("gamepad 1 plays: Test Pad"));
        }

        var game = Play(session, new PadHands(session, pad), screenshots: false, atTable: Replug);
        Assert.Equal(0, game.MousePresses);
    }

    private static WindowSession Open() =>
        WindowSession.Open(PinballGame.Register, PinballGame.Menu, visible: true, prepare: dir => Assert.Null(SaveManager.Write(dir, Coins, 0)));

    /// <summary>Menu to table 1 with the focus, then the plunger until the game ends; answers the
    /// offer of more balls with NO THANKS and closes the ads that come. Checks the payout.</summary>
    private static MouseWatch Play(WindowSession session, IHands hands, bool screenshots, Action? atTable)
    {
        var mouse = new MouseWatch();
        session.Host.Systems.Add(mouse);
        var focus = session.Host.Focus;
        Assert.False(session.Host.Pause.IsOpen, "the game paused before it was played (the window lost the focus)");
        hands.Tap(Key.Down);
        Assert.True(session.FramesUntil(() => focus.Visible, 60), $"the focus ring did not show (hook {WindowEvents.Installed}, focused {Raylib.IsWindowFocused()}, at {Raylib.GetWindowPosition()}, mouse {Raylib.GetMousePosition()})");
        Assert.Equal("BotonTabla1", focus.Focused!.GameObject.Name);
        if (screenshots)
        {
            // The ring in gold just above the focused button, whatever the layout puts where.
            var picture = session.Screenshot("focus-ring-menu");
            var r = focus.FocusedRect!.Value;
            float unit = session.Host.Screen.Width / 1080f;
            float ringY = r.YMax + (MathF.Max(2f, 7f * unit) + (MathF.Max(2f, 9f * unit) / 2f));
            picture.AssertColor((int)(r.X + (r.Width / 2f)), (int)(session.Host.Screen.Height - ringY), 255, 214, 64, tolerance: 40, what: "focus ring");
        }

        hands.Tap(Key.Enter);
        Assert.True(session.FramesUntil(() => session.Scene.Name == PinballGame.Table1, 120), "Enter did not open table 1");
        var table = session.Find<ContardorDePuntosPinball>();
        var plunger = session.Find<ImpulsarResorte>();
        var wallet = session.Find<JuegoVariables>();
        Assert.Equal(Coins - 5, wallet.Monedas);
        atTable?.Invoke();
        bool paused = false;

        // Bounded in the game's own time, which a loaded machine slows down, and in rounds, which
        // a game stuck in its pause panel would use up without a tick.
        double start = session.Host.Time.UnscaledNow;
        for (int round = 0; !table.mostrarganaste.ActiveSelf && !table.mostrarperdiste.ActiveSelf; round++)
        {
            Assert.True(session.Host.Time.UnscaledNow - start < 150 && round < 2000, $"the game did not end within 150 s of play: balls {table.cantidadpelotas}, in the lane {plunger.ballList.Count}, paused {session.Host.Pause.IsOpen}, overlay {session.Host.Overlay?.IsOpen}, focus {focus.Focused?.GameObject.Path}, wheel {table.PanelPickerWhell.ActiveInHierarchy}, power {plunger.power}, scene {session.Scene.Name}");
            var overlay = session.Host.Overlay;
            if (overlay is Platform.Ads.AdOverlay { IsOpen: true, CloseOffered: true })
            {
                hands.Tap(Key.Escape);
                session.Frames(10);
            }
            else if (overlay?.IsOpen == true)
            {
                session.Frames(10);
            }
            else if (table.PanelMasPelotas.ActiveInHierarchy)
            {
                for (int i = 0; i < 10 && focus.Focused?.GameObject.Name != "BotonNoGracias"; i++)
                {
                    hands.Tap(Key.Down);
                }

                Assert.Equal("BotonNoGracias", focus.Focused?.GameObject.Name);
                hands.Tap(Key.Enter);
                session.Frames(10);
            }
            else if (plunger.ballList.Count > 0)
            {
                if (!paused && screenshots)
                {
                    paused = true;
                    hands.Tap(Key.P);
                    Assert.True(session.FramesUntil(() => session.Host.Pause.IsOpen, 30), "P did not pause");
                    var picture = session.Screenshot("pause-panel");
                    var resume = session.Host.Pause.ButtonRect(Platform.Ui.PauseChoice.Resume, session.Host.Screen)!.Value;
                    picture.AssertColor((int)resume.X + 12, (int)(session.Host.Screen.Height - (resume.Y + (resume.Height / 2f))), 255, 184, 28, tolerance: 20, what: "the pause panel's RESUME");
                    hands.Tap(Key.P);
                    Assert.True(session.FramesUntil(() => !session.Host.Pause.IsOpen, 30), "P did not resume");
                }

                hands.Hold(Key.Space, 40);
                session.Frames(30);
            }
            else
            {
                session.Frames(15);
            }
        }

        // The payout: the coins and twice as much in the bag for a win, nothing for a loss.
        int won = table.mostrarganaste.ActiveSelf ? table.GananciaMonedas : 0;
        Assert.Equal((Coins - 5 + won, 2 * won), (wallet.Monedas, wallet.BolsaMonedas));
        return mouse;
    }

    /// <summary>Counts mouse presses, which these games must not need.</summary>
    private sealed class MouseWatch : IHostSystem
    {
        public int MousePresses { get; private set; }

        public void OnFrame(Host host) => MousePresses += host.Input.PointerPressed ? 1 : 0;
    }

    private interface IHands
    {
        /// <summary>A press and release of a key meaning.</summary>
        void Tap(Key meaning);

        /// <summary>Holds a key meaning for a number of the game's ticks.</summary>
        void Hold(Key meaning, int ticks);
    }

    private sealed class KeyboardHands(WindowSession session, XTest x) : IHands
    {
        public void Tap(Key meaning)
        {
            x.Tap(Sym(meaning));
            session.ServerInputTaken();
        }

        public void Hold(Key meaning, int ticks)
        {
            x.Key(Sym(meaning), true);
            session.ServerInputTaken(ticks);
            x.Key(Sym(meaning), false);
            session.ServerInputTaken(2);
        }

        private static ulong Sym(Key meaning) => meaning switch
        {
            Key.Down => XTest.Down,
            Key.Enter => XTest.Return,
            Key.Space => XTest.Space,
            Key.Escape => XTest.Escape,
            Key.P => XTest.P,
            _ => throw new ArgumentOutOfRangeException(nameof(meaning)),
        };
    }

    private sealed class PadHands(WindowSession session, ScriptedPad pad) : IHands
    {
        public void Tap(Key meaning) => Hold(meaning, 2);

        public void Hold(Key meaning, int ticks)
        {
            var button = meaning switch
            {
                Key.Down => GamepadButton.LeftFaceDown,
                // On a table A holds the plunger whatever has the focus; X presses the focused button.
                Key.Enter => GamepadButton.RightFaceLeft,
                Key.Space => GamepadButton.RightFaceDown,
                Key.Escape => GamepadButton.RightFaceRight,
                Key.P => GamepadButton.MiddleRight,
                _ => throw new ArgumentOutOfRangeException(nameof(meaning)),
            };
            pad.Down[(int)button] = true;
            session.InputTaken(ticks);
            pad.Down[(int)button] = false;
            session.InputTaken(2);
        }
    }
}
