namespace Hwatu.Engine.UI;

/// <summary>
/// One frame's drawing as a list of renderer calls. The window records every frame, compares the
/// recording with the one it last put on screen and skips drawing when nothing differs, so an idle
/// screen costs no rasterising; a drawn frame replays the recording instead of walking the canvases again.
/// <para>
/// Comparing what would be drawn, rather than flagging changes where state is set, means no component
/// has to report that it changed: a tween, a caret blink, a countdown or a new video frame all show up
/// as a different call list.
/// </para>
/// </summary>
public sealed class DrawRecording : IUiRenderer
{
    private readonly List<DrawCall> calls = new();
    private readonly List<float> glyphOffsets = new();

    /// <summary>Calls recorded by the last <see cref="Record"/>.</summary>
    public int Count => calls.Count;

    /// <summary>Forgets the old calls and records what drawing every shown canvas of the engine would do now.</summary>
    public void Record(EngineRuntime runtime)
    {
        calls.Clear();
        glyphOffsets.Clear();
        UiDrawing.DrawAll(runtime, this);
    }

    /// <summary>Empties the recording, so it differs from any non-empty frame (the next frame is drawn).</summary>
    public void Clear()
    {
        calls.Clear();
        glyphOffsets.Clear();
    }

    /// <summary>Adds every texture the recording draws to <paramref name="textures"/>.</summary>
    public void AddTexturesTo(HashSet<Texture> textures)
    {
        foreach (var call in calls)
            if (call.Texture is { } texture) textures.Add(texture);
    }

    /// <summary>True when drawing <paramref name="other"/> would put exactly the same picture on screen.</summary>
    public bool SameAs(DrawRecording other)
    {
        if (calls.Count != other.calls.Count || glyphOffsets.Count != other.glyphOffsets.Count) return false;
        for (var i = 0; i < calls.Count; i++)
            if (!calls[i].Equals(other.calls[i])) return false;
        for (var i = 0; i < glyphOffsets.Count; i++)
            if (glyphOffsets[i] != other.glyphOffsets[i]) return false;
        return true;
    }

    /// <summary>
    /// The part of the canvas (canvas units, y down) whose pixels can differ between <paramref name="other"/>
    /// and this recording, as one rectangle, or null when none can (see <see cref="ChangedAreas"/>).
    /// </summary>
    public Rect? ChangedArea(DrawRecording other)
    {
        var areas = ChangedAreas(other, 1);
        return areas is null ? null : areas.Count == 0 ? new Rect(0, 0, 0, 0) : areas[0];
    }

    /// <summary>
    /// The parts of the canvas (canvas units, y down) whose pixels can differ between <paramref name="other"/>
    /// and this recording, at most <paramref name="most"/> rectangles, or null when none can. Redrawing every
    /// call clipped to each of them gives exactly this recording's picture.
    /// <para>
    /// Calls are compared in order. When both recordings make as many calls (things moved, were recoloured
    /// or changed text, none came or went), only the calls that differ count: a pixel outside all of them
    /// meets the same calls in the same order in both frames, and a differing call reaches it in neither.
    /// When pictures or texts came or went (a focus frame shown, a label hidden, or both, in as many calls),
    /// the two call lists are lined up by their shortest edit: the calls either recording has that the other lacks count, with the
    /// same guarantee, as long as none of them opens a canvas or a clip (whose reach is not its own). Failing
    /// that, everything between the first and the last differing call of either recording counts.
    /// </para>
    /// </summary>
    public List<Rect>? ChangedAreas(DrawRecording other, int most)
    {
        var prefix = 0;
        var shorter = Math.Min(calls.Count, other.calls.Count);
        while (prefix < shorter && SameCall(this, prefix, other, prefix)) prefix++;
        if (prefix == calls.Count && prefix == other.calls.Count) return null;
        var suffix = 0;
        while (suffix < shorter - prefix && SameCall(this, calls.Count - 1 - suffix, other, other.calls.Count - 1 - suffix)) suffix++;

        var areas = calls.Count == other.calls.Count ? DifferingCalls(other, prefix, calls.Count - suffix) : null;
        // Calls shifted by some that came and others that went differ one by one; lined up, only those that came and went count.
        areas = UnmatchedCalls(other, prefix, calls.Count - suffix, other.calls.Count - suffix, areas is null ? MostEdits : areas.Count - 1) ?? areas;
        if (areas is null)
        {
            Rect? span = null;
            for (var i = prefix; i < calls.Count - suffix; i++) span = Union(span, Reach(calls[i], glyphOffsets));
            for (var i = prefix; i < other.calls.Count - suffix; i++) span = Union(span, Reach(other.calls[i], other.glyphOffsets));
            return span is { } r ? [r] : [];
        }
        return ChangedRects.Merge(areas, most);
    }

