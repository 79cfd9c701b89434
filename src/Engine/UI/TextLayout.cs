namespace Hwatu.Engine.UI;

/// <summary>One laid-out line: a slice of the plain text, its width and where it starts inside the label's rectangle.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, Vector2 Offset);

/// <summary>Lines of a label, placed inside its rectangle (offsets from the rectangle's top-left, y down).</summary>
public sealed class TextLayout
{
    public TextLayout(IReadOnlyList<TextLine> lines, float width, float height, float lineHeight)
    {
        Lines = lines;
        Width = width;
        Height = height;
        LineHeight = lineHeight;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; }

    public float LineHeight { get; }

    /// <summary>
    /// Breaks <paramref name="text"/> at new lines and, when <paramref name="wrap"/> is set, at spaces (or
    /// inside a word too long for a line), then places the lines by <paramref name="alignment"/> in a box of <paramref name="boxSize"/>.
    /// </summary>
    public static TextLayout Build(string text, float fontSize, Vector2 boxSize, TextAlignment alignment, bool wrap, ITextMeasurer measurer, bool bold = false)
    {
        var lineHeight = measurer.LineHeight(fontSize);
        var slices = new List<(int Start, int Length, float Width)>();
        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var newline = text.IndexOf('\n', paragraphStart);
            var end = newline < 0 ? text.Length : newline;
            BreakParagraph(text, paragraphStart, end, fontSize, bold, wrap ? boxSize.X : float.PositiveInfinity, measurer, slices);
            if (newline < 0) break;
            paragraphStart = newline + 1;
        }

        var height = slices.Count * lineHeight;
        var widest = 0f;
        foreach (var s in slices) widest = MathF.Max(widest, s.Width);
        var (hx, vy) = alignment.Factors();
        var top = (boxSize.Y - height) * vy;
        var lines = new TextLine[slices.Count];
        for (var i = 0; i < slices.Count; i++)
        {
            var (start, length, width) = slices[i];
            lines[i] = new TextLine(start, length, width, new Vector2((boxSize.X - width) * hx, top + i * lineHeight));
        }
        return new TextLayout(lines, widest, height, lineHeight);
    }

    private static void BreakParagraph(string text, int start, int end, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<(int, int, float)> lines)
    {
        var trimmedEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
        var lineStart = start;
        while (true)
        {
            var full = measurer.MeasureWidth(text.AsSpan(lineStart, trimmedEnd - lineStart), fontSize, bold);
            if (full <= maxWidth || trimmedEnd - lineStart <= 1)
            {
                lines.Add((lineStart, trimmedEnd - lineStart, full));
                return;
            }
            // The longest prefix that fits (widths grow with length, so a binary search finds it), then the last space in it.
            int lo = lineStart + 1, hi = trimmedEnd - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (measurer.MeasureWidth(text.AsSpan(lineStart, mid - lineStart), fontSize, bold) <= maxWidth) lo = mid;
                else hi = mid - 1;
            }
            var fit = lo;
            var lastSpace = text.LastIndexOf(' ', fit, fit - lineStart);
            var breakAt = lastSpace > lineStart ? lastSpace : fit;
            lines.Add((lineStart, breakAt - lineStart, measurer.MeasureWidth(text.AsSpan(lineStart, breakAt - lineStart), fontSize, bold)));
            lineStart = breakAt;
            while (lineStart < trimmedEnd && text[lineStart] == ' ') lineStart++;
            if (lineStart >= trimmedEnd) return;
        }
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAlignmentExtensions
{
    /// <summary>Horizontal factor (0 left, 0.5 centre, 1 right) and vertical factor (0 top, 0.5 middle, 1 bottom).</summary>
    public static (float Horizontal, float Vertical) Factors(this TextAlignment alignment)
    {
        var index = (int)alignment;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }
}
