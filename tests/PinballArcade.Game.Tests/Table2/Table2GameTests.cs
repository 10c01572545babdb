/*
 * Plays table 2 in a simulated scene and checks its rules: the announced target, wins, misses, the
 * loss after six balls, restarts and the saved balances. A test starts a table with given coins
 * and bag, often past its opening, drops the ball into the target's hole or another one, and
 * measures the later events from the frame in which the drop registered. Those events run as timed
 * sequences, so several tests restart or leave the table in the middle of one to see that nothing
 * leaks into the next game and no win is lost.
 */
using System.Numerics;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Sounds;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Tests.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Core;
using PinballArcade.Platform.Physics;

namespace PinballArcade.Game.Tests.Table2;

public sealed class Table2GameTests
{
    /// <summary>
    /// The animator's integer that turns the number: 1 while it spins, 0 once it has stopped.
    /// </summary>
    private const string Parametro = CodigoContadorPuntosPinball2.ParametroRotarNumero;

    /// <summary>
    /// Gives the indexes of the active objects in ascending order, so an expected pair has to be
    /// sorted before it is compared. A null slot would throw.
    /// </summary>
    private static int[] Shown(GameObject?[] objects)
    {
        var shown = new List<int>();
        for (int i = 0; i < objects.Length; i++)
        {
            if (objects[i]!.ActiveSelf)
            {
                shown.Add(i);
            }
        }

        return [.. shown];
    }

    private static int SpinOf(Table2Play t) => t.Juego.animatorGirarNumero!.GetInteger(Parametro);

    /// <summary>
    /// Clips are compared by reference, so this relies on getting the same clip objects the table
    /// plays on this host.
    /// </summary>
    private static GameSounds Sounds(Table2Play t) => GameSounds.For(t.H.Host);

    /// <summary>Table 2 with its opening announcement run out, so its stop of the effects source is behind us.</summary>
    private static Table2Play PastOpening(int monedas, int bolsa, AdsMode ads = AdsMode.Offline)
    {
        var t = Table2Play.Start(monedas, bolsa, ads: ads);
        // The announcement begins after 0.1 s and spins for 2 s, so it is over at 2.1 s. Its end
        // stops the effects source, which would cut off a sound that a test is about to check.
        t.H.Advance(2.3);
        return t;
    }

    /// <summary>A hole of another number than the current target.</summary>
    private static DetectorAgujeroPinball2 MissHole(Table2Play t) =>
        t.HoleNumbered(t.Juego.NumeroNuevoParaJugar == 1 ? 2 : 1);

    [Fact]
    public void The_table_opens_with_six_balls_the_balances_and_an_announced_target_that_spins_for_two_seconds()
    {
        using var t = Table2Play.Start(150, 40);
        var juego = t.Juego;

        Assert.Equal(("6", "150", "40"), (juego.textoCantidadPelotas!.Text, juego.textoCantidadMonedas!.Text, juego.textoCantidadMonedasBolsa!.Text));
        Assert.Equal(6, juego.cantidadpelotas);
        Assert.Equal(40, juego.CantidadMonedasTemporales);
        // The target is already drawn at the start; only its picture waits for the announcement.
        int target = juego.NumeroNuevoParaJugar;
        Assert.InRange(target, 1, 5);
        Assert.Empty(Shown(juego.gameObjectNumerosSprite));
        Assert.Empty(Shown(juego.gameObjectParticulas));

        // Frames of 1/60 s: the sixth frame is the first at which 0.1 s have passed.
        t.H.Step(5);
        Assert.Empty(Shown(juego.gameObjectNumerosSprite));
        Assert.Equal(0, SpinOf(t));

        t.H.Step();
        // The pair comes in the table's own order, not necessarily ascending, hence the sort
        // below.
        var (a, b) = CodigoContadorPuntosPinball2.ParticulasDe(target);
        // Pictures are indexed from 0 and targets from 1, so target 4 is picture 3.
        Assert.Equal([target - 1], Shown(juego.gameObjectNumerosSprite));
        Assert.Equal(new[] { a, b }.Order(), Shown(juego.gameObjectParticulas));
        Assert.Equal(1, SpinOf(t));
        var effects = juego.clipSonidoPerdisteOGanaste!;
        Assert.Same(Sounds(t).Table2Target, effects.Clip);
        Assert.True(effects.IsPlaying);
        Assert.False(effects.Loop);

        // The spin began on the sixth frame; 119 more leave it one frame short of 2 s, and the
        // next one, the 120th, ends it.
        t.H.Step(119);
        Assert.Equal(1, SpinOf(t));
        t.H.Step();
        Assert.Equal(0, SpinOf(t));
        // The end of the spin also silences the effects source, whatever it is playing.
        Assert.False(effects.IsPlaying);

        // The picture and its particles stay up while the ball is played.
        Assert.Equal([target - 1], Shown(juego.gameObjectNumerosSprite));
        Assert.Equal(2, Shown(juego.gameObjectParticulas).Length);
    }

