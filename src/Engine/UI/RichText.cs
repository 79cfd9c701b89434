using System.Text;

namespace Hwatu.Engine.UI;

/// <summary>
/// A label's text after markup: the characters to draw and, per character, the colour a tag gave it
/// (null keeps the label's own colour).
/// </summary>
public sealed class FormattedText
{
    public static readonly FormattedText Empty = new(string.Empty, []);

    public FormattedText(string plain, Color?[] colors)
    {
        if (colors.Length != 0 && colors.Length != plain.Length)
            throw new ArgumentException("one colour entry per character, or none at all", nameof(colors));
        Plain = plain;
        Colors = colors;
    }

    public string Plain { get; }

    /// <summary>Empty when no character carries a tag colour.</summary>
    public IReadOnlyList<Color?> Colors { get; }

    public bool HasColors => Colors.Count != 0;

    public static FormattedText Literal(string? text) => string.IsNullOrEmpty(text) ? Empty : new(text, []);
}

/// <summary>
/// The label markup: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RGB, #RRGGBBAA and a few colour names),
/// nestable, and &lt;noparse&gt;…&lt;/noparse&gt; for text shown as it stands. Anything else that looks
/// like a tag, an unknown colour or a closer without an opener is shown as typed.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.647f, 0f), ["purple"] = new(0.5f, 0f, 0.5f),
    };

    public static FormattedText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return FormattedText.Empty;
        if (text.IndexOf('<') < 0) return new FormattedText(text, []);

        var plain = new StringBuilder(text.Length);
        var colors = new List<Color?>(text.Length);
        var stack = new List<Color>();
        var anyColor = false;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                if (At(text, i, NoParseOpen))
                {
                    var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.OrdinalIgnoreCase);
                    var stop = end < 0 ? text.Length : end;
                    Append(text.AsSpan(i + NoParseOpen.Length, stop - i - NoParseOpen.Length));
                    i = end < 0 ? text.Length : end + NoParseClose.Length;
                    continue;
                }
                var close = text.IndexOf('>', i + 1);
                if (close > 0 && TryColorTag(text.AsSpan(i + 1, close - i - 1), stack))
                {
                    i = close + 1;
                    continue;
                }
            }
            Append(text.AsSpan(i, 1));
            i++;
        }
        return new FormattedText(plain.ToString(), anyColor ? colors.ToArray() : []);

        void Append(ReadOnlySpan<char> chars)
        {
            plain.Append(chars);
            Color? current = stack.Count > 0 ? stack[^1] : null;
            anyColor |= current.HasValue && chars.Length > 0;
            for (var k = 0; k < chars.Length; k++) colors.Add(current);
        }
    }

    /// <summary>Wraps text so that <see cref="Parse"/> shows it exactly as typed (for player and server text inside markup).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.IndexOf('<') < 0) return text;
        // A closer inside the text ends the literal run early; split it so its '<' sits in one run and the rest in the next.
        return NoParseOpen + text.Replace(NoParseClose, "<" + NoParseClose + NoParseOpen + "/noparse>", StringComparison.OrdinalIgnoreCase) + NoParseClose;
    }

    /// <summary>"#RRGGBB" in upper case, the form colour tags are written in.</summary>
    public static string ToHexRgb(Color color) => color.ToHex()[..7];

    private static bool TryColorTag(ReadOnlySpan<char> tag, List<Color> stack)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count == 0) return false;
            stack.RemoveAt(stack.Count - 1);
            return true;
        }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag["color=".Length..].Trim().Trim('"').ToString();
        Color color;
        if (value.StartsWith('#'))
        {
            if (!Color.TryFromHex(value, out color)) return false;
        }
        else if (!NamedColors.TryGetValue(value, out color)) return false;
        stack.Add(color);
        return true;
    }

    private static bool At(string text, int index, string token) =>
        string.Compare(text, index, token, 0, token.Length, StringComparison.OrdinalIgnoreCase) == 0;
}
