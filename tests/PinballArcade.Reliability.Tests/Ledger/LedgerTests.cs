/*
 * Plays the real game headlessly through a Session and checks that its ledger of coin and bag
 * changes agrees with the save file and the live wallet. One test drives buttons and balls through
 * the menu and both tables, then compares the recorded entries in order; the other spoils the save
 * file between two scenes. The private helpers turn object paths, tags and hole numbers into
 * clicks, balls in play and drop positions. Each step relies on the scene and balances left by the
 * one before, so the steps can't be reordered.
 */
using System.Numerics;
using PinballArcade.Game;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Table1;
using PinballArcade.Game.Table2;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ads;
using PinballArcade.Platform.Input;
using PinballArcade.Platform.Physics;
using PinballArcade.Platform.Testing;
using PinballArcade.Platform.Ui;
using PinballArcade.Reliability.Tests.Support;

namespace PinballArcade.Reliability.Tests.Ledger;

public sealed class LedgerTests
{
    /// <summary>
    /// The expected coins run 120 + 10 + ad reward - stake - 5 + 75 - 20 - 100 + 150, which is 230
    /// plus the ad reward less the stake. The bag goes 0, 150, 0.
    /// </summary>
    [Fact]
    public void A_session_through_every_cause_enters_each_change_once_with_its_cause_and_ends_where_the_save_file_does()
    {
        using var session = new Session(seed: 2, ads: AdsMode.Fill, coins: 120, bag: 0);
        var h = session.H;
        h.Load(PinballGame.Menu);

        // The menu: the daily gift, then coins for a watched ad, then table 1 at a stake of 10.
        Click(h, "Canvas/SafeArea/BotonRegalo");
        Click(h, "Canvas/SafeArea/BotonAnuncio");
        var overlay = h.Host.GetService<AdNetwork>()!.Overlay;
        // Escape is tapped only after the ad has opened and played through, since the entry list
        // below expects its reward.
        h.WaitFor(() => overlay.IsOpen, 5, "the rewarded ad");
        h.WaitFor(() => overlay.HasPlayedThrough, 10, "the end of the ad");
        h.Tap(Key.Escape);
        Click(h, "Canvas/SafeArea/PanelApuesta/BotonAumentar");
        // Read while the menu is still the active scene, because the next click leaves it.
        int stake = h.Find<CodigoBotonesInicio>().cantidadApuesta;
        Click(h, "Canvas/SafeArea/BotonTabla1");
        Assert.Equal(PinballGame.Table1, h.Scene.Name);

        // Table 1: a new game for 5, then a won game (pattern 5 at a stake of 5: 75 coins, 150 in the bag).
        h.Host.GetService<AdNetwork>()!.Mode = AdsMode.Offline;
        Click(h, "Canvas/Interfaz/BotonReiniciar");
        var c = h.Find<ContardorDePuntosPinball>();
        h.WaitFor(() => FreeBalls(h).Count == 1, 5, "the first ball");
        foreach (int hole in new[] { 5, 8, 13, 19, 1, 2 })
        {
            // A caught ball must be replaced by a free one before the next placement, or
            // FreeBalls(h)[0] would have nothing to return.
            h.WaitFor(() => FreeBalls(h).Count == 1, 5, "a free ball");
            int before = c.cantidadpelotas;
            var ball = FreeBalls(h)[0];
            // Stopping the ball first keeps its old speed from carrying it off the hole it is
            // placed over.
            ball.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
            ball.Position = HolePosition(h, hole);
            h.WaitFor(() => c.cantidadpelotas == before - 1, 1, "the catch in hole " + hole);
            h.Advance(0.45);
        }

        h.WaitFor(() => c.mostrarganaste.ActiveSelf, 5, "the won panel");

        // Table 2 through the navigation panel; a restart; a win pays the bag into the coins.
        Click(h, "Canvas/BotonMenu");
        Click(h, "CanvasNavegacion/PanelCERRAR/Box/BotonTabla2");
        Assert.Equal(PinballGame.Table2, h.Scene.Name);
        Click(h, "Canvas/SafeArea/BtnReiniciar");
        var juego = h.Find<CodigoContadorPuntosPinball2>();
        var holes = new List<DetectorAgujeroPinball2>();
        h.Scene.FindComponents(holes);
        // The target is whichever hole the table asks for now, so the test doesn't depend on the
        // number drawn.
        var target = holes.Find(d => d.numeroagujero == juego.NumeroNuevoParaJugar)!;
        var body = juego.gameObjectPelota!.GetComponent<Rigidbody>()!;
        // The ball is frozen while it is moved above the hole, then released to drop in.
        body.Constraints = MotionConstraints.FreezeAll;
        juego.gameObjectPelota.Position = target.GameObject.Position + new System.Numerics.Vector3(0f, 0.3f, 0f);
        body.Constraints = MotionConstraints.None;
        // Table 1 has already entered one payout, so a count of 2 means this win has been entered.
        h.WaitFor(() => session.Ledger.CountOf(BalanceCause.Payout) == 2, 5, "the table-2 payout");

        // Tuples compare by value, so order, cause, scene and amounts must all match. The stake is
        // entered under the menu and the entry fee under table 1: a charge belongs to the scene
        // being left.
        var entries = session.Ledger.Recent.Select(e => (e.Cause, e.Scene, e.CoinsChange, e.BagChange)).ToArray();
        Assert.Equal(
        [
            (BalanceCause.DailyGift, PinballGame.Menu, 10L, 0L),
            (BalanceCause.AdReward, PinballGame.Menu, (long)Game.Scenes.MenuScene.MonedasPorAnuncio, 0L),
            (BalanceCause.Stake, PinballGame.Menu, (long)-stake, 0L),
            (BalanceCause.RestartFee, PinballGame.Table1, -5L, 0L),
            (BalanceCause.Payout, PinballGame.Table1, 75L, 150L),
            (BalanceCause.EntryFee, PinballGame.Table1, -20L, 0L),
            (BalanceCause.RestartFee, PinballGame.Table2, -100L, 0L),
            (BalanceCause.Payout, PinballGame.Table2, 150L, -150L),
        ], entries);
        Assert.All(session.Ledger.Recent, e => Assert.True(e.Saved));
        Assert.Equal((120, 0), (session.Ledger.OpeningCoins, session.Ledger.OpeningBag));
        // The file, the running balances, the replayed entries and the wallet component must all
        // agree, so a change missed by one of them shows up here.
        Assert.Equal(session.Saved(), (session.Ledger.Coins, session.Ledger.Bag));
        Assert.Equal(((long)session.Ledger.Coins, (long)session.Ledger.Bag), session.Ledger.Replayed());
        Assert.Equal(session.Ledger.Coins, h.Find<JuegoVariables>().Monedas);
    }

