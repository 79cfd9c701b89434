namespace Hwatu.Engine.UI;

/// <summary>
/// A label drawn with the game's Hangul font. With <see cref="RichText"/> on (the default) colour tags
/// in the text are applied; turn it off for anything a player or a server wrote, which is then shown
/// exactly as typed. Per-label outline colour; per-visible-glyph vertical offsets for animated text.
/// </summary>
public sealed class Label : Graphic
{
    private string text = string.Empty;
    private bool richText = true;
    private float fontSize = 24f;
    private TextAlignment alignment = TextAlignment.MiddleCenter;
    private bool wordWrap = true;
    private bool bold;
    private FormattedText? formatted;
    private TextLayout? layout;
    private (float Size, Vector2 Box, TextAlignment Align, bool Wrap, int Metrics) layoutKey;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (value == text) return;
            text = value;
            Invalidate();
        }
    }

    /// <summary>Whether colour tags are applied; off shows the text literally.</summary>
    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; Invalidate(); } }
    }

    public float FontSize
    {
        get => fontSize;
        set { if (value >= 1f && fontSize != value) { fontSize = value; layout = null; } }
    }

    public TextAlignment Alignment { get => alignment; set { alignment = value; layout = null; } }

    public bool WordWrap { get => wordWrap; set { wordWrap = value; layout = null; } }

    /// <summary>Draws with the bold face of the font.</summary>
    public bool Bold { get => bold; set { bold = value; layout = null; } }

    /// <summary>Outline drawn around every glyph of this label; null for none.</summary>
    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 1.5f;

    /// <summary>
    /// Vertical offsets (canvas units, positive up) for the visible glyphs, in text order; glyphs past the
    /// end of the list stay in place. Null draws the text flat.
    /// </summary>
    public IReadOnlyList<float>? GlyphOffsets { get; set; }

    /// <summary>The text after markup.</summary>
    public FormattedText Formatted => formatted ??= richText ? UI.RichText.Parse(text) : FormattedText.Literal(text);

    /// <summary>Number of drawn glyphs (characters other than white space).</summary>
    public int VisibleGlyphCount => CountVisible(Formatted.Plain);

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.Build(Formatted.Plain, fontSize, new Vector2(float.PositiveInfinity, 0), alignment, false, TextMetrics.Current, bold).Width;

    /// <summary>Height of the text wrapped to the label's current width.</summary>
    public float PreferredHeight => LayoutFor(RectTransform.Size).Height;

    public static int CountVisible(string plain)
    {
        var n = 0;
        foreach (var c in plain)
            if (!char.IsWhiteSpace(c) && !char.IsLowSurrogate(c) && !char.IsControl(c)) n++;
        return n;
    }

    public TextLayout LayoutFor(Vector2 box)
    {
        var key = (fontSize, box, alignment, wordWrap, TextMetrics.Version);
        if (layout is null || layoutKey != key)
        {
            layout = TextLayout.Build(Formatted.Plain, fontSize, box, alignment, wordWrap, TextMetrics.Current, bold);
            layoutKey = key;
        }
        return layout;
    }

    private void Invalidate()
    {
        formatted = null;
        layout = null;
    }

    protected internal override void Draw(IUiRenderer renderer, Rect rect, float groupAlpha)
    {
        var formattedText = Formatted;
        if (formattedText.Plain.Length == 0) return;
        var color = EffectiveColor(groupAlpha);
        if (color.A <= 0f) return;
        var textLayout = LayoutFor(rect.Size);
        // A transparent outline is no outline: nothing to draw four times over.
        var outline = OutlineColor is { A: > 0f } o ? o.WithAlpha(o.A * groupAlpha) : (Color?)null;
        renderer.DrawText(new TextDrawRequest(formattedText, textLayout, rect.Position, fontSize, color, outline, OutlineWidth, GlyphOffsets, bold));
    }
}
