using PinballArcade.Desktop.Rendering;
using PinballArcade.Desktop.Tests.Support;
using PinballArcade.Desktop.Window;
using PinballArcade.Game;
using PinballArcade.Platform.Services;

namespace PinballArcade.Desktop.Tests.Rendering;

/// <summary>What the window does once its first frame is drawn, so that the next screen opens quickly.</summary>
[Collection(SharedDisplay.Name)]
public sealed class FontPrefetchTests
{
    private static readonly int[] Sample = [.. "PINBALL Arcade 1234567890 ¡Ganaste! €".Select(c => (int)c)];

    [WindowFact]
    public void Rungs_rasterised_ahead_are_the_fonts_a_text_would_have_made_and_join_the_book_only_when_asked_for()
    {
        using var session = WindowSession.Open(PinballGame.Register, PinballGame.Menu);
        session.Frames(2);
        var book = session.Window.Renderer.Fonts;
        Assert.True(book.HasTrueType, "the test needs DejaVu Sans (fonts-dejavu-core)");
        int loaded = book.LoadedRungs;

        // Asked for once the book was told to look ahead: the same glyphs, boxes and advances as a
        // book that makes the rung on the spot.
        book.Prefetch();
        Assert.Equal(loaded, book.LoadedRungs);
        using var fresh = new FontBook(new Log());
        foreach (var (bold, size) in new[] { (false, 14f), (true, 27f), (true, 54f), (false, 20f) })
        {
            var ahead = book.For(bold, size);
            var now = fresh.For(bold, size);
            Assert.Equal(now.BaseSize, ahead.BaseSize);
            Assert.Equal(now.Font.GlyphCount, ahead.Font.GlyphCount);
            Assert.Equal(now.Measure(Sample, 0, Sample.Length, size), ahead.Measure(Sample, 0, Sample.Length, size));
            Assert.Equal((now.Font.Texture.Width, now.Font.Texture.Height), (ahead.Font.Texture.Width, ahead.Font.Texture.Height));
            for (int i = 0; i < Sample.Length; i++)
            {
                Assert.Equal(now.Measure(Sample, i, 1, size), ahead.Measure(Sample, i, 1, size));
            }
        }

        // The table opens on what is ready; the window still draws.
        session.Host.LoadScene(PinballGame.Table1);
        session.Frames(3);
        Assert.True(book.LoadedRungs > loaded);
    }

    [Fact]
    public void The_code_warm_up_gets_through_the_whole_game_past_a_rehearsal_that_throws()
    {
        int ran = 0;
        var warmup = CodeWarmup.Start(
            [() => ran++, () => throw new InvalidOperationException("a broken rehearsal"), () => ran++],
            typeof(Platform.Core.Host).Assembly,
            typeof(PinballGame).Assembly,
            typeof(GameWindow).Assembly);
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(120)), "the warm-up did not end in two minutes");
        Assert.True(warmup.Rehearsed);
        Assert.Equal(2, ran);
        Assert.True(warmup.Done);
        Assert.True(warmup.Compiled > 3000, $"only {warmup.Compiled} methods compiled");
    }
}
