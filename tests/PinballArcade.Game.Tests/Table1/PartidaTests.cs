/*
 * Checks the rules of a whole game on the first table: opening show, catches, pattern card,
 * payout, offer of more balls, and restart. Each test loads its own scene through Mesa, and all
 * but the one that looks at the card mid-show run past the opening before playing. From there a
 * test either plays balls into chosen holes, or sets the counters by hand and calls
 * PrenderIconoScore, the evaluation that otherwise follows a catch by 0.4 s. Results are read from
 * the controller C, the wallet and the save file. Delays are measured in the harness's own time,
 * so the order of catches, waits and clicks is part of what is tested.
 */
using System.Numerics;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Audio;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>
/// Holes are numbered from 1 but the arrays of C start at 0, so hole h is entry h - 1. The card's
/// icons lie in blocks of four, one block per pattern, so pattern p owns icons 4p to 4p + 3; icon
/// 26, for example, is the third of pattern 6.
/// </summary>
public sealed class PartidaTests
{
    /// <summary>
    /// Compared for exact equality, alpha included, so any change to the shade of an icon must be
    /// made here too.
    /// </summary>
    private static readonly Color32 Lit = new(253, 244, 18, 255);
    private static readonly Color32 Unlit = new(57, 108, 123, 255);

    [Fact]
    public void The_first_ball_stays_frozen_and_hidden_until_the_opening_show_ends_at_3_2_s()
    {
        using var m = new Mesa();
        var ball = m.C.PelotaGameOb;
        // The checks fall at 0.18, 0.23 and 3.15 s: the sound object must appear between the first
        // two, and the ball must still be hidden just before the show ends.
        m.H.Advance(0.18);
        Assert.DoesNotContain(m.H.Scene.Objects, o => o.Name == "SonidoInicio");
        m.H.Advance(0.05);
        Assert.Single(m.H.Scene.Objects, o => o.Name == "SonidoInicio");
        m.H.Advance(2.92);
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.Equal(MotionConstraints.FreezeAll, ball.Constraints);

        m.SkipOpening();
        // The wait can notice the ball only on a tick, so one and a half ticks of 1/60 s are
        // allowed past 3.2 s.
        Assert.InRange(m.H.Now, 3.2, 3.2 + (1.5 / 60));
        Assert.Equal(MotionConstraints.None, ball.Constraints);

        // The show leaves the card dark, the post lights off, and played its sound once.
        Assert.All(m.C.iconosPrenderScore, i => Assert.Equal(Unlit, i.Color32));
        Assert.All(m.C.iconosPrenderScore, i => Assert.False(ContardorDePuntosPinball.Brillo(i).ActiveSelf));
        Assert.All(m.C.iconosMedallasPrenderScore, i => Assert.False(ContardorDePuntosPinball.Brillo(i).ActiveSelf));
        Assert.All(m.C.LuzPalo, l => Assert.False(l.ActiveSelf));
        Assert.DoesNotContain(m.H.Scene.Objects, o => o.Name == "SonidoInicio");
        m.WaitForBallOnSpring();
    }

    [Fact]
    public void During_a_pattern_step_exactly_one_icon_of_every_pattern_is_lit()
    {
        using var m = new Mesa();
        m.H.Advance(0.3);
        // Keeps the positions of the lit icons. Divided by four, 0, 7, 8, 15, 19, 20, 27 and 28
        // give patterns 0 to 7 once each, lit at either the first or the last icon of the block.
        var lit = m.C.iconosPrenderScore.Select((icon, i) => (icon, i)).Where(x => x.icon.Color32 == Lit).Select(x => x.i).ToArray();
        Assert.Equal([0, 7, 8, 15, 19, 20, 27, 28], lit);
        Assert.Single(m.C.iconosMedallasPrenderScore, i => i.Color32 == Lit);
    }

