/*
 * Checks what the card of table 1 pays and shows. Balls are put into chosen holes with Mesa's
 * Catch and time is advanced, after which the wallet, panels, icons, glows, rings and animator
 * values are read; one test sets the counters directly and asks for a redraw instead. A pattern or
 * the medal row counts as complete at four. The restart test plays several games on one table,
 * with AssertFresh checking that nothing of the last game is left on the card.
 */
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>The card as a player reads it: what each pattern pays, and how every row, glow, spin
/// and ring shows the counters.</summary>
public sealed class CartonTests
{
    /// <summary>
    /// Lit and Unlit are the two states of a score icon, Dark is a fully transparent hole icon, and
    /// Glow is the lit colour at alpha 118.
    /// </summary>
    private static readonly Color32 Lit = new(253, 244, 18, 255);
    private static readonly Color32 Unlit = new(57, 108, 123, 255);
    private static readonly Color32 Dark = new(0, 0, 0, 0);
    private static readonly Color32 Glow = new(253, 244, 18, 118);

    // Six balls, and what the game pays in stakes: each pattern and the medal row complete on
    // their own (the other counters stay below four), then two games one short.
    public static TheoryData<string, int[], int> Games() => new()
    {
        { "pattern 0", [1, 3, 5, 11, 2, 4], 2 },
        { "pattern 1", [2, 6, 7, 8, 3, 4], 4 },
        { "pattern 2", [4, 10, 13, 16, 1, 3], 6 },
        { "pattern 3", [2, 4, 12, 18, 1, 5], 8 },
        { "pattern 4", [3, 12, 15, 20, 7, 16], 10 },
        { "pattern 5", [5, 8, 13, 19, 3, 18], 15 },
        { "pattern 6", [1, 6, 19, 20, 7, 4], 20 },
        { "pattern 7", [7, 11, 16, 18, 3, 6], 30 },
        { "medal row", [12, 13, 14, 15, 1, 7], 4 },
        { "medal row at three", [12, 13, 14, 1, 7, 18], 0 },
        { "pattern 5 at three", [5, 8, 13, 1, 2, 4], 0 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Each_pattern_complete_alone_pays_its_own_multiple_shows_the_won_panel_and_skips_the_offer(string what, int[] holes, int stakes)
    {
        const int Stake = 10;
        // The stake is read when the table loads, so it has to be stored beforehand.
        using var m = new Mesa(coins: 1000, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, Stake));
        m.SkipOpening();
        m.Catch(holes);
        m.H.Advance(2.5);

        // Pattern 0 at a stake of 10 wins 2 * 10 = 20, which gives 1020 coins and 40 in the bag;
        // the bag gets twice the win.
        int won = stakes * Stake;
        Assert.True((1000 + won, 2 * won) == m.Wallet, what);
        // The saved figures must agree with those in memory as soon as the game has ended.
        Assert.Equal((1000 + won, 2 * won), m.Saved());
        Assert.Equal(stakes > 0, m.C.mostrarganaste.ActiveSelf);
        // The offer of more balls appears only when nothing was won, so it and the won panel
        // exclude each other.
        Assert.Equal(stakes == 0, m.C.PanelMasPelotas.ActiveSelf);
        Assert.Equal(stakes == 0, m.C.EstadoIntentosRuleta);
        if (stakes > 0)
        {
            Assert.Equal("+" + won, m.C.textoGananciaMonedas.Text);
            Assert.Equal("+" + (2 * won), m.C.textoGananciaBolsaMonedas.Text);
        }
    }

    [Fact]
    public void Every_counter_lights_its_row_from_the_left_with_glows_and_spins_each_icon_once_when_reached()
    {
        using var m = new Mesa();
        m.SkipOpening();
        var c = m.C;
        // The counts rise on one card without a reset, so icons lit in an earlier pass must stay
        // lit but not spin again.
        for (int count = 0; count <= 5; count++)
        {
            Array.Fill(c.puntajepatron, count);
            c.puntajepatronMedalla = count;
            c.PrenderIconoScore();
            // A count of 5 still lights four icons, the length of a row.
            int lit = Math.Min(count, 4);

            // The icon that spins now is the one the counter has just reached; none past four.
            int spinning = count is >= 1 and <= 4 ? count - 1 : -1;
            for (int p = 0; p < 8; p++)
            {
                for (int k = 0; k < 4; k++)
                {
                    // The icons of the eight patterns lie in one array, four to a row: pattern 6
                    // starts at index 24.
                    var icon = c.iconosPrenderScore[(4 * p) + k];
                    var glow = ContardorDePuntosPinball.Brillo(icon);
                    string at = $"counter {count}, pattern {p}, icon {k}";
                    Assert.True((k < lit ? Lit : Unlit) == icon.Color32, at);
                    Assert.True(k < lit == glow.ActiveSelf, at + ": glow");
                    if (k < lit)
                    {
                        // The glow's colour is checked only while it is shown.
                        Assert.True(Glow == glow.GetComponent<Sprite>()!.Color32, at + ": glow colour");
                    }

                    Assert.True((k == spinning ? 1 : 0) == SpinOf(icon), at + ": spin");
                    // This flag remembers that the icon has had its spin, so it stays set after
                    // the animation ends.
                    Assert.True(k < lit == c.EstadoGiroPatron[(4 * p) + k], at + ": spun");
                }
            }

            for (int k = 0; k < 4; k++)
            {
                var medal = c.iconosMedallasPrenderScore[k];
                string at = $"counter {count}, medal {k}";
                Assert.True((k < lit ? Lit : Unlit) == medal.Color32, at);
                Assert.False(ContardorDePuntosPinball.Brillo(medal).ActiveSelf, at + ": the medals have no glow");
                Assert.True((k == spinning ? 1 : 0) == SpinOf(medal), at + ": spin");
                Assert.True(k < lit == c.EstadoGiroPatronMedalla[k], at + ": spun");
            }

            // Each spin lasts 2 s.
            m.H.Advance(2.05);
            // The spins have to be over before the next count, or an old one would be taken for a
            // new one.
            Assert.All(c.iconosPrenderScore, i => Assert.Equal(0, SpinOf(i)));
            Assert.All(c.iconosMedallasPrenderScore, i => Assert.Equal(0, SpinOf(i)));
        }
    }

    // Three balls that leave one pattern (or the medal row) one short and every other counter
    // lower, and the holes whose rings that marks: all of the pattern's holes, caught or not.
    public static TheoryData<string, int[], int[]> OneShort() => new()
    {
        { "pattern 0", [1, 5, 11], [1, 3, 5, 9, 11, 14, 17] },
        { "pattern 1", [2, 6, 7], [2, 6, 7, 8, 15, 17] },
        { "pattern 2", [4, 13, 16], [4, 10, 13, 14, 16] },
        { "pattern 3", [2, 12, 18], [2, 4, 10, 12, 18] },
        { "pattern 4", [3, 12, 20], [3, 9, 12, 15, 20] },
        { "pattern 5", [5, 8, 19], [5, 8, 13, 19] },
        { "pattern 6", [1, 6, 20], [1, 6, 19, 20] },
        { "pattern 7", [7, 11, 16], [7, 11, 16, 18] },
        { "medal row", [12, 13, 14], [12, 13, 14, 15] },
    };

    [Theory]
    [MemberData(nameof(OneShort))]
    public void A_row_one_short_marks_the_rings_and_icons_of_exactly_its_holes(string what, int[] caught, int[] marked)
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.Catch(caught);
        // Long enough for the marks to appear, while 17 of the 20 holes are still empty.
        m.H.Advance(0.45);

        // All 20 holes are checked, so a ring lit by mistake fails as well. Holes count from 1 and
        // the arrays from 0.
        for (int hole = 1; hole <= 20; hole++)
        {
            bool mark = marked.Contains(hole);
            var ring = m.C.AgujeroColorCirculo[hole - 1];
            string at = $"{what}: hole {hole}";
            Assert.True(mark == ring.ActiveSelf, at + ": ring");
            // The ring's animator parameter is 1 while it turns and 0 at rest, so a ring that is
            // shown but still would fail.
            Assert.True((mark ? 1 : 0) == ring.GetComponent<Animator>()!.GetInteger(ContardorDePuntosPinball.ParametroRotar), at + ": turning");
            Assert.True((mark ? Lit : Dark) == m.C.iconosAgujero[hole - 1].Color32, at + ": icon");
        }
    }

