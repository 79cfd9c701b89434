using System.Net;
using System.Text.RegularExpressions;

/// <summary>
/// Turns an HTML terms text into plain text: its line and paragraph breaks kept, its character entities
/// decoded, and a line break after each sentence.
/// </summary>
public static partial class TermsText
{
    // Stands for a break made by markup while raw white space is collapsed; \s does not match it.
    private const char Break = '\u0001';

    [GeneratedRegex("<.*?>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex(@"<br\s*/?>", RegexOptions.IgnoreCase)]
    private static partial Regex LineBreakTag();

    [GeneratedRegex(@"</p\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex ParagraphEndTag();

    [GeneratedRegex(" *\u0001 *")]
    private static partial Regex BreakWithBlanks();

    [GeneratedRegex(@"\n{3,}")]
    private static partial Regex BlankLines();

    [GeneratedRegex(@"다\.(?!\n)")]
    private static partial Regex SentenceEnd();

    public static string StripHTML(string input) =>
        Tag().Replace((input ?? "").Replace("<br>", "\n").Replace("<br/>", "\n"), string.Empty);

    public static string AddNewLineAfterString(string text, string searchString) =>
        string.IsNullOrEmpty(searchString) ? text : text.Replace(searchString, searchString + "\n");

    /// <summary>
    /// Line breaks come from the markup only (raw white space in HTML is one blank); entities are decoded after
    /// the tags are gone, so an escaped "&lt;b&gt;" stays text. A sentence that already ends its line gets no second break.
    /// </summary>
    public static string Clean(string html)
    {
        var marked = ParagraphEndTag().Replace(LineBreakTag().Replace(html ?? "", Break.ToString()), new string(Break, 2));
        var text = WhiteSpace().Replace(Tag().Replace(marked, string.Empty), " ");
        text = BlankLines().Replace(BreakWithBlanks().Replace(text, "\n"), "\n\n").Trim('\n');
        text = WebUtility.HtmlDecode(text).Replace('\u00A0', ' ');
        return SentenceEnd().Replace(text, "다.\n");
    }

    /// <summary>The cleaned text of the first entry of a successful, non-empty reply; none otherwise.</summary>
    public static string? FirstText(string body)
    {
        var reply = SignUpJson.Read<TermsApiResponse>(body, ignoreCase: false);
        if (reply?.ResultCode != SignUpResult.Succeeded || reply.Data?.Result?.List is not { Length: > 0 } list) return null;
        return Clean(list[0]?.c_config ?? "");
    }
}