    /// <summary>
    /// Hole number, the two patterns it counts for, and what it adds to the medal, which is 1 for
    /// holes 12 to 15 and 0 for the rest. The hole choices of the other tests follow from this
    /// table: 1, 2, 4, 7, 19 and 16 leave every pattern at two or less and so lose, while 5, 8, 13
    /// and 19 complete pattern 5.
    /// </summary>
    public static TheoryData<int, int[], int> HoleTable => new()
    {
        { 1, [0, 6], 0 }, { 2, [1, 3], 0 }, { 3, [0, 4], 0 }, { 4, [2, 3], 0 }, { 5, [0, 5], 0 },
        { 6, [1, 6], 0 }, { 7, [1, 7], 0 }, { 8, [1, 5], 0 }, { 9, [0, 4], 0 }, { 10, [2, 3], 0 },
        { 11, [0, 7], 0 }, { 12, [3, 4], 1 }, { 13, [2, 5], 1 }, { 14, [0, 2], 1 }, { 15, [1, 4], 1 },
        { 16, [2, 7], 0 }, { 17, [0, 1], 0 }, { 18, [3, 7], 0 }, { 19, [5, 6], 0 }, { 20, [4, 6], 0 },
    };

    [Theory]
    [MemberData(nameof(HoleTable))]
    public void A_ball_in_a_hole_raises_exactly_that_holes_counters_closes_it_holds_the_ball_and_brings_the_next(int hole, int[] patterns, int medal)
    {
        using var m = new Mesa();
        m.SkipOpening();
        // Taken before the catch, because FreeBalls leaves out a ball once it is frozen in a hole.
        var ball = m.FreeBalls().Single();
        m.Catch(hole);

        // Counters not named in the row stay zero here, so the comparison also fails if the catch
        // raises a pattern it should not.
        var expected = new int[8];
        foreach (int p in patterns)
        {
            expected[p] = 1;
        }

        Assert.Equal(expected, m.C.puntajepatron);
        Assert.Equal(medal, m.C.puntajepatronMedalla);
        Assert.Equal(5, m.C.cantidadpelotas);
        Assert.Equal("5", m.C.textoCantidadPelotas.Text);
        Assert.True(m.C.agujero[hole - 1]);
        Assert.Equal(1, m.C.agujero.Count(x => x));
        Assert.True(m.H.Logged(hole.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var sensor = m.Hole(hole);
        Assert.False(sensor.estadoagujero);
        Assert.True(sensor.ColoresCirucloGameObject.ActiveSelf);
        Assert.Equal(Lit, m.C.iconosAgujero[hole - 1].Color32);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.Equal(MotionConstraints.FreezeAll, body.Constraints);
        Assert.Equal(sensor.UbicacionAgujero.X, ball.Position.X, 3);
        Assert.Equal(sensor.UbicacionAgujero.Y, ball.Position.Y, 3);
        Assert.True(ball.GetComponent<Game.Mechanics.VelocidadPelota>()!.EstadoDentroAgujero);
        // As a sensor the held ball still detects contacts but pushes nothing, so it is no
        // obstacle to the balls that follow.
        Assert.True(ball.GetChild(0).GetComponent<Collider>()!.IsSensor);

        // Single also proves that one catch brings exactly one new ball.
        var next = m.FreeBalls().Single();
        Assert.NotSame(ball, next);
        Assert.False(next.GetChild(0).GetComponent<Collider>()!.IsSensor);
        Assert.True(Vector2.Distance(m.StartPoint, new Vector2(next.Position.X, next.Position.Y)) < 0.05f);

        // 0.4 s after the catch the card shows the count: the first icon of both patterns lit.
        m.H.Advance(0.41);
        // For pattern 7 this expects icon 28 lit and icon 29 dark: a count of one lights one icon.
        foreach (int p in patterns)
        {
            Assert.Equal(Lit, m.C.iconosPrenderScore[4 * p].Color32);
            Assert.Equal(Unlit, m.C.iconosPrenderScore[(4 * p) + 1].Color32);
        }
    }

    [Fact]
    public void A_catch_sounds_on_its_holes_own_voice_a_tick_later_and_leaves_no_sound_object_behind()
    {
        using var m = new Mesa();
        m.SkipOpening();
        var voices = m.Holes.Select(h => h.GetComponent<AudioSource>()!).ToList();
        // The holes share one clip but have separate sources, so the play counts below tell which
        // hole sounded.
        Assert.All(voices, v => Assert.Same(voices[0].Clip, v.Clip));
        var voice = m.Hole(9).GetComponent<AudioSource>()!;

        m.DropInto(9);
        m.H.WaitFor(() => m.C.cantidadpelotas == 5, 1, "the catch");
        // The wait returns on the tick of the catch itself, when no voice may have started yet.
        Assert.All(voices, v => Assert.Equal(0, v.PlayCount));

        // At the next tick, as a sound object spawned at the catch started.
        m.H.Step();
        Assert.Equal(1, voice.PlayCount);
        Assert.True(voice.IsPlaying);
        Assert.Equal(1, voices.Sum(v => v.PlayCount));

        m.H.Advance(1);
        m.Catch(14);
        m.H.Step();
        Assert.Equal(1, m.Hole(14).GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(2, voices.Sum(v => v.PlayCount));
        // Looks for a source with the catch clip outside the holes, which would be a sound object
        // left in the scene.
        Assert.DoesNotContain(m.H.Scene.Objects, o => o.GetComponent<AudioSource>() is { } s && s.Clip == voice.Clip && !voices.Contains(s));
    }

    [Fact]
    public void A_ball_that_reaches_two_neighbouring_holes_at_once_is_caught_by_one_of_them_only()
    {
        using var m = new Mesa();
        m.SkipOpening();
        var ball = m.FreeBalls().Single();
        var a = m.Hole(2).GameObject.Position;
        var b = m.Hole(19).GameObject.Position;
        ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
        // Halfway between holes 2 and 19 the ball touches both sensors, so both could claim it in
        // the same step.
        ball.Position = (a + b) / 2f;
        // Waits for fewer than six, not for exactly five, so that a double catch also ends the
        // wait and then fails on the count below.
        m.H.WaitFor(() => m.C.cantidadpelotas < 6, 1, "the catch");
        m.H.Advance(0.5);

        Assert.Equal(5, m.C.cantidadpelotas);
        Assert.Single(m.Holes, h => !h.estadoagujero);
        Assert.Single(m.FreeBalls());
    }

    [Fact]
    public void A_closed_hole_lets_the_next_ball_through_uncounted()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.Catch(7);
        m.H.WaitFor(() => m.FreeBalls().Count == 1, 2, "the next ball");
        // Copied, because the controller's own array would change along with any wrong count and
        // the comparison would pass.
        var counters = m.C.puntajepatron.ToArray();
        // Catch cannot be used here: it waits for the ball count to fall, which a closed hole must
        // not cause.
        m.DropInto(7);
        m.H.Advance(0.2);
        Assert.Equal(5, m.C.cantidadpelotas);
        Assert.Equal(counters, m.C.puntajepatron);
        Assert.Single(m.FreeBalls());
    }

    [Fact]
    public void The_sixth_ball_ends_the_game_0_4_s_after_its_catch_and_spawns_no_ball()
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.Catch(1, 2, 4, 7, 19);
        // Catch does not wait after its last hole, so the fifth ball's evaluation is let through
        // here, before the sixth drops.
        m.H.Advance(0.45);
        m.H.WaitFor(() => m.FreeBalls().Count == 1, 2, "the sixth ball");
        m.DropInto(16);
        m.H.WaitFor(() => m.C.cantidadpelotas == 0, 1, "the sixth catch");
        double caught = m.H.Now;
        // Checked on the tick the count reaches zero, the moment at which an earlier catch would
        // already have brought the next ball.
        Assert.Empty(m.FreeBalls());
        m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer of more balls");
        Assert.InRange(m.H.Now - caught, 0.39, 0.44);
        Assert.True(m.C.EstadoIntentosRuleta);
        Assert.False(m.C.mostrarperdiste.ActiveSelf);
        Assert.False(m.C.mostrarganaste.ActiveSelf);
    }

    /// <summary>
    /// Stake, pattern counters, medal counter, expected winnings. At stake 10, pattern 0 (x2) gives
    /// 20 and a full medal (x4) adds 40, making 60. A counter of 7 still pays its row once. All
    /// eight rows come to x95, and with the medal x99, so stake 7 wins 693. Three in a row pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 4, 0, 0, 0, 0, 0, 0, 0 }, 4, 60)]
    [InlineData(10, new[] { 7, 0, 0, 0, 0, 0, 0, 0 }, 0, 20)]
    [InlineData(7, new[] { 4, 4, 4, 4, 4, 4, 4, 4 }, 4, 693)]
    [InlineData(5, new[] { 3, 3, 3, 3, 3, 3, 3, 3 }, 3, 0)]
    public void The_winnings_are_the_stake_times_the_multipliers_of_the_complete_rows(int stake, int[] counters, int medal, int winnings)
    {
        using var m = new Mesa();
        m.SkipOpening();
        m.C.ApuestaMonedas = stake;
        counters.CopyTo(m.C.puntajepatron, 0);
        m.C.puntajepatronMedalla = medal;
        // Six balls are still left, so this evaluation works out the winnings without ending the
        // game or paying them.
        m.C.PrenderIconoScore();
        Assert.Equal(winnings, m.C.GananciaMonedas);

        // The same evaluation again gives the same and starts no new spin.
        int running = m.H.Scene.RunningSequences;
        m.C.PrenderIconoScore();
        Assert.Equal(winnings, m.C.GananciaMonedas);
        Assert.Equal(running, m.H.Scene.RunningSequences);
    }

    [Fact]
    public void A_pattern_one_short_turns_the_rings_of_all_its_holes()
    {
        using var m = new Mesa();
        m.SkipOpening();
        // Pattern 6 belongs to holes 1, 6, 19 and 20. Setting its counter by hand leaves those
        // holes open, so the rings and icons checked below come from the evaluation and not from
        // catches.
        m.C.puntajepatron[6] = 3;
        m.C.PrenderIconoScore();
        foreach (int h in new[] { 1, 6, 19, 20 })
        {
            Assert.True(m.C.AgujeroColorCirculo[h - 1].ActiveSelf);
            Assert.Equal(1, m.C.AgujeroColorCirculo[h - 1].GetComponent<Animator>()!.GetInteger(ContardorDePuntosPinball.ParametroRotar));
            Assert.Equal(Lit, m.C.iconosAgujero[h - 1].Color32);
        }

        // Rules out rings at holes outside the pattern.
        Assert.Equal(4, m.C.AgujeroColorCirculo.Count(a => a.ActiveSelf));
        // Icon 26 is 4 x 6 + 2, the third of pattern 6 and so the last one counted. Its turn is
        // over within 2.05 s.
        Assert.Equal(1, m.C.iconosPrenderScore[26].GetComponent<Animator>()!.GetInteger(ContardorDePuntosPinball.ParametroGiroPatron));
        m.H.Advance(2.05);
        Assert.Equal(0, m.C.iconosPrenderScore[26].GetComponent<Animator>()!.GetInteger(ContardorDePuntosPinball.ParametroGiroPatron));
    }

    [Fact]
    public void A_won_game_pays_once_the_sixth_ball_is_in_and_shows_the_won_panel_2_s_later()
    {
        // The stake is read from the settings when the scene loads, so it has to be stored before
        // that.
        using var m = new Mesa(coins: 100, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5));
        m.SkipOpening();

        // Pattern 5 (x15) is complete with the fourth ball; nothing is paid before the sixth.
        m.Catch(5, 8, 13, 19, 1);
        m.H.Advance(0.45);
        Assert.Equal(100, m.C.juegoVariables.Monedas);
        Assert.False(m.C.mostrarganaste.ActiveSelf);

        // The sixth ball completes nothing new; it ends the game. The win is 5 x 15 = 75 coins,
        // and the bag gets twice that, 150.
        m.Catch(2);
        m.H.WaitFor(() => m.C.gameObjectParticulas.ActiveSelf, 1, "the payout");
        Assert.Equal(175, m.C.juegoVariables.Monedas);
        Assert.Equal(150, m.C.juegoVariables.BolsaMonedas);
        Assert.Equal("+75", m.C.textoGananciaMonedas.Text);
        Assert.Equal("+150", m.C.textoGananciaBolsaMonedas.Text);
        Assert.Equal(75, m.C.admobReward.MonedasAumentar);
        Assert.Same(m.C.AudioPerdisteOGanaste[1], m.C.clipSonidoPerdisteOGanaste.Clip);
        Assert.True(m.C.clipSonidoPerdisteOGanaste.IsPlaying);
        Assert.False(m.C.audioFondoManager.clip!.IsPlaying);
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);