    [Fact]
    public void A_restart_saves_its_fee_darkens_the_card_and_gives_the_new_game_its_spins_and_its_offer()
    {
        using var m = new Mesa(coins: 100, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5));
        m.SkipOpening();
        var c = m.C;

        // A won game: pattern 5 complete, the particles up.
        m.Catch(5, 8, 13, 19, 1, 2);
        m.H.WaitFor(() => c.mostrarganaste.ActiveSelf, 3, "the won panel");
        Assert.True(c.gameObjectParticulas.ActiveSelf);
        // Pattern 5 pays 15 stakes of 5, so 100 coins become 175 and the bag gets 150.
        Assert.Equal((175, 150), m.Saved());

        m.H.Click(m.ButtonAt("BotonReiniciar"));
        // The restart costs one stake of 5 and leaves the bag alone.
        Assert.Equal((170, 150), m.Saved());
        AssertFresh(m);

        // The new game's first ball spins its icons again, and its end brings the offer.
        m.Catch(1);
        m.H.Advance(0.45);
        // Hole 1 belongs to patterns 0 and 6, whose first icons are at 0 and 4 * 6 = 24. They spin
        // only if the restart cleared the flags left by the won game.
        Assert.Equal(1, SpinOf(c.iconosPrenderScore[0]));
        Assert.Equal(1, SpinOf(c.iconosPrenderScore[24]));
        // With hole 1 these six balls bring no pattern above two, so the game is lost and the
        // offer has to come.
        m.Catch(2, 4, 7, 19, 16);
        m.H.WaitFor(() => c.PanelMasPelotas.ActiveSelf, 1, "the offer");
        m.H.Click(m.ButtonAt("PanelMasPelotas/BotonNoGracias"));
        m.H.WaitFor(() => c.mostrarperdiste.ActiveSelf, 3, "the lost panel");

