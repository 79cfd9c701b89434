/*
 * Checks how colour markup becomes plain text plus a colour for each character, and how player
 * text is kept from being read as markup. RichText.Parse yields both results, RichText.Escape
 * prepares text for insertion between tags, and a label exposes the same parsed form through
 * Formatted. Malformed or unknown tags are not errors: they stay in the plain text.
 */
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Gold = Color.FromHex("#FFD040");

    // Each case: input, the plain text shown, and which characters carry the gold colour ('g') or none ('.').
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("<color=#FFD040>고</color>스톱", "고스톱", "g..")]
    [InlineData("a<color=#ffd040>b<color=#FF0000>c</color>d</color>e", "abcde", ".grg.")]
    [InlineData("<color=#FFD040>열린 채 끝남", "열린 채 끝남", "ggggggg")]
    [InlineData("</color>닫기만", "</color>닫기만", "")]
    [InlineData("<color=#XYZ>bad</color>", "<color=#XYZ>bad</color>", "")]
    [InlineData("<b>bold</b>", "<b>bold</b>", "")]
    [InlineData("a < b > c", "a < b > c", "")]
    [InlineData("<noparse><color=#FFD040></noparse>x", "<color=#FFD040>x", "")]
    [InlineData("<color=red>r</color>", "r", "r")]
    public void Colour_tags_are_applied_and_anything_else_is_shown_as_typed(string input, string plain, string colors)
    {
        var formatted = RichText.Parse(input);
        Assert.Equal(plain, formatted.Plain);
        // A case without a colour pattern expects HasColors to be false, so the colour list is not
        // read.
        if (colors.Length == 0)
        {
            Assert.False(formatted.HasColors);
            return;
        }
        // One sign per shown character, with '?' making an unexpected colour fail. In ".grg." the
        // gold returns after the inner red closes, so colours nest.
        var actual = string.Concat(formatted.Colors.Select(c => c is null ? '.' : c == Gold ? 'g' : c == Color.Red ? 'r' : '?'));
        Assert.Equal(colors, actual);
    }

    [Theory]
    [InlineData("<color=#FF0000>해킹</color>")]
    [InlineData("</noparse><color=#FF0000>x")]
    [InlineData("<noparse>a</noparse>")]
    [InlineData("<<>>")]
    [InlineData("")]
    public void Escaped_text_inside_markup_comes_out_exactly_as_typed(string userText)
    {
        // The trailing "!" follows the closing tag, so it shows that the markup around the
        // inserted text is still understood.
        var formatted = RichText.Parse("<color=#FFD040>" + RichText.Escape(userText) + "</color>!");
        Assert.Equal(userText + "!", formatted.Plain);
    }

    [Fact]
    public void A_literal_label_shows_player_text_with_its_tags()
    {
        using var bench = new UiBench();
        var label = Ui.Label(bench.Root, "name", "<color=#FF0000>닉네임</color>", richText: false);
        Assert.Equal("<color=#FF0000>닉네임</color>", label.Formatted.Plain);
        Assert.False(label.Formatted.HasColors);
        // Changing the flag must renew the parsed form, although the text itself stays the same.
        label.RichText = true;
        Assert.Equal("닉네임", label.Formatted.Plain);
        Assert.True(label.Formatted.HasColors);
    }

    [Fact]
    public void Visible_glyphs_leave_out_white_space()
    {
        using var bench = new UiBench();
        var label = Ui.Label(bench.Root, "l", "불러오는 중\n<color=#FFD040>..</color>");
        // Four syllables, one syllable and two dots make 7; the space, the line break and the tags
        // do not count.
        Assert.Equal(7, label.VisibleGlyphCount);
    }

    [Fact]
    public void Caret_colour_is_written_as_six_upper_case_digits()
    {
        Assert.Equal("#FF0000", RichText.ToHexRgb(Color.Red));
        // Half of 255 is 127.5, which has to round up to 128, or 80 in hex; cutting it off would
        // give 7F.
        Assert.Equal("#808080", RichText.ToHexRgb(new Color(0.5f, 0.5f, 0.5f)));
    }
}
