/*
 * Compares what the player is shown with what the rules hold, on both tables. A balance has two
 * texts: the rules' own one, and a child named Cuenta that counts towards the new value while
 * coins fly. The first two tests cause a win, wait for its panel and sample the child from that
 * moment on. The third checks the hole marks against CardStory's pattern tables, then catches
 * balls one row at a time to see the pulse, shine and frame change.
 */
using PinballArcade.Game.Story;
using PinballArcade.Game.Tests.Table2;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Game.Tests.Table1;

/// <summary>What the player sees around a win: the header counts up to the new balances over the
/// rules' own texts (which keep theirs), coins fly from the won panel, and the card and the holes
/// show which holes feed which row.</summary>
public sealed class WinStoryTests
{
    [Fact]
    public void Table_1s_header_counts_up_to_the_paid_coins_as_the_coins_fly_in()
    {
        using var mesa = new Mesa(coins: 1000);
        mesa.SkipOpening();
        var rules = mesa.C.TextoCantidadMonedasActuales;
        var shown = rules.GameObject.Find("Cuenta")!.GetComponent<TextWidget>()!;
        var counter = mesa.H.Find<WinCounter>();
        Assert.Equal("1000", shown.Text);
        // Full transparency hides the rules' text without changing its value, so the player sees
        // the child's number.
        Assert.Equal(0f, rules.Color.A);

        // All six balls go into holes of row x2, which needs four of them, so the last catch ends
        // the game with a win.
        mesa.Catch(1, 3, 5, 9, 11, 14);
        mesa.H.WaitFor(() => mesa.C.mostrarganaste.ActiveSelf, 5, "the won panel");
        int paid = mesa.C.juegoVariables.Monedas;
        Assert.True(paid > 1000);
        // The wallet is paid by the time the panel opens, while the header still shows the old
        // balance; the display catches up afterwards.
        Assert.Equal("1000", shown.Text);

        mesa.H.Step(2);
        Assert.True(counter.Flying, "coins fly from the won panel");
        Assert.Contains(counter.Flyers, f => f.ActiveSelf);
        var seen = new List<long>();
        // 150 frames of 1/60 s give the count 2.5 s to finish.
        for (int i = 0; i < 150; i++)
        {
            mesa.H.Step();
            seen.Add(long.Parse(shown.Text, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(paid, seen[^1]);
        // Some value strictly between the two balances proves that the number counts up and does
        // not jump.
        Assert.Contains(seen, v => v > 1000 && v < paid);
        // Equal to its own sorted copy means the number never drops on the way.
        Assert.Equal(seen.Order(), seen);
        Assert.DoesNotContain(counter.Flyers, f => f.ActiveSelf);

        // The rules' own text keeps its value until the restart rewrites it.
        Assert.Equal("1000", rules.Text);
        mesa.H.Click(mesa.ButtonAt("BotonReiniciar"));
        mesa.H.Step(1);
        // Compared with the wallet as the restart left it, not with the sum paid earlier.
        Assert.Equal(mesa.C.juegoVariables.Monedas.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.Text);
    }

    [Fact]
    public void Table_2s_bag_empties_into_the_coins_on_the_header_as_they_fly()
    {
        using var t = Table2Play.Start(150, 40);
        t.H.Advance(2.5);
        var coins = t.Juego.textoCantidadMonedas!.GameObject.Find("Cuenta")!.GetComponent<TextWidget>()!;
        var bag = t.Juego.textoCantidadMonedasBolsa!.GameObject.Find("Cuenta")!.GetComponent<TextWidget>()!;
        // Dropping the ball into the hole of the drawn number is what makes this a win.
        t.DropInto(t.HoleNumbered(t.Juego.NumeroNuevoParaJugar));
        t.H.WaitFor(() => t.Juego.mostrarganaste!.ActiveSelf, 4, "the win panel");
        Assert.Equal(("150", "40"), (coins.Text, bag.Text));
        t.H.Advance(0.8);
        int c = int.Parse(coins.Text, System.Globalization.CultureInfo.InvariantCulture);
        int b = int.Parse(bag.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Part of the way through, both numbers must have moved and neither may have arrived: the
        // coins lie between 150 and 190, the bag between 40 and 0.
        Assert.InRange(c, 151, 189);
        Assert.InRange(b, 1, 39);
        t.H.Advance(2);
        // The bag's 40 has moved over: 150 + 40 = 190.
        Assert.Equal(("190", "0"), (coins.Text, bag.Text));
        Assert.Equal(("150", "40"), (t.Juego.textoCantidadMonedas.Text, t.Juego.textoCantidadMonedasBolsa.Text));
    }

    [Fact]
    public void Every_hole_wears_the_pips_of_the_rows_it_feeds_and_the_holes_one_short_pulse()
    {
        using var mesa = new Mesa();
        var story = mesa.H.Find<CardStory>();
        foreach (var hole in mesa.Holes)
        {
            int n = hole.numeroAgujero;
            // A hole has up to three marks, Marca0 to Marca2; absent ones are skipped, so the list
            // is as long as the marks it wears.
            var pips = Enumerable.Range(0, 3).Select(i => hole.GameObject.Find("Marca" + i)).Where(m => m != null).Select(m => m!.GetComponent<Sprite>()!).ToList();
            // Patterns are walked from 0 to 7, so the pips must also follow that order and not
            // just have the right colours.
            var expected = Enumerable.Range(0, 8).Where(p => CardStory.HolesOf(p).Contains(n)).Select(p => CardStory.PatternColors[p]).ToList();
            // Circles stand for rows; the star is a separate mark, which holes 12 to 15 alone
            // wear.
            Assert.Equal(expected, pips.Where(s => s.Shape.Kind == ShapeKind.Circle).Select(s => s.Color32));
            Assert.Equal(n is >= 12 and <= 15, pips.Any(s => s.Shape.Kind == ShapeKind.Star));
        }

        // Row x2 (holes 1, 3, 5, 9, 11, 14, 17) one short: its open holes pulse, the caught ones do not.
        mesa.SkipOpening();
        // Three of the four catches a row needs, so any one of its open holes would complete it.
        mesa.Catch(1, 3, 5);
        mesa.H.Advance(0.5);
        foreach (int n in new[] { 9, 11, 14, 17 })
        {
            // Hole numbers start at 1 and the array at 0, so hole 9 is at index 8.
            Assert.True(story.Wanted[n - 1]!.ActiveSelf, $"hole {n} would complete x2");
        }

        foreach (int n in new[] { 1, 3, 5, 2, 20 })
        {
            Assert.False(story.Wanted[n - 1]!.ActiveSelf, $"hole {n} does not complete a row now");
        }

        Assert.NotEqual(story.Rings[0]!.Color, story.Rings[8]!.Color);
        Assert.False(story.Shines[0]!.ActiveSelf);
        // The fourth catch completes the row; hole 11, at index 10, must then stop pulsing
        // although it is still open.
        mesa.Catch(9);
        mesa.H.Advance(0.5);
        Assert.True(story.Shines[0]!.ActiveSelf, "a complete row shines");
        Assert.True(story.Rows[0]!.OutlineThickness > 0f, "a complete row is framed");
        Assert.False(story.Wanted[10]!.ActiveSelf, "a complete row asks for no more");
    }
}
