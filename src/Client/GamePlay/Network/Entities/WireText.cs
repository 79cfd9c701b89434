using System.Text;

namespace Tovik.Entities;

/// <summary>Shapes texts taken from the wire (ids, keys, type names) for a log line: short and on one line.</summary>
internal static class WireText
{
    private const int MaxLength = 64;

    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var shown = text.Length > MaxLength ? text[..MaxLength] : text;
        var clean = true;
        foreach (var c in shown)
        {
            if (char.IsControl(c)) { clean = false; break; }
        }
        if (clean && shown.Length == text.Length) return text;
        var builder = new StringBuilder(shown.Length + 1);
        foreach (var c in shown) builder.Append(char.IsControl(c) ? '?' : c);
        if (shown.Length < text.Length) builder.Append('…');
        return builder.ToString();
    }
}