    // Where each differing call of the range reaches, in both recordings; null when a differing call is one
    // whose reach is not its own (a canvas boundary), or when there are too many to be worth it.
    private List<Rect>? DifferingCalls(DrawRecording other, int from, int to)
    {
        const int WorthIt = 64;
        var areas = new List<Rect>();
        for (var i = from; i < to; i++)
        {
            if (SameCall(this, i, other, i)) continue;
            if (Reach(calls[i], glyphOffsets) is not { } mine || Reach(other.calls[i], other.glyphOffsets) is not { } theirs || areas.Count >= WorthIt) return null;
            areas.Add(mine);
            areas.Add(theirs);
        }
        return areas;
    }

    // Most edits worth lining up: beyond them the list changed too much for a few small areas to pay.
    private const int MostEdits = 64;

    // Where the calls reach that the shortest edit turning other's calls [from, otherTo) into this
    // recording's [from, to) inserts or deletes (Myers' greedy diff); null when the edit takes more than
    // mostEdits or inserts or deletes a call whose reach is not its own.
    private List<Rect>? UnmatchedCalls(DrawRecording other, int from, int to, int otherTo, int mostEdits)
    {
        int n = otherTo - from, m = to - from;
        var most = Math.Min(n + m, mostEdits);
        if (most < 0) return null;
        var offset = most + 1;
        var furthest = new int[2 * most + 3];
        var trace = new List<int[]>();
        for (var d = 0; d <= most; d++)
        {
            trace.Add((int[])furthest.Clone());
            for (var k = -d; k <= d; k += 2)
            {
                var x = k == -d || (k != d && furthest[offset + k - 1] < furthest[offset + k + 1])
                    ? furthest[offset + k + 1]
                    : furthest[offset + k - 1] + 1;
                var y = x - k;
                while (x < n && y < m && SameCall(other, from + x, this, from + y)) (x, y) = (x + 1, y + 1);
                furthest[offset + k] = x;
                if (x >= n && y >= m) return EditReaches(other, from, trace, offset, d, n, m);
            }
        }
        return null;
    }

    // Walks the edit back from its end, taking in the reach of every call deleted from other or inserted here.
    private List<Rect>? EditReaches(DrawRecording other, int from, List<int[]> trace, int offset, int edits, int x, int y)
    {
        var areas = new List<Rect>();
        for (var d = edits; d > 0; d--)
        {
            var furthest = trace[d];
            var k = x - y;
            var down = k == -d || (k != d && furthest[offset + k - 1] < furthest[offset + k + 1]);
            var previousK = down ? k + 1 : k - 1;
            var previousX = furthest[offset + previousK];
            var previousY = previousX - previousK;
            var (recording, index) = down ? (this, from + previousY) : (other, from + previousX);
            // A clip that came or went changes what every call after it may reach.
            if (recording.calls[index].Kind == DrawCallKind.PushClip || Reach(recording.calls[index], recording.glyphOffsets) is not { } r) return null;
            areas.Add(r);
            (x, y) = (previousX, previousY);
        }
        return areas;
    }

    private static bool SameCall(DrawRecording a, int i, DrawRecording b, int j)
    {
        var x = a.calls[i];
        var y = b.calls[j];
        if (!x.EqualsIgnoringOffsets(y)) return false;
        for (var k = 0; k < x.OffsetsCount; k++)
            if (a.glyphOffsets[x.OffsetsStart + k] != b.glyphOffsets[y.OffsetsStart + k]) return false;
        return true;
    }

    // Where a call can put pixels: quads within their rectangle (one unit more for filtering), text within
    // its laid-out box grown by the glyphs' reach beyond the line box, the outline and any glyph offsets.
    private static Rect? Reach(in DrawCall call, List<float> offsets)
    {
        switch (call.Kind)
        {
            case DrawCallKind.Quad:
            case DrawCallKind.PushClip:
                return Grow(call.Dest, 1f);
            case DrawCallKind.Text:
                var t = call.Text;
                var lift = 0f;
                for (var k = 0; k < call.OffsetsCount; k++) lift = MathF.Max(lift, MathF.Abs(offsets[call.OffsetsStart + k]));
                // The lines' boxes, not the origin: a centred line's glyphs start far from its label's corner.
                var lines = t.Layout.Lines;
                var box = lines.Count == 0 ? new Rect(t.Origin.X, t.Origin.Y, 0, 0) : LineBox(t, 0);
                for (var k = 1; k < lines.Count; k++) box = UiRaycaster.Union(box, LineBox(t, k));
                return Grow(box, t.FontSize * 0.5f + (t.OutlineColor is null ? 0f : t.OutlineWidth) + lift + 1f);
            default:
                return null;
        }
    }

