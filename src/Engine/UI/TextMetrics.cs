namespace Hwatu.Engine.UI;

/// <summary>How wide text is at a font size. The window backend installs the real font's metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Metrics without a font: Hangul and other wide characters take a full em, the rest half of one.
/// Close enough to NanumGothic for headless layout tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        var width = 0f;
        foreach (var c in text) width += IsWide(c) ? fontSize : fontSize * 0.5f;
        return bold ? width * 1.05f : width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    private static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60));
}

/// <summary>The process's text metrics; the window backend replaces the approximation at start-up.</summary>
public static class TextMetrics
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised when <see cref="Current"/> changes, so labels can drop their cached layouts.</summary>
    public static int Version { get; private set; }

    public static void Install(ITextMeasurer measurer)
    {
        Current = measurer;
        Version++;
    }
}
