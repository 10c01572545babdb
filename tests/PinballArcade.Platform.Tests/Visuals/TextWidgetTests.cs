/*
 * Checks how a TextWidget shows numbers beside plain strings. Chars and Text must agree with the
 * invariant digits, and Changes must rise only when what is shown differs, so that it can tell a
 * reader when the text is new. A widget is in either number or string mode, and the last thing set
 * decides which.
 */
using System.Globalization;
using PinballArcade.Platform.Visuals;

namespace PinballArcade.Platform.Tests.Visuals;

public class TextWidgetTests
{
    /// <summary>
    /// The two ends of the range matter most: long.MinValue has no positive counterpart, so its
    /// digits cannot be had by negating it first.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    [InlineData(1_000_000_000L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_number_shows_and_reads_as_its_invariant_digits_with_a_plus_before_them_when_asked(long value)
    {
        foreach (bool plus in (bool[])[false, true])
        {
            // Starting from a string makes the number one change in every case, 0 included.
            var text = new TextWidget { Text = "old" };
            int before = text.Changes;
            text.ShowNumber(value, plus);
            // The plus is put in front whatever the sign, so -5 with a plus reads "+-5".
            string digits = (plus ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);
            Assert.True(text.IsNumber);
            Assert.Equal(digits, new string(text.Chars));
            Assert.Equal(digits, text.Text);
            Assert.False(text.IsEmpty);
            Assert.Equal(before + 1, text.Changes);
        }
    }

    [Fact]
    public void Showing_the_same_number_or_the_same_string_again_is_no_change_and_a_string_ends_the_number()
    {
        var text = new TextWidget();
        Assert.True(text.IsEmpty);
        text.ShowNumber(42);
        int changes = text.Changes;
        text.ShowNumber(42);
        Assert.Equal(changes, text.Changes);
        text.ShowNumber(43);
        Assert.Equal(changes + 1, text.Changes);

        // The same number with a plus, or without it again, is another text.
        text.ShowNumber(43, plus: true);
        Assert.Equal(("+43", changes + 2), (text.Text, text.Changes));
        text.ShowNumber(43);
        Assert.Equal(("43", changes + 3), (text.Text, text.Changes));

        // The characters are the same as the number shown a moment ago with a plus, but setting a
        // string leaves number mode.
        text.Text = "+43";
        Assert.False(text.IsNumber);
        Assert.Equal("+43", new string(text.Chars));
        changes = text.Changes;
        text.Text = text.Text;
        Assert.Equal(changes, text.Changes);
        text.Text = string.Empty;
        Assert.True(text.IsEmpty);

        // The number after a string is shown afresh, even the one shown before it.
        text.ShowNumber(43);
        Assert.Equal("43", text.Text);
        Assert.True(text.Changes > changes);
    }
}
