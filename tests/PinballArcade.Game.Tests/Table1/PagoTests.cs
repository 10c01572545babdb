using System.Numerics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>A won game is paid once, at the evaluation after its last ball, whatever the player
/// does next and whatever the bonus wheel is doing.</summary>
public sealed class PagoTests
{
    private static Mesa AtStake5(int coins = 100, WalletLedger? ledger = null) => new(coins: coins, beforeLoad: h =>
    {
        h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5);
        if (ledger != null)
        {
            h.Host.AddService(ledger);
        }
    });

    // When the last ball drops, in seconds after the bonus lane called the wheel up: before its
    // panel shows (2 s), with the panel up before the spin (3.5 s), and while the wheel turns.
    public static TheoryData<string, double> WheelMoments() => new()
    {
        { "restart", 0.5 }, { "restart", 2.5 }, { "restart", 5.0 },
        { "menu", 0.5 }, { "menu", 2.5 }, { "menu", 5.0 },
    };

    [Theory]
    [MemberData(nameof(WheelMoments))]
    public void A_game_won_while_the_wheel_is_under_way_is_paid_at_its_evaluation_and_kept_whatever_the_player_does_next(string action, double lastBall)
    {
        using var m = AtStake5();
        m.SkipOpening();
        m.WheelOf(3);

        // Pattern 5 (x15) completes with the sixth ball: 75 coins and 150 into the bag.
        m.Catch(5, 8, 13, 19, 1);
        m.H.Advance(0.45);
        m.CallWheel();
        m.H.Advance(lastBall);
        m.Catch(2);
        m.H.Advance(0.45);
        Assert.Equal((175, 150), m.Wallet);
        Assert.Equal((175, 150), m.Saved());

        if (action == "menu")
        {
            MenuKit.ClickInPanel(m.H, "BotonInicio");
            Assert.Equal(PinballGame.Menu, m.H.Scene.Name);
            var menu = m.H.Find<JuegoVariables>();
            Assert.Equal((175, 150), (menu.Monedas, menu.BolsaMonedas));
            Assert.Equal((175, 150), m.Saved());
            return;
        }

        m.H.Click(m.ButtonAt("BotonReiniciar"));
        Assert.Equal((170, 150), m.Saved());

        // The last game's wheel went with it: no panel, no spin end, no balls for the new game.
        m.H.Advance(10);
        Assert.False(m.C.PanelPickerWhell.ActiveSelf);
        Assert.False(m.C.pickerWheel.IsSpinning);
        Assert.False(m.H.Logged("Spin end :"));
        Assert.Equal(6, m.C.cantidadpelotas);
        Assert.False(m.C.mostrarganaste.ActiveSelf);
        Assert.Equal((170, 150), m.Wallet);

        // And the wheel comes and spins in the new game.
        m.WheelOf(3);
        m.CallWheel();
        m.H.WaitFor(() => m.H.Logged("Spin end :"), 10, "the new game's wheel");
        Assert.Equal(9, m.C.cantidadpelotas);
    }

    // What the player does, and when, in the 0.4 s between the winning last catch and its evaluation.
    public static TheoryData<string, double> BeforeTheEvaluation() => new()
    {
        { "restart", 0.05 }, { "restart", 0.35 }, { "menu", 0.05 }, { "menu", 0.2 }, { "quit", 0.2 },
    };

    [Theory]
    [MemberData(nameof(BeforeTheEvaluation))]
    public void A_game_won_by_its_last_ball_is_paid_once_even_when_the_player_acts_before_its_evaluation(string action, double after)
    {
        var ledger = new WalletLedger();
        using var m = AtStake5(ledger: ledger);
        m.SkipOpening();

        // Pattern 5 (x15) completes with the sixth ball: 75 coins and 150 into the bag.
        m.Catch(5, 8, 13, 19, 1, 2);
        m.H.Advance(after);
        switch (action)
        {
            case "menu":
                MenuKit.ClickInPanel(m.H, "BotonInicio");
                var menu = m.H.Find<JuegoVariables>();
                Assert.Equal((175, 150), (menu.Monedas, menu.BolsaMonedas));
                break;
            case "quit":
                m.H.Host.Shutdown();
                break;
            default:
                m.H.Click(m.ButtonAt("BotonReiniciar"));

                // The old catch's evaluation comes in the new game and finds nothing to pay or show.
                m.H.Advance(1);
                Assert.Equal((170, 150), m.Wallet);
                Assert.Equal(6, m.C.cantidadpelotas);
                m.H.Advance(3);
                Assert.False(m.C.mostrarganaste.ActiveSelf);
                Assert.False(m.C.PanelMasPelotas.ActiveSelf);
                break;
        }

        Assert.Equal(action == "restart" ? (170, 150) : (175, 150), m.Saved());
        Assert.Equal(1, ledger.CountOf(BalanceCause.Payout));
    }

    [Fact]
    public void Two_last_balls_caught_within_one_evaluation_pay_the_win_once()
    {
        var ledger = new WalletLedger();
        using var m = AtStake5(ledger: ledger);
        m.SkipOpening();
        m.WheelOf(1);
        m.Catch(1, 6, 19);
        m.H.Advance(0.45);
        m.CallWheel();
        m.H.WaitFor(() => m.H.Logged("Spin end :"), 10, "the wheel's ball");
        Assert.Equal(2, m.FreeBalls().Count);

        // The two balls on the table are the last two of the game; pattern 6 (x20) completes.
        m.C.cantidadpelotas = 2;
        var balls = m.FreeBalls();
        int[] holes = [20, 9];
        for (int i = 0; i < 2; i++)
        {
            balls[i].GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
            balls[i].Position = m.Hole(holes[i]).GameObject.Position + new Vector3(0f, 0.02f, 0f);
            m.H.Advance(0.1);
        }

        m.H.Advance(3);
        Assert.Equal(0, m.C.cantidadpelotas);
        Assert.Equal((200, 200), m.Wallet);
        Assert.Equal(1, ledger.CountOf(BalanceCause.Payout));
        Assert.Equal(1, m.C.clipSonidoPerdisteOGanaste.PlayCount);
        Assert.True(m.C.mostrarganaste.ActiveSelf);
    }

    [Fact]
    public void A_paid_game_the_wheel_carries_on_pays_at_its_next_end_only_what_it_has_won_since()
    {
        var ledger = new WalletLedger();
        using var m = AtStake5(ledger: ledger);
        m.SkipOpening();
        m.WheelOf(1);

        // Pattern 6 (x20) completes with the sixth ball; patterns 0 and 4 stand one short.
        m.Catch(1, 6, 19, 20, 3);
        m.H.Advance(0.45);
        m.CallWheel();
        m.H.Advance(0.5);
        m.Catch(9);
        m.H.Advance(0.45);
        Assert.Equal((200, 200), m.Wallet);
        m.H.WaitFor(() => m.C.mostrarganaste.ActiveSelf, 3, "the won panel");

        // The wheel's ball carries the game on: the result gives way to play.
        m.H.WaitFor(() => m.H.Logged("Spin end :"), 10, "the wheel's ball");
        Assert.Equal(1, m.C.cantidadpelotas);
        Assert.False(m.C.mostrarganaste.ActiveSelf);
        Assert.False(m.C.gameObjectParticulas.ActiveSelf);
        Assert.True(m.C.audioFondoManager.clip!.IsPlaying);

        // Hole 5 completes pattern 0 (x2): 10 more, not the 100 of pattern 6 again.
        m.Catch(5);
        m.H.Advance(0.45);
        Assert.Equal((210, 220), m.Wallet);
        Assert.Equal((210, 220), m.Saved());
        Assert.Equal(2, ledger.CountOf(BalanceCause.Payout));
        Assert.Equal("+110", m.C.textoGananciaMonedas.Text);
        m.H.WaitFor(() => m.C.mostrarganaste.ActiveSelf, 3, "the won panel again");
        m.H.Advance(5);
        Assert.Equal((210, 220), m.Wallet);
    }

    [Fact]
    public void A_restart_while_the_offer_is_open_closes_it()
    {
        using var m = new Mesa(ads: Platform.Ads.AdsMode.Fill);
        m.SkipOpening();
        m.Catch(1, 2, 4, 7, 19, 16);
        m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer");
        var oneBall = m.ButtonAt("PanelMasPelotas/BotonUnaPelota");
        Assert.True(oneBall.Interactable);

        m.H.Click(m.ButtonAt("BotonReiniciar"));
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
        m.H.Click(oneBall);
        m.H.Advance(0.5);
        Assert.Equal(6, m.C.cantidadpelotas);
        Assert.Single(m.FreeBalls());
    }
}
