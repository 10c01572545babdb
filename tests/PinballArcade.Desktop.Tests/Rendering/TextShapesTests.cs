/*
 * Checks which TextShape the TextShapes cache hands out for a widget, and what that shape would
 * draw. Number shapes belong to one widget and are refilled in place, while word shapes are shared
 * between widgets with the same text.
 */
using System.Globalization;
using PinballArcade.Desktop.Rendering;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Desktop.Tests.Rendering;

public class TextShapesTests
{
    /// <summary>
    /// Rebuilds the text from the line starts and lengths, not the whole codepoint array, so
    /// leftovers beyond a line's length are ignored. The cast to char suits only codepoints that
    /// fit in one UTF-16 unit.
    /// </summary>
    private static string Drawn(TextShape shape)
    {
        var lines = new List<string>();
        for (int line = 0; line < shape.LineCount; line++)
        {
            var chars = new char[shape.LineLengths[line]];
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)shape.Codepoints[shape.LineStarts[line] + i];
            }

            lines.Add(new string(chars));
        }

        return string.Join("\n", lines);
    }

    [Fact]
    public void A_counting_number_is_drawn_from_one_shape_of_its_own_refilled_with_each_value()
    {
        var shapes = new TextShapes();
        var counter = new TextWidget();
        counter.ShowNumber(7);
        var shape = shapes.For(counter);
        Assert.Equal("7", Drawn(shape));

        // The lengths rise and fall on purpose: long.MinValue needs 20 characters, and the 0 after
        // it only one, so old digits must not show.
        foreach (long value in new[] { 8L, 12_345L, -40L, 2_147_483_647L, long.MinValue, 0L })
        {
            counter.ShowNumber(value);
            Assert.Same(shape, shapes.For(counter));
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), Drawn(shape));
        }

        // Two counters never share a shape; a counter that shows words again gets the words' shape.
        var other = new TextWidget();
        other.ShowNumber(5);
        Assert.NotSame(shape, shapes.For(other));
        Assert.Equal("0", Drawn(shape));
        counter.Text = "WIN\nx2";
        var words = shapes.For(counter);
        Assert.NotSame(shape, words);
        Assert.Equal("WIN\nx2", Drawn(words));
        Assert.Same(words, shapes.For(new TextWidget { Text = "WIN\nx2" }));
        counter.ShowNumber(99);
        Assert.Equal("99", Drawn(shapes.For(counter)));
        // Going back to a number must not refill the shared words shape, or other widgets showing
        // those words would change too.
        Assert.Equal("WIN\nx2", Drawn(words));
    }
}