        // Saves may still be waiting to be written, so they are flushed before a second harness
        // reads the same directory.
        Assert.True(m.H.Host.DrainWrites());
        using (var reread = GameHarness.Create(m.H.DataDirectory))
        {
            reread.Load(PinballGame.Table1);
            Assert.Equal(175, reread.Find<Game.Wallet.JuegoVariables>().Monedas);
        }

        double paid = m.H.Now;
        m.H.WaitFor(() => m.C.mostrarganaste.ActiveSelf, 3, "the won panel");
        // Both ranges count from the payout: the panel comes after 2 s, and the music returns 1.5
        // s later, at 3.5 s.
        Assert.InRange(m.H.Now - paid, 1.98, 2.05);
        m.H.WaitFor(() => m.C.audioFondoManager.clip!.IsPlaying, 2, "the music again");
        Assert.InRange(m.H.Now - paid, 3.48, 3.55);
    }

    /// <summary>
    /// Coins, bag, stake, winnings, then both balances afterwards. In the first row 999,999,990 +
    /// 20 and 999,990 + 40 both pass their caps and are cut to them. In the third, negative
    /// balances are simply added to: -50 + 20 = -30 and -7 + 40 = 33.
    /// </summary>
    [Theory]
    [InlineData(999_999_990, 999_990, 10, 20, 1_000_000_000, 1_000_000)]
    [InlineData(1000, 0, 10, 20, 1020, 40)]
    [InlineData(-50, -7, 10, 20, -30, 33)]

    // A balance already above its cap is kept: a win never costs.
    [InlineData(1_500_000_000, 2_000_000, 10, 20, 1_500_000_000, 2_000_000)]

    // Every pattern at a stake past what 32 bits can multiply: the sum is made in 64 bits, not wrapped.
    [InlineData(1000, 0, 1_073_741_824, int.MaxValue, 1_000_000_000, 1_000_000)]
    public void The_payout_caps_the_coins_at_a_billion_and_the_bag_at_a_million(int coins, int bag, int stake, int winnings, int coinsAfter, int bagAfter)
    {
        // The save is written directly because the coins argument of Mesa would leave the bag at
        // zero.
        using var m = new Mesa(beforeLoad: h => Mesa.SetCoins(h, coins, bag));
        m.SkipOpening();
        m.C.ApuestaMonedas = stake;
        // The huge stake goes with all eight patterns, x95, which exceeds an int and is held at
        // int.MaxValue. The others complete pattern 0 alone, so stake 10 wins 20.
        if (stake > 10)
        {
            Array.Fill(m.C.puntajepatron, 4);
        }
        else
        {
            m.C.puntajepatron[0] = 4;
        }

        // With no balls left the evaluation treats the game as over and pays; without this line
        // the wallet would not change.
        m.C.cantidadpelotas = 0;
        m.C.PrenderIconoScore();
        Assert.Equal(winnings, m.C.GananciaMonedas);
        Assert.Equal((coinsAfter, bagAfter), m.Wallet);
        Assert.Equal((coinsAfter, bagAfter), m.Saved());
    }

    [Fact]
    public void The_offer_comes_once_a_ball_taken_with_it_is_played_and_then_the_lost_panel_follows_without_a_second_offer()
    {
        // The one-ball option comes with an interstitial, so it waits for one to load.
        using var m = new Mesa(ads: AdsMode.Fill);
        m.SkipOpening();
        m.Catch(1, 2, 4, 7, 19, 16);
        m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer");

        m.H.Click(m.ButtonAt("PanelMasPelotas/BotonUnaPelota"));
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
        Assert.Equal(1, m.C.cantidadpelotas);
        Assert.Equal("1", m.C.textoCantidadPelotas.Text);
        var extra = m.FreeBalls().Single();
        Assert.True(Vector2.Distance(m.StartPoint, new Vector2(extra.Position.X, extra.Position.Y)) < 0.2f);
        // The wait ends when there is no overlay at all as well as when it has closed.
        m.H.WaitFor(() => m.H.Host.Overlay is not { IsOpen: true }, 60, "the interstitial to end");

        // Hole 20 lifts pattern 6 to three and pattern 4 to one, so the extra ball still wins
        // nothing and the game is lost.
        m.Catch(20);
        double caught = m.H.Now;
        m.H.WaitFor(() => m.C.mostrarperdiste.ActiveSelf, 3, "the lost panel");
        // The evaluation takes 0.4 s and the panel another 2 s. With no second offer in between,
        // that makes 2.4 s from the catch.
        Assert.InRange(m.H.Now - caught, 2.38, 2.45);
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
        Assert.Same(m.C.AudioPerdisteOGanaste[0], m.C.clipSonidoPerdisteOGanaste.Clip);
        Assert.False(m.C.audioFondoManager.clip!.IsPlaying);
        m.H.Advance(2.05);
        Assert.True(m.C.audioFondoManager.clip!.IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_option_of_the_offer_grants_its_balls_first_and_plays_only_its_own_ad(int balls)
    {
        // The two-ball option waits for its rewarded ad to load; the ad plays (a short one here)
        // after the balls have been granted.
        using var m = new Mesa(ads: AdsMode.Fill);
        m.H.Host.GetService<AdNetwork>()!.RewardedSeconds = 0.5;
        m.SkipOpening();
        m.Catch(1, 2, 4, 7, 19, 16);
        m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer");
        var one = m.ButtonAt("PanelMasPelotas/BotonUnaPelota");
        var two = m.ButtonAt("PanelMasPelotas/BotonDosPelotas");
        Assert.True(m.C.adsInterstitial.estadopublicidadinterstitial);
        Assert.True(one.Interactable && two.Interactable);

        m.H.Click(balls == 1 ? one : two);
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
        Assert.Equal(balls, m.C.cantidadpelotas);
        // Even when two balls are granted, one comes into play; the second is merely counted until
        // the first is caught.
        Assert.Single(m.FreeBalls());
        var overlay = m.H.Host.GetService<AdNetwork>()!.Overlay;
        Assert.True(overlay.IsOpen);
        Assert.Equal(balls == 1 ? FullScreenFormat.Interstitial : FullScreenFormat.Rewarded, overlay.Format);
        Assert.Equal(balls == 1, m.H.Logged("Showing interstitial ad."));

        // Taking one ball leaves the rewarded ad unplayed, ready for another time.
        Assert.Equal(balls == 1, two.Interactable);

        // The granted balls come one at a time, each caught ball bringing the next.
        m.H.WaitFor(() => !overlay.IsOpen, 60, "the ad to end");
        m.Catch(20);
        m.H.Advance(0.5);
        // With one ball granted the table is now empty; with two, the second has arrived. The 0.5
        // s also covers the evaluation at 0.4 s, which must not open the offer again.
        Assert.Equal(balls - 1, m.FreeBalls().Count);
        Assert.False(m.C.PanelMasPelotas.ActiveSelf);
    }

    [Fact]
    public void Until_an_interstitial_has_loaded_the_one_ball_option_cannot_be_taken()
    {
        // By default the ad network is offline, so no interstitial loads however long the test
        // runs.
        using var m = new Mesa();
        m.SkipOpening();
        m.Catch(1, 2, 4, 7, 19, 16);
        m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer");
        var one = m.ButtonAt("PanelMasPelotas/BotonUnaPelota");
        Assert.False(one.Interactable);
        // A click on the disabled button must have no effect: the offer stays open and no ball is
        // granted.
        m.H.Click(one);
        Assert.True(m.C.PanelMasPelotas.ActiveSelf);
        Assert.Equal(0, m.C.cantidadpelotas);
    }

    [Fact]
    public void Declining_the_offer_shows_the_lost_panel_2_s_later()
    {
        using var d = new Mesa();
        d.SkipOpening();
        d.Catch(1, 2, 4, 7, 19, 16);
        d.H.WaitFor(() => d.C.PanelMasPelotas.ActiveSelf, 1, "the offer");
        d.H.Click(d.ButtonAt("PanelMasPelotas/BotonNoGracias"));
        Assert.False(d.C.PanelMasPelotas.ActiveSelf);
        // The checks at 1.9 and 2.1 s bracket the 2 s delay from both sides.
        d.H.Advance(1.9);
        Assert.False(d.C.mostrarperdiste.ActiveSelf);
        d.H.Advance(0.2);
        Assert.True(d.C.mostrarperdiste.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_takes_back_the_end_panel_still_to_come_and_the_next_games_end_brings_its_own(bool won)
    {
        using var m = new Mesa(coins: 100, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 5));
        m.SkipOpening();
        var panel = won ? m.C.mostrarganaste : m.C.mostrarperdiste;
        // The first round restarts 1 s into the 2 s delay and then waits 3 s, well past the moment
        // the panel was due. The second is left alone, to show that cancelling the first panel did
        // not block the next. The restart keeps the scene, so m and panel remain valid for both
        // rounds.
        for (int game = 0; game < 2; game++)
        {
            if (won)
            {
                m.Catch(5, 8, 13, 19, 1, 2);
                m.H.WaitFor(() => m.C.gameObjectParticulas.ActiveSelf, 1, "the payout");
            }
            else
            {
                m.Catch(1, 2, 4, 7, 19, 16);
                m.H.WaitFor(() => m.C.PanelMasPelotas.ActiveSelf, 1, "the offer");
                m.H.Click(m.ButtonAt("PanelMasPelotas/BotonNoGracias"));
            }

            // The delay starts at the payout in a won game and at the click on the refusal in a
            // lost one.
            double asked = m.H.Now;
            if (game == 0)
            {
                m.H.Advance(1);
                m.H.Click(m.ButtonAt("BotonReiniciar"));
                m.H.Advance(3);
                Assert.False(panel.ActiveSelf, "the first game's panel came after the restart");
            }
            else
            {
                m.H.WaitFor(() => panel.ActiveSelf, 3, "the second game's panel");
                Assert.InRange(m.H.Now - asked, 1.9, 2.05);
            }
        }
    }

    [Fact]
    public void A_restart_with_exactly_5_coins_starts_a_fresh_game_of_six_balls_at_stake_5_in_place()
    {
        // Five coins is exactly the price of a restart, and far below the stored stake of 50, so
        // the test shows both that the boundary is accepted and that the new game falls back to
        // stake 5.
        using var m = new Mesa(coins: 5, beforeLoad: h => h.Host.Settings.SetInt(ReglasApuesta.ClaveApuesta, 50));
        m.SkipOpening();
        Assert.Equal("x50", m.C.MultiplicadorApuestaText.Text);
        // Holes 3, 9 and 12 bring pattern 4 to three, one short, so the restart has turning rings
        // to clear as well as closed holes.
        m.Catch(3, 9, 12);
        m.H.Advance(0.5);
        Assert.True(m.C.AgujeroColorCirculo[2].ActiveSelf);

        m.H.Click(m.ButtonAt("BotonReiniciar"));
        Assert.True(m.H.Logged("Reiniciado.."));
        Assert.Equal(0, m.C.juegoVariables.Monedas);
        Assert.Equal("0", m.C.TextoCantidadMonedasActuales.Text);
        Assert.Equal(6, m.C.cantidadpelotas);
        Assert.Equal("6", m.C.textoCantidadPelotas.Text);
        Assert.Equal(5, m.C.ApuestaMonedas);
        Assert.Equal("x5", m.C.MultiplicadorApuestaText.Text);
        Assert.All(m.C.puntajepatron, c => Assert.Equal(0, c));
        Assert.All(m.Holes, h => Assert.True(h.estadoagujero));
        Assert.All(m.C.AgujeroColorCirculo, a => Assert.False(a.ActiveSelf));
        // Alpha zero makes the hole icons fully transparent; their colour is left unchecked.
        Assert.All(m.C.iconosAgujero, i => Assert.Equal(0, i.Color32.A));
        Assert.All(m.C.iconosPrenderScore, i => Assert.False(ContardorDePuntosPinball.Brillo(i).ActiveSelf));
        Assert.Same(m.C.AudioPerdisteOGanaste[3], m.C.clipSonidoPerdisteOGanaste.Clip);
        // The two counts together show that the caught balls are gone and that the one ball left
        // is free to move.
        Assert.Single(m.Balls());
        Assert.Single(m.FreeBalls());
        // Later balls are cloned from this object, so the restart must not clear it away with the
        // balls in play.
        Assert.True(m.C.PelotaClonar.IsTemplate);

        // The reopened holes catch again, so the new game can end.
        m.Catch(3);
        Assert.Equal(5, m.C.cantidadpelotas);
    }

    [Fact]
    public void The_balls_a_restart_takes_off_come_back_as_later_balls_each_as_a_new_ball_would_be()
    {
        using var m = new Mesa(coins: 100);
        m.SkipOpening();
        m.Catch(3, 9);
        m.H.Advance(0.5);
        // Balls returns one list that it refills on each call, so the balls are copied here;
        // otherwise taken would follow the table and lose the old ones.
        var taken = m.Balls().ToList();
        // Two balls held in holes and the free one.
        Assert.Equal(3, taken.Count);

        m.H.Click(m.ButtonAt("BotonReiniciar"));
        m.H.Advance(1.1);
        Assert.True(m.C.PelotaGameOb.GameObject.IsDestroyed);
        Assert.All(taken, b => Assert.True(b.IsDestroyed));
        var first = m.FreeBalls().Single();
        // The new game's first ball is a different object; the old balls come back from the second
        // ball on.
        Assert.DoesNotContain(first, taken);

        m.Catch(5);
        var next = m.FreeBalls().Single();
        // A ball taken off counts as destroyed until it is reused, and then the same object is
        // live again. Code that keeps a reference to an old ball can therefore find it back in
        // play.
        Assert.Contains(next, taken);
        Assert.NotSame(m.C.PelotaGameOb.GameObject, next);
        Assert.False(next.IsDestroyed);
        // Checks the order too: the reused ball must come after the first, as a newly made one
        // would.
        Assert.Equal(new[] { first, next }, m.Balls());
        Assert.Equal(MotionConstraints.None, next.GetComponent<Rigidbody>()!.Constraints);
        Assert.False(next.GetChild(0).GetComponent<Collider>()!.IsSensor);
        Assert.True(Vector2.Distance(m.StartPoint, new Vector2(next.Position.X, next.Position.Y)) < 0.05f);
        // The in-hole flag is read after one tick.
        m.H.Step();
        Assert.False(next.GetComponent<Game.Mechanics.VelocidadPelota>()!.EstadoDentroAgujero);
        // A trail carried over from the ball's earlier life would hold many points and draw a line
        // across the table.
        Assert.True(next.GetChild(2).GetComponent<Trail>()!.PointCount <= 2);

        // It plays as any ball: the spring holds it, a hole catches it and the game goes on.
        m.WaitForBallOnSpring();
        Assert.Same(next.GetComponent<Rigidbody>(), m.Plunger.ballList.Single());
        m.Catch(11);
        Assert.Equal(4, m.C.cantidadpelotas);
        Assert.True(m.C.agujero[10]);
        Assert.Single(m.FreeBalls());
    }

    /// <summary>
    /// Four coins is one short of the price. The other rows have money enough but name another
    /// scene, or the right one in the wrong case, so the name must match exactly and the shortage
    /// message must not appear.
    /// </summary>
    [Theory]
    [InlineData(4, "Pinball1", true)]
    [InlineData(100, "Pinball2", false)]
    [InlineData(100, "pinball1", false)]
    public void A_restart_that_is_refused_changes_nothing(int coins, string scene, bool shortOfCoins)
    {
        using var m = new Mesa(coins: coins);
        m.SkipOpening();
        m.Catch(3);
        // Copied before the call, so that a reset of the controller's own array would show as a
        // difference.
        var counters = m.C.puntajepatron.ToArray();
        m.C.ReinciarEscenaJuego(scene);
        Assert.Equal(shortOfCoins, m.H.Logged("Te falta monedas"));
        Assert.False(m.H.Logged("Reiniciado.."));
        Assert.Equal(coins, m.C.juegoVariables.Monedas);
        Assert.Equal(5, m.C.cantidadpelotas);
        Assert.Equal(counters, m.C.puntajepatron);
        Assert.False(m.Hole(3).estadoagujero);
    }
}
