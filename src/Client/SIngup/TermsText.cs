using System.Text.RegularExpressions;

/// <summary>Turns an HTML terms text into plain text with a line break after each sentence.</summary>
public static partial class TermsText
{
    [GeneratedRegex("<.*?>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    public static string StripHTML(string input) =>
        Tag().Replace((input ?? "").Replace("<br>", "\n").Replace("<br/>", "\n"), string.Empty);

    public static string AddNewLineAfterString(string text, string searchString) =>
        string.IsNullOrEmpty(searchString) ? text : text.Replace(searchString, searchString + "\n");

    public static string Clean(string html) => AddNewLineAfterString(WhiteSpace().Replace(StripHTML(html), " "), "다.");

    /// <summary>The cleaned text of the first entry of a successful, non-empty reply; none otherwise.</summary>
    public static string? FirstText(string body)
    {
        var reply = SignUpJson.Read<TermsApiResponse>(body, ignoreCase: false);
        if (reply?.ResultCode != SignUpResult.Succeeded || reply.Data?.Result?.List is not { Length: > 0 } list) return null;
        return Clean(list[0]?.c_config ?? "");
    }
}