        // A restart after a lost game: the offer comes again at the end of the next one.
        m.H.Click(m.ButtonAt("PanelPerdiste/BotonOtraVez"));
        // The second restart takes another 5, from 170 to 165.
        Assert.Equal((165, 150), m.Saved());
        AssertFresh(m);
        m.Catch(1, 2, 4, 7, 19, 16);
        m.H.WaitFor(() => c.PanelMasPelotas.ActiveSelf, 1, "the offer of the third game");
    }

    /// <summary>
    /// The state a restart must leave: no panels or particles, six balls, a dark card, and cleared
    /// spin flags, without which the next game's icons would not spin.
    /// </summary>
    private static void AssertFresh(Mesa m)
    {
        var c = m.C;
        Assert.False(c.gameObjectParticulas.ActiveSelf);
        Assert.False(c.mostrarganaste.ActiveSelf);
        Assert.False(c.mostrarperdiste.ActiveSelf);
        Assert.False(c.PanelMasPelotas.ActiveSelf);
        Assert.Equal(6, c.cantidadpelotas);
        Assert.All(c.iconosPrenderScore, i => Assert.Equal(Unlit, i.Color32));
        Assert.All(c.iconosPrenderScore, i => Assert.False(ContardorDePuntosPinball.Brillo(i).ActiveSelf));
        Assert.All(c.iconosMedallasPrenderScore, i => Assert.Equal(Unlit, i.Color32));
        Assert.All(c.iconosAgujero, i => Assert.Equal(Dark, i.Color32));
        Assert.All(c.AgujeroColorCirculo, r => Assert.False(r.ActiveSelf));
        Assert.DoesNotContain(true, c.EstadoGiroPatron);
        Assert.DoesNotContain(true, c.EstadoGiroPatronMedalla);
    }

    /// <summary>
    /// Gives 1 while the icon's spin is running and 0 otherwise; an icon without an Animator makes
    /// the test fail.
    /// </summary>
    private static int SpinOf(Sprite icon) => icon.GetComponent<Animator>()!.GetInteger(ContardorDePuntosPinball.ParametroGiroPatron);
}