    private static Rect LineBox(in TextDrawRequest t, int line)
    {
        var l = t.Layout.Lines[line];
        return new Rect(t.Origin.X + l.Offset.X, t.Origin.Y + l.Offset.Y, l.Width, t.Layout.LineHeight);
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rect? Union(Rect? a, Rect? b) => a is not { } x ? b : b is not { } y ? x : UiRaycaster.Union(x, y);

    /// <summary>
    /// Makes the same calls on <paramref name="renderer"/>, in order; with <paramref name="within"/>, leaves
    /// out the pictures and texts that cannot reach that area (a redraw clipped to it).
    /// </summary>
    public void ReplayTo(IUiRenderer renderer, Rect? within = null)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            switch (call.Kind)
            {
                case DrawCallKind.Begin: renderer.Begin(call.Canvas!); break;
                case DrawCallKind.End: renderer.End(); break;
                case DrawCallKind.Quad:
                    if (Reaches(call, within)) renderer.DrawQuad(call.Texture, call.Dest, call.Uv, call.Color);
                    break;
                case DrawCallKind.Text:
                    if (Reaches(call, within)) renderer.DrawText(call.Text);
                    break;
                case DrawCallKind.PushClip: renderer.PushClip(call.Dest); break;
                case DrawCallKind.PopClip: renderer.PopClip(); break;
            }
        }
    }

    private bool Reaches(in DrawCall call, Rect? within) => within is not { } area || Reach(call, glyphOffsets) is not { } reach || reach.Overlaps(area);

    void IUiRenderer.Begin(Canvas canvas) => calls.Add(new DrawCall { Kind = DrawCallKind.Begin, Canvas = canvas });

    void IUiRenderer.End() => calls.Add(new DrawCall { Kind = DrawCallKind.End });

    void IUiRenderer.DrawQuad(Texture? texture, Rect dest, Rect uv, Color color) => calls.Add(new DrawCall
    {
        Kind = DrawCallKind.Quad,
        Texture = texture,
        // A texture refilled in place (a video frame) is the same object with new pixels.
        TextureVersion = texture?.Version ?? 0,
        Dest = dest,
        Uv = uv,
        Color = color,
    });

    void IUiRenderer.DrawText(in TextDrawRequest request)
    {
        // Offsets lists are animated in place, so their values are kept, not the list.
        var start = glyphOffsets.Count;
        if (request.GlyphOffsets is { } offsets)
            for (var i = 0; i < offsets.Count; i++) glyphOffsets.Add(offsets[i]);
        calls.Add(new DrawCall
        {
            Kind = DrawCallKind.Text,
            // Labels keep their formatted text and layout objects until the text or box changes, so the same
            // objects mean the same lines.
            Text = request,
            OffsetsStart = start,
            OffsetsCount = glyphOffsets.Count - start,
        });
    }

    void IUiRenderer.PushClip(Rect clip) => calls.Add(new DrawCall { Kind = DrawCallKind.PushClip, Dest = clip });

    void IUiRenderer.PopClip() => calls.Add(new DrawCall { Kind = DrawCallKind.PopClip });

    private enum DrawCallKind : byte { Begin, End, Quad, Text, PushClip, PopClip }

    private struct DrawCall : IEquatable<DrawCall>
    {
        public DrawCallKind Kind;
        public Canvas? Canvas;
        public Texture? Texture;
        public int TextureVersion;
        public Rect Dest;
        public Rect Uv;
        public Color Color;
        public TextDrawRequest Text;
        public int OffsetsStart;
        public int OffsetsCount;

        public readonly bool Equals(DrawCall other) =>
            EqualsIgnoringOffsets(other)
            && OffsetsStart == other.OffsetsStart
            && OffsetsCount == other.OffsetsCount;

        /// <summary>Equal apart from where the glyph offsets sit in the shared list (their count must match).</summary>
        public readonly bool EqualsIgnoringOffsets(DrawCall other) =>
            Kind == other.Kind
            && ReferenceEquals(Canvas, other.Canvas)
            && ReferenceEquals(Texture, other.Texture)
            && TextureVersion == other.TextureVersion
            && Dest.Equals(other.Dest)
            && Uv.Equals(other.Uv)
            && Color.Equals(other.Color)
            && SameText(Text, other.Text)
            && OffsetsCount == other.OffsetsCount;

        private static bool SameText(in TextDrawRequest a, in TextDrawRequest b) =>
            ReferenceEquals(a.Text, b.Text)
            && ReferenceEquals(a.Layout, b.Layout)
            && a.Origin.Equals(b.Origin)
            && a.FontSize == b.FontSize
            && a.Color.Equals(b.Color)
            && Nullable.Equals(a.OutlineColor, b.OutlineColor)
            && a.OutlineWidth == b.OutlineWidth
            && a.Bold == b.Bold;

        public override readonly bool Equals(object? obj) => obj is DrawCall other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Kind, Texture, Dest, Color);
    }
}