    /// <summary>
    /// Each row holds a target and the indexes of its two particles, in ascending order; target 1,
    /// for example, lights 0 and 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 9)]
    [InlineData(2, 2, 7)]
    [InlineData(3, 4, 5)]
    [InlineData(4, 3, 6)]
    [InlineData(5, 1, 8)]
    public void Each_target_shows_its_own_picture_and_particle_pair_and_hides_the_last_one(int target, int first, int second)
    {
        using var t = PastOpening(150, 40);
        var juego = t.Juego;

        // Runs the announcement for a chosen target directly, so the result does not depend on the
        // draw.
        juego.StartSequence(juego.TiempoParaGirarYprenderParticula(target));
        // Everything is already down before a frame has run: the sequence clears the old target
        // first and shows the new one 0.1 s later.
        Assert.Empty(Shown(juego.gameObjectNumerosSprite));
        Assert.Empty(Shown(juego.gameObjectParticulas));
        t.H.Advance(0.11);

        Assert.Equal([target - 1], Shown(juego.gameObjectNumerosSprite));
        Assert.Equal([first, second], Shown(juego.gameObjectParticulas));

        // The table marks the target's holes: the particles sit over the two slots of that number.
        var over = new List<string>();
        foreach (int i in new[] { first, second })
        {
            var particle = juego.gameObjectParticulas[i]!;
            // Takes the objects whose name is Agujero plus a suffix and picks the one nearest to
            // the particle sideways; its number must be the target's.
            var slot = t.Holes.Where(h => h.GameObject.Name.Length > "Agujero".Length && h.GameObject.Name.StartsWith("Agujero", StringComparison.Ordinal)).MinBy(h => Math.Abs(h.GameObject.Position.X - particle.Position.X))!;
            Assert.Equal(target, slot.numeroagujero);
            Assert.Equal(slot.GameObject.Position.X, particle.Position.X, 3);
            over.Add(slot.GameObject.Name);
        }

        // Two different names show that the pair marks two separate slots and not the same one
        // twice.
        Assert.Equal(2, over.Distinct().Count());
    }

    [Fact]
    public void A_ball_in_the_target_hole_wins_the_whole_coin_bag_and_stays_in_the_hole()
    {
        using var t = PastOpening(150, 40);
        var juego = t.Juego;
        var hole = t.HoleNumbered(4);
        // Set after the opening, so that hole 4 wins whatever number was drawn.
        juego.NumeroNuevoParaJugar = 4;
        var music = juego.audioFondoManager!.clip!;
        var effects = juego.clipSonidoPerdisteOGanaste!;

        t.DropInto(hole);
        t.H.WaitFor(() => t.H.Logged("Ganaste"), 2, "the win");
        // Time zero for the rest of the test: the payout comes at 0.4 s, the panel at 1.9 s and
        // the freeze at 5 s.
        double drop = t.H.Now;
        Assert.Equal("0", juego.textoCantidadPelotas!.Text);
        Assert.True(juego.EstadoGanaste);
        Assert.Same(Sounds(t).Table2TargetHole, effects.Clip);
        Assert.True(effects.IsPlaying);
        Assert.False(hole.gameObjectConfeti!.ActiveSelf);
        // The win is decided but not yet paid; the money moves together with the confetti.
        Assert.Equal((150, 40), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));