    [Fact]
    public void A_scene_whose_wallet_finds_other_balances_than_the_last_saved_enters_the_difference_as_unexplained()
    {
        using var session = new Session(coins: 300, bag: 7);
        var h = session.H;
        h.Load(PinballGame.Menu);
        // Three bytes replace the save while the ledger still holds 300 and 7. Table 1's wallet
        // then comes up with 200 and 0, hence the expected -100 and -7.
        File.WriteAllBytes(SaveManager.PathIn(h.DataDirectory), [0, 1, 2]);
        h.Load(PinballGame.Table1);

        // A single entry also shows that loading the menu with matching balances entered nothing.
        var entry = Assert.Single(session.Ledger.Recent);
        Assert.Equal((BalanceCause.Unexplained, PinballGame.Table1, -100L, -7L, false), (entry.Cause, entry.Scene, entry.CoinsChange, entry.BagChange, entry.Saved));
    }

    private static void Click(SceneHarness h, string path) =>
        h.Click(h.FindObject(path).GetComponent<Button>() ?? throw new InvalidOperationException(path + " is not a button"));

    /// <summary>
    /// Counts as free only a ball that is active and has no motion constraints. An active tagged
    /// ball without a Rigidbody would throw here.
    /// </summary>
    private static List<Platform.Core.GameObject> FreeBalls(SceneHarness h)
    {
        var balls = new List<Platform.Core.GameObject>();
        h.Scene.FindObjectsWithTag(Game.Mechanics.ImpulsarResorte.TagPelota, balls);
        return balls.FindAll(b => b.ActiveInHierarchy && b.GetComponent<Rigidbody>()!.Constraints == MotionConstraints.None);
    }

    /// <summary>
    /// Gives a point 0.02 above the table 1 hole with this number; an unknown number fails with a
    /// null reference.
    /// </summary>
    private static System.Numerics.Vector3 HolePosition(SceneHarness h, int number)
    {
        var holes = new List<AgujerosDeteccion>();
        h.Scene.FindComponents(holes);
        return holes.Find(x => x.numeroAgujero == number)!.GameObject.Position + new System.Numerics.Vector3(0f, 0.02f, 0f);
    }
}
