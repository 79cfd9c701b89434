/*
 * Checks where TextLayout.Build breaks a text and where it places the lines in a box. The
 * approximate measurer gives fixed widths, so the expected breaks and offsets can be worked out by
 * hand.
 */
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly ITextMeasurer Measurer = new ApproximateTextMeasurer();

    // With the approximate metrics at size 20, a Latin letter is 10 wide and a Hangul syllable 20.
    [Theory]
    [InlineData("abc def", 1000f, new[] { "abc def" })]
    [InlineData("abc def ghi", 75f, new[] { "abc def", "ghi" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("고스톱 흔들기", 70f, new[] { "고스톱", "흔들기" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    public void Text_breaks_at_new_lines_and_wraps_at_spaces_or_inside_long_words(string text, float width, string[] lines)
    {
        var layout = TextLayout.Build(text, 20, new Vector2(width, 100), TextAlignment.UpperLeft, wrap: true, Measurer);
        // Lines are ranges into the source text, and the space or line break at a wrap belongs to
        // none of them. At width 45 four letters take 40 and a fifth would need 50, hence "abcd".
        Assert.Equal(lines, layout.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        // A single character wider than the box cannot be split, so it may overflow.
        foreach (var line in layout.Lines) Assert.True(line.Width <= width || line.Length == 1);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 35f, 38.5f)]
    [InlineData(TextAlignment.LowerRight, 70f, 77f)]
    public void Lines_are_placed_by_the_alignment(TextAlignment alignment, float x, float y)
    {
        var layout = TextLayout.Build("abc", 20, new Vector2(100, 100), alignment, wrap: true, Measurer);
        // "abc" is 30 wide, leaving 70 free: all of it for right alignment, half for centred.
        // Downwards the line takes 23, leaving 77 or 38.5.
        Assert.Equal(x, layout.Lines[0].Offset.X, 3);
        Assert.Equal(y, layout.Lines[0].Offset.Y, 3);
    }
}