        t.H.WaitFor(() => hole.gameObjectConfeti.ActiveSelf, 1, "the confetti");
        // The last argument rounds to one decimal, which leaves about 0.05 s either way.
        Assert.Equal(0.4, t.H.Now - drop, 1);
        Assert.Equal((190, 0), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));
        // The payout must reach the save as well as the wallet in memory.
        Assert.Equal((190, 0), t.Saved());
        Assert.False(juego.mostrarganaste!.ActiveSelf);

        t.H.WaitFor(() => juego.mostrarganaste.ActiveSelf, 2, "the win panel");
        Assert.Equal(1.9, t.H.Now - drop, 1);
        Assert.Equal("40", juego.textoCantidadMonedasGanadas!.Text);
        Assert.Same(Sounds(t).Table2Won, effects.Clip);
        // The music is silent while the win sound plays and is back 1.6 s later.
        Assert.False(music.IsPlaying);

        // The table's balances are shown again only after a restart.
        Assert.Equal(("150", "40"), (juego.textoCantidadMonedas!.Text, juego.textoCantidadMonedasBolsa!.Text));

        t.H.Advance(1.6);
        Assert.True(music.IsPlaying);

        // Advances to a fixed moment after the drop, however much time the waits above used. The
        // ball is still free at 4.95 s and frozen at 5.05 s.
        t.H.Advance(drop + 4.95 - t.H.Now);
        Assert.Equal(MotionConstraints.None, t.Body.Constraints);
        t.H.Advance(0.1);
        Assert.Equal(MotionConstraints.FreezeAll, t.Body.Constraints);
        Assert.Equal(Vector2.Zero, t.Body.Velocity);
        Assert.True(Vector2.Distance(new Vector2(t.Ball.Position.X, t.Ball.Position.Y), new Vector2(hole.GameObject.Position.X, hole.GameObject.Position.Y)) < 0.4f);

        // The coin bag is empty now, so the table cannot be played again from here.
        t.H.Click(t.Restart);
        Assert.True(t.H.Logged("Te falta monedas"));
        Assert.Equal((190, 0), t.Saved());
    }

    [Fact]
    public void A_miss_with_balls_left_draws_a_new_target_and_puts_the_ball_back_in_the_lane_two_seconds_later()
    {
        using var t = PastOpening(150, 40);
        var juego = t.Juego;
        juego.NumeroNuevoParaJugar = 4;
        var hole = t.HoleNumbered(2);
        // The trail is the ball's third child. It goes off at the miss and on again at the return,
        // so it serves below as the sign of the return.
        var trail = t.Ball.GetChild(2);

        t.DropInto(hole);
        t.H.WaitFor(() => juego.cantidadpelotas == 5, 2, "the miss");
        double drop = t.H.Now;
        Assert.Equal("5", juego.textoCantidadPelotas!.Text);
        Assert.True(t.H.Logged("Volver Inicio<<<<<<<<<<"));
        Assert.False(t.H.Logged("Ganaste"));
        Assert.False(trail.ActiveSelf);
        Assert.Same(trail, hole.gameObjectTrail);

        // The new target's announcement began at once: the old picture is down already.
        Assert.Empty(Shown(juego.gameObjectNumerosSprite));
        t.H.Advance(0.11);
        // Exactly one picture may be up; which one is left to the draw, so just its range is
        // checked.
        Assert.Single(Shown(juego.gameObjectNumerosSprite));
        Assert.InRange(juego.NumeroNuevoParaJugar, 1, 5);

        t.H.Advance(drop + 1.95 - t.H.Now);
        Assert.False(trail.ActiveSelf);
        // Just before the 2 s are over the ball still lies down in the slot.
        Assert.True(t.Ball.Position.Y < Table2Scene.SlotTop);

        t.H.WaitFor(() => trail.ActiveSelf, 0.2, "the ball's return");
        Assert.Equal(2.0, t.H.Now - drop, 1);
        // Exact equality holds because the check runs in the very frame in which the ball is put
        // back, before it starts to fall.
        Assert.Equal(Table2Scene.ReturnPoint, new Vector2(t.Ball.Position.X, t.Ball.Position.Y));
        Assert.Equal(Vector2.Zero, t.Body.Velocity);
        Assert.Equal(MotionConstraints.None, t.Body.Constraints);

        // It drops onto the plunger and can be played again.
        t.H.WaitFor(t.ReadyToLaunch, 3, "the ball on the plunger");
    }

    [Fact]
    public void The_sixth_miss_loses_the_game_shows_the_lose_panel_after_a_second_and_a_half_and_stops_the_ball()
    {
        using var t = PastOpening(150, 40);
        var juego = t.Juego;
        var music = juego.audioFondoManager!.clip!;

        for (int ball = 1; ball <= 5; ball++)
        {
            // The hole is chosen anew for each ball, since every miss draws another target and the
            // old hole might now win.
            t.DropInto(MissHole(t));
            t.H.WaitFor(() => juego.cantidadpelotas == 6 - ball, 2, "miss " + ball);
            // The next drop waits until the ball is back on the plunger, so the pending return
            // cannot pull it out of the next hole.
            t.H.WaitFor(t.ReadyToLaunch, 4, "ball " + ball + " back on the plunger");
        }

        var last = MissHole(t);
        t.DropInto(last);
        t.H.WaitFor(() => juego.cantidadpelotas == 0, 2, "the last miss");
        double drop = t.H.Now;
        Assert.Equal("0", juego.textoCantidadPelotas!.Text);
        // Six misses but five returns: the last ball is not sent back to the lane.
        Assert.Equal(5, t.H.LogSink.Count("Volver Inicio<<<<<<<<<<"));

        t.H.Advance(1.45);
        Assert.False(juego.mostrarperdiste!.ActiveSelf);
        t.H.WaitFor(() => juego.mostrarperdiste.ActiveSelf, 0.2, "the lose panel");
        Assert.Equal(1.5, t.H.Now - drop, 1);
        Assert.Same(Sounds(t).Table2Lost, juego.clipSonidoPerdisteOGanaste!.Clip);
        Assert.False(music.IsPlaying);
        // Losing costs nothing; coins and bag stay as they were.
        Assert.Equal((150, 40), t.Saved());

        t.H.Advance(drop + 3.1 - t.H.Now);
        // The lose panel silenced the music at 1.5 s, and by 3.1 s it plays again.
        Assert.True(music.IsPlaying);

        t.H.Advance(drop + 5.1 - t.H.Now);
        // As after a win, the ball is frozen about 5 s after the drop.
        Assert.Equal(MotionConstraints.FreezeAll, t.Body.Constraints);
        Assert.True(t.Ball.Position.Y < Table2Scene.SlotTop + 2f);
        Assert.False(juego.EstadoGanaste);
    }

    [Fact]
    public void A_loss_with_an_interstitial_ready_shows_it_with_the_lose_panel()
    {
        using var t = PastOpening(150, 40, ads: AdsMode.Fill);
        var juego = t.Juego;
        t.H.WaitFor(() => juego.adsInterstitial!.estadopublicidadinterstitial, 3, "the interstitial to load");
        // Leaves one ball, so a single miss loses the game.
        juego.cantidadpelotas = 1;
        t.DropInto(MissHole(t));
        t.H.WaitFor(() => juego.cantidadpelotas == 0, 2, "the last miss");

        t.H.WaitFor(() => juego.mostrarperdiste!.ActiveSelf, 1.6, "the lose panel");
        Assert.True(t.H.Host.Overlay is { IsOpen: true });
        Assert.True(t.H.Logged("Showing interstitial ad."));
    }

    /// <summary>
    /// The cases are one coin short of the price, an empty bag despite plenty of coins, and a
    /// negative bag with exactly the price in hand.
    /// </summary>
    [Theory]
    [InlineData(99, 40)]
    [InlineData(5000, 0)]
    [InlineData(100, -3)]
    public void A_restart_without_100_coins_and_a_coin_bag_is_refused_and_changes_nothing(int monedas, int bolsa)
    {
        using var t = PastOpening(monedas, bolsa);
        var juego = t.Juego;
        // A count other than six, so a restart that went through would show up as a reset.
        juego.cantidadpelotas = 3;
        var ballAt = t.Ball.Position;

        t.H.Click(t.Restart);

        Assert.Equal(1, t.H.LogSink.Count("Te falta monedas"));
        Assert.Equal((monedas, bolsa), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));
        // Neither the wallet nor the save may change, so the refusal has to come before any
        // charge.
        Assert.Equal((monedas, bolsa), t.Saved());
        Assert.Equal(3, juego.cantidadpelotas);
        Assert.Equal(ballAt, t.Ball.Position);
        // The restart sound belongs to an accepted restart and must not have been set.
        Assert.NotSame(Sounds(t).Table2Restart, juego.clipSonidoPerdisteOGanaste!.Clip);
    }

    [Fact]
    public void A_restart_for_another_scene_is_ignored_without_a_word()
    {
        using var t = Table2Play.Start(500, 40);
        // 500 coins and a bag of 40 would pay for a restart, so the scene name is the one reason
        // left for ignoring it.
        int lines = t.H.Log.Count;

        t.Juego.ReiniciarPinball2("Pinball1");
        // The name is compared with regard to case: this lower-case one is ignored too.
        t.Juego.ReiniciarPinball2("pinball2");

        Assert.Equal(lines, t.H.Log.Count);
        Assert.Equal((500, 40), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));
    }

    [Fact]
    public void A_restart_after_a_loss_costs_100_coins_and_starts_six_balls_with_the_ball_free_in_the_lane()
    {
        // The smallest balances a restart accepts: exactly the 100 coins it costs, and one coin in
        // the bag.
        using var t = PastOpening(100, 1);
        var juego = t.Juego;
        juego.cantidadpelotas = 1;
        t.DropInto(MissHole(t));
        t.H.WaitFor(() => juego.mostrarperdiste!.ActiveSelf, 3, "the lose panel");

        t.H.Click(t.Restart);

        // The price comes out of the coins alone, 100 - 100 = 0; the bag only has to hold
        // something and keeps its 1.
        Assert.Equal((0, 1), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));
        Assert.Equal((0, 1), t.Saved());
        Assert.False(juego.mostrarperdiste!.ActiveSelf);
        Assert.Equal(6, juego.cantidadpelotas);
        Assert.Equal(("6", "0", "1"), (juego.textoCantidadPelotas!.Text, juego.textoCantidadMonedas!.Text, juego.textoCantidadMonedasBolsa!.Text));
        Assert.Equal(1, juego.CantidadMonedasTemporales);
        Assert.Same(Sounds(t).Table2Restart, juego.clipSonidoPerdisteOGanaste!.Clip);
        // The lose panel had stopped the music; the restart brings it back at once without waiting
        // for the old sequence.
        Assert.True(juego.audioFondoManager!.clip!.IsPlaying);
        // The new announcement has begun but is still in its first 0.1 s, so no picture is up yet.
        Assert.Empty(Shown(juego.gameObjectNumerosSprite));
        Assert.Equal(MotionConstraints.None, t.Body.Constraints);

        // The ball stood at the return point, at rest, when the restart let it go.
        t.H.WaitFor(t.ReadyToLaunch, 3, "the ball on the plunger");
        Assert.Single(Shown(juego.gameObjectNumerosSprite));
    }

    /// <summary>Plays the game's last ball into a miss; returns when it dropped.</summary>
    private static double LoseTheLastBall(Table2Play t)
    {
        // Sets the count to one so the next miss loses, without playing the five balls before it.
        t.Juego.cantidadpelotas = 1;
        t.DropInto(MissHole(t));
        t.H.WaitFor(() => t.Juego.cantidadpelotas == 0, 2, "the last miss");
        return t.H.Now;
    }

    [Fact]
    public void A_restart_within_five_seconds_of_a_loss_keeps_the_new_games_ball_free_to_launch()
    {
        using var t = PastOpening(1000, 40);
        var juego = t.Juego;
        double drop = LoseTheLastBall(t);
        t.H.WaitFor(() => juego.mostrarperdiste!.ActiveSelf, 2, "the lose panel");

        t.H.Click(t.Restart);
        // Makes sure that the restart fell inside the window in which the lost game's freeze, due
        // 5 s after the drop, was still pending.
        Assert.True(t.H.Now - drop < 5);
        // Runs past the moment of that freeze; had it survived the restart, the new ball would now
        // be stuck.
        t.H.Advance(drop + 6 - t.H.Now);

        Assert.Equal(MotionConstraints.None, t.Body.Constraints);
        t.H.WaitFor(t.ReadyToLaunch, 3, "the ball on the plunger");
        t.H.Hold(t.HoldButton, 0.8);
        t.H.Advance(0.3);
        // Holding the button and letting go has to send the ball up, which shows that it can
        // really be launched and not merely that its constraints are clear.
        Assert.True(t.Ball.Position.Y > Table2Scene.BallStart.Y + 1f);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.1)]
    [InlineData(1.0)]
    [InlineData(2.0)]
    public void A_restart_soon_after_a_miss_leaves_nothing_of_the_last_games_announcement_or_return(double after)
    {
        using var t = PastOpening(1000, 40);
        var juego = t.Juego;
        var trail = t.Ball.GetChild(2);
        t.DropInto(MissHole(t));
        t.H.WaitFor(() => juego.cantidadpelotas == 5, 2, "the miss");
        double miss = t.H.Now;
        t.H.Advance(after);
        t.H.Click(t.Restart);
        // Read after the restart, so this is the new game's target and not the one the miss drew.
        int target = juego.NumeroNuevoParaJugar;

        // The new game's ball is out on the table at once, far from the lane (held there, so
        // that it finds no hole meanwhile).
        t.Body.Constraints = MotionConstraints.FreezeAll;
        t.Ball.Position = new Vector3(-1.5f, 1.8f, 0f);

        // Once the new announcement is up, and long after the old one would have ended: one
        // picture and the two sparkles of the new target, nothing else.
        var (first, second) = CodigoContadorPuntosPinball2.ParticulasDe(target);
        // The waits add up to 2.65 s after the restart: the first lands just after the new picture
        // appears, the second after the old announcement's end and the old return.
        foreach (double wait in new[] { 0.15, 2.5 })
        {
            t.H.Advance(wait);
            Assert.Equal([target - 1], Shown(juego.gameObjectNumerosSprite));
            Assert.Equal(new[] { first, second }.Order(), Shown(juego.gameObjectParticulas));
        }

        // The missed ball's return was cancelled with the old game: the new game's ball was
        // not taken back to the lane when that return would have run, 2 s after the miss.
        Assert.True(trail.ActiveSelf);
        // The line is logged at the miss itself, so a single one is expected even though the
        // return was cancelled.
        Assert.Equal(1, t.H.LogSink.Count("Volver Inicio<<<<<<<<<<"));
        Assert.True(t.H.Now > miss + 2.1);
        // The ball was parked at x = -1.5 and the lane lies on the far right, so its position
        // tells whether it was moved.
        Assert.True(t.Ball.Position.X < 1.5f, "the ball was taken back to the lane");
    }

    [Fact]
    public void A_restart_before_the_lose_panel_keeps_it_out_of_the_new_game()
    {
        using var t = PastOpening(1000, 40);
        var juego = t.Juego;
        LoseTheLastBall(t);
        // One second is short of the 1.5 s after which the lose panel opens; the 3 s below then
        // run well past that moment.
        t.H.Advance(1.0);
        t.H.Click(t.Restart);
        t.H.Advance(3);
        Assert.False(juego.mostrarperdiste.ActiveSelf);
        Assert.True(juego.audioFondoManager.clip!.IsPlaying);
        Assert.Equal(6, juego.cantidadpelotas);
    }

    [Theory]
    [InlineData(150, 40, 190, 0, 40)]
    [InlineData(2_147_000_000, 1_000_000, int.MaxValue, 0, 1_000_000)]
    [InlineData(100, -50, 100, -50, 0)]
    public void A_win_pays_the_bag_into_the_coins_without_wrapping_and_never_costs(int coins, int bag, int coinsAfter, int bagAfter, int shown)
    {
        using var t = PastOpening(coins, bag);
        t.Juego.NumeroNuevoParaJugar = 4;
        t.DropInto(t.HoleNumbered(4));
        t.H.WaitFor(() => t.Juego.mostrarganaste.ActiveSelf, 3, "the win panel");
        Assert.Equal((coinsAfter, bagAfter), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));
        Assert.Equal((coinsAfter, bagAfter), t.Saved());
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Juego.textoCantidadMonedasGanadas.Text);
    }

    [Theory]
    [InlineData("menu", 0.05)]
    [InlineData("menu", 0.2)]
    [InlineData("quit", 0.2)]
    public void A_win_is_paid_when_the_table_is_left_before_its_payout(string action, double after)
    {
        using var t = PastOpening(1000, 40);
        t.Juego.NumeroNuevoParaJugar = 4;
        t.DropInto(t.HoleNumbered(4));
        t.H.WaitFor(() => t.Juego.EstadoGanaste, 1, "the ball in the target hole");
        t.H.Advance(after);
        // Confirms that nothing has been paid yet; without this the test could pass on the
        // ordinary payout.
        Assert.Equal((1000, 40), (t.Wallet.Monedas, t.Wallet.BolsaMonedas));

        if (action == "menu")
        {
            MenuKit.ClickInPanel(t.H, "BotonInicio");
            // These are the menu's own balances, so the win must have been settled before the menu
            // read them.
            var menu = t.H.Find<JuegoVariables>();
            Assert.Equal((1040, 0), (menu.Monedas, menu.BolsaMonedas));
        }
        else
        {
            t.H.Host.Shutdown();
        }

        // On either way out the payout has to end up in the save: 1000 + 40 coins and an empty
        // bag.
        Assert.Equal((1040, 0), t.Saved());
    }

    [Fact]
    public void Over_many_games_every_target_from_1_to_5_is_drawn_and_no_other()
    {
        // 300 restarts at 100 coins cost 30,000, so the purse never runs short and no restart is
        // refused.
        using var t = Table2Play.Start(1_000_000, 40);
        // Slots 1 to 5 count the valid targets; the clamp gathers anything below in slot 0 and
        // anything above in slot 6, and both must stay empty.
        var drawn = new int[7];
        for (int game = 0; game < 300; game++)
        {
            t.H.Click(t.Restart);
            drawn[Math.Clamp(t.Juego.NumeroNuevoParaJugar, 0, 6)]++;
        }

        Assert.Equal(0, drawn[0] + drawn[6]);
        for (int n = 1; n <= 5; n++)
        {
            // 60 expected of each; fewer than 30 is more than four deviations off.
            Assert.True(drawn[n] >= 30, $"target {n} drawn {drawn[n]} times in 300 games");
        }
    }

    [Fact]
    public void Only_the_ball_counts_in_a_hole()
    {
        using var t = PastOpening(150, 40);
        // The target's hole is the strictest place to test: if the stone counted, it would win the
        // game.
        var hole = t.HoleNumbered(t.Juego.NumeroNuevoParaJugar);
        var at = hole.GameObject.Position;
        var stone = t.H.Scene.CreateObject("Piedra");
        stone.Position = at + new Vector3(0f, 0.3f, 0f);
        stone.Add(new Rigidbody());
        // The stone shares the ball's collision layer, so the layer alone must not be what makes
        // an object count.
        stone.Add(new CircleCollider { Radius = 0.1f, Category = Layers.Ball, CollidesWith = Layers.Table });
        int lines = t.H.Log.Count;

        t.H.Advance(1);

        // Shows that the stone did drop into the hole, so the unchanged count and log below mean
        // something.
        Assert.True(stone.Position.Y < at.Y + 0.1f);
        Assert.Equal(6, t.Juego.cantidadpelotas);
        Assert.Equal(lines, t.H.Log.Count);
    }

    /// <summary>
    /// The first two cases are cut to 15. A speed of (9, 12) is exactly 15 and passes unchanged, as
    /// do 14.9 and the slow (-3, 4), whose length is 5.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 15f)]
    [InlineData(0f, -30f, 15f)]
    [InlineData(9f, 12f, 15f)]
    [InlineData(14.9f, 0f, 14.9f)]
    [InlineData(-3f, 4f, 5f)]
    public void The_ball_is_held_to_fifteen_units_a_second_in_its_own_direction(float vx, float vy, float expected)
    {
        using var t = Table2Play.Start(150, 40);
        // Without gravity and damping, the speed limit is what could change the velocity during
        // the step.
        t.Body.UseGravity = false;
        t.Body.LinearDamping = 0f;
        // The ball is frozen while it is moved to an open spot and freed again before it is given
        // its speed.
        t.Body.Constraints = MotionConstraints.FreezeAll;
        t.Ball.Position = new Vector3(-0.2f, 3.4f, 0f);
        t.Body.Constraints = MotionConstraints.None;

        t.Body.Velocity = new Vector2(vx, vy);
        t.H.Step();

        var v = t.Body.Velocity;
        Assert.Equal(expected, v.Length(), 3);
        Assert.Equal(Vector2.Normalize(new Vector2(vx, vy)).X, Vector2.Normalize(v).X, 3);
    }

    [Fact]
    public void The_ball_at_rest_in_a_shake_zone_is_never_pushed()
    {
        using var t = Table2Play.Start(150, 40);
        // The zone is added only once the ball lies still on the plunger, so the ball never enters
        // it while moving.
        t.H.WaitFor(t.ReadyToLaunch, 2, "the ball on the plunger");
        var zone = t.H.Scene.CreateObject("ZonaTiembla");
        zone.Tag = Game.Mechanics.VelocidadPelota.TagZonaTiembla;
        zone.Position = t.Ball.Position;
        // A sensor reports overlap without colliding, so the zone itself cannot push the ball.
        zone.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f), IsSensor = true, Category = Layers.Table });
        var at = t.Ball.Position;

        t.H.Advance(4.5);

        Assert.DoesNotContain("Entro y se detuvo", t.H.Log);
        Assert.True(Vector3.Distance(at, t.Ball.Position) < 0.01f);
        Assert.True(t.Body.Velocity.Length() < 0.01f);
    }
}
