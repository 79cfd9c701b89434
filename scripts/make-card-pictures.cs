/*
 * Turns each deck entry into a CardFace, renders it to a bitmap through CardArt.Render, and
 * encodes all the bitmaps as PNG once the last one is drawn. Render owns the canvas setup and
 * calls back into a FaceArt made for that canvas; FaceArt picks the motif by month and tags and
 * builds it from the drawing verbs it inherits from Pen and the colours in Ink. The canvas is
 * shared mutable state: transforms and clips stay in force until the Restore value from At or
 * Clipped is disposed, so they are held in using scopes. Later shapes cover earlier ones, so the
 * order of the drawing calls is part of each picture.
 */
#:package SkiaSharp@3.119.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@3.119.0

// Draws the 48 month faces, the bonus faces and the back of the card table from the shared deck table,
// in the traditional Hwatu picture of each card: what a card shows follows its month and its tags.
// Run from the repository root:  dotnet run scripts/make-card-pictures.cs [--sheet FILE.png]
// Writes src/Client/Assets/Cards/card-NN.png and card-back.png (the same bytes on every run);
// --sheet also writes every face and the back side by side into one picture for a look at the set.

using System.Text.Json;
using SkiaSharp;

// The input and output paths below hang on the current directory. Started elsewhere, the run first
// creates the output folders there and then stops at the font.
var root = Directory.GetCurrentDirectory();
var outDir = Path.Combine(root, "src/Client/Assets/Cards");
Directory.CreateDirectory(outDir);
// The option counts only as exactly two arguments with --sheet first; any other command line
// leaves this null and no sheet is written.
var sheetPath = args.Length == 2 && args[0] == "--sheet" ? args[1] : null;
// One typeface serves all the faces, and a null result stops the run here, before any picture is
// drawn.
using var font = SKTypeface.FromFile(Path.Combine(root, "assets/fonts/NanumGothicBold.ttf"))
    ?? throw new InvalidDataException("assets/fonts/NanumGothicBold.ttf is unreadable");

// Keeps deck order with the back last, which is also the order of the cells on the sheet. The
// names become file names, so of two entries with the same sprite name the later one would
// overwrite the earlier.
var faces = new List<(string Name, SKBitmap Picture)>();
using var deck = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets/cards/deck.json")));
foreach (var entry in deck.RootElement.GetProperty("cards").EnumerateArray())
{
    // A missing property or a value of the wrong kind throws here. Nothing has been written at
    // that point, so a bad deck table leaves the existing pictures as they were.
    var card = new CardFace(
        entry.GetProperty("suit").GetInt32(),
        entry.GetProperty("subSuit").GetInt32(),
        entry.GetProperty("dataTags").EnumerateArray().Select(t => t.GetString()!).ToHashSet());
    // A FaceArt is bound to one canvas, so each picture gets a new one inside the Render callback,
    // while the font is shared.
    faces.Add((entry.GetProperty("sprite").GetString()!, CardArt.Render(p => new FaceArt(p, font).Draw(card))));
}
faces.Add((CardArtNames.Back, CardArt.Render(p => new FaceArt(p, font).DrawBack())));

// Writing starts after the last picture has been drawn, so an exception while drawing cannot leave
// a half-updated set.
foreach (var (name, picture) in faces) File.WriteAllBytes(Path.Combine(outDir, name + ".png"), CardArt.Png(picture));
Console.WriteLine($"{faces.Count} card pictures written to {outDir}");
if (sheetPath is not null)
{
    File.WriteAllBytes(sheetPath, CardArt.Png(CardArt.Sheet(faces.Select(f => f.Picture).ToList(), columns: 8)));
    Console.WriteLine("sheet written to " + sheetPath);
}

static class CardArtNames
{
    public const string Back = "card-back";
}

/// <summary>What a face shows is decided by its month and tags alone, so the deck table stays the one source.</summary>
sealed record CardFace(int Suit, int SubSuit, HashSet<string> Tags)
{
    /// <summary>
    /// The match is exact and case-sensitive, and an unknown tag simply gives false, so a misspelt
    /// tag in the deck table shows up as a plainer picture and not as an error.
    /// </summary>
    public bool Is(string tag) => Tags.Contains(tag);

    /// <summary>The two junk cards of a month are mirror images of each other, as on printed decks.</summary>
    public bool Mirrored => SubSuit % 2 == 1 && (Is("Junk") || Is("DoubleJunk")) && Suit <= 12;
}

/// <summary>
/// Pictures are 128 × 192 pixels: the hand's cards in a 1920 × 1080 window (108 × 162) draw from them without
/// enlarging; the client loads them mipmapped, so the smaller sizes (captured piles, 44 × 66) stay smooth.
/// </summary>
static class CardArt
{
    /// <summary>
    /// The ratio must stay 2:3 like the design grid, because the one Scale factor, taken from the
    /// width, serves both axes: 100 × 1.28 = 128 and 150 × 1.28 = 192.
    /// </summary>
    public const int Width = 128, Height = 192;
    /// <summary>Everything is drawn on a 100 × 150 design grid, scaled to the picture.</summary>
    public const float Scale = Width / 100f;

    /// <summary>
    /// The caller owns the returned bitmap. The canvas is disposed on return, so the callback must
    /// finish its drawing before it returns and must not keep the canvas.
    /// </summary>
    public static SKBitmap Render(Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // Faces are rounded rectangles, so the corners outside them keep this transparency in the
        // PNG.
        canvas.Clear(SKColors.Transparent);
        // Set before the callback runs, so all the drawing code can work in grid units; line
        // widths and text sizes grow by the same factor.
        canvas.Scale(Scale);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static byte[] Png(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels()!;
        // PNG is lossless, so trying every filter at level 9 changes the file size and the
        // encoding time but not the pixels.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))!;
        return data.ToArray();
    }

    /// <summary>
    /// Lays the pictures out row by row and expects each to be Width × Height, since the cell size
    /// comes from those constants and not from the bitmaps.
    /// </summary>
    public static SKBitmap Sheet(IReadOnlyList<SKBitmap> pictures, int columns)
    {
        const int gap = 8;
        // Integer division rounded up, so a part-filled last row still gets its space: 51 pictures
        // in 8 columns give (51 + 7) / 8 = 7 rows.
        var rows = (pictures.Count + columns - 1) / columns;
        // Each cell carries one gap and the extra one closes the far side, so the margin is equal
        // all round: 8 columns make 8 × 136 + 8 = 1096 pixels.
        var sheet = new SKBitmap(columns * (Width + gap) + gap, rows * (Height + gap) + gap);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(24, 90, 50));
        // The remainder gives the column and the quotient the row. Picture 9 in 8 columns lands in
        // column 1 of row 1, at x = 8 + 136 = 144 and y = 8 + 200 = 208.
        for (var i = 0; i < pictures.Count; i++)
            canvas.DrawBitmap(pictures[i], gap + i % columns * (Width + gap), gap + i / columns * (Height + gap));
        return sheet;
    }
}

static class Ink
{
    public static readonly SKColor Red = new(0xD2, 0x1F, 0x26);
    public static readonly SKColor DeepRed = new(0x9E, 0x12, 0x1C);
    /// <summary>
    /// A warm red in spite of its name: it is the background August paints behind the moon and the
    /// geese.
    /// </summary>
    public static readonly SKColor Sky = new(0xDC, 0x35, 0x2B);
    public static readonly SKColor Black = new(0x1C, 0x1A, 0x1A);
    public static readonly SKColor Cream = new(0xFB, 0xF4, 0xDF);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Green = new(0x2E, 0x8B, 0x3A);
    public static readonly SKColor DarkGreen = new(0x17, 0x52, 0x28);
    public static readonly SKColor LightGreen = new(0x7C, 0xB8, 0x42);
    public static readonly SKColor Yellow = new(0xF4, 0xC2, 0x1C);
    public static readonly SKColor Gold = new(0xE0, 0xA8, 0x20);
    public static readonly SKColor Pink = new(0xF6, 0xB8, 0xC8);
    public static readonly SKColor Purple = new(0x5E, 0x3A, 0x9C);
    public static readonly SKColor Blue = new(0x25, 0x4A, 0xB0);
    public static readonly SKColor Brown = new(0x8A, 0x52, 0x24);
    public static readonly SKColor Tan = new(0xD6, 0xA8, 0x62);
    public static readonly SKColor Grey = new(0x6C, 0x6A, 0x70);
    /// <summary>
    /// Alpha zero makes Pen.Shape skip the fill, so passing this colour draws an outline alone, as
    /// for the cloud rims in March.
    /// </summary>
    public static readonly SKColor None = SKColors.Transparent;
}

/// <summary>Small drawing verbs on the design grid; every shape gets an optional dark outline, as in print.</summary>
class Pen(SKCanvas canvas)
{
    /// <summary>
    /// Lets the subclass reach the canvas without capturing its own constructor parameter a second
    /// time.
    /// </summary>
    protected SKCanvas Canvas => canvas;

    /// <summary>
    /// Fills first and strokes second, so the outline lies on top of the fill and half its width
    /// reaches outside the path. The path stays the caller's to dispose.
    /// </summary>
    public void Shape(SKPath path, SKColor fill, SKColor? line = null, float width = 0.9f)
    {
        if (fill.Alpha > 0)
        {
            using var paint = new SKPaint { Color = fill, IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }
        if (line is { } l) Stroke(path, l, width);
    }

    /// <summary>
    /// Coordinates in the SVG string are read in whatever transform is in force, so inside an At
    /// scope they are relative to that motif's own origin.
    /// </summary>
    public void Shape(string svg, SKColor fill, SKColor? line = null, float width = 0.9f)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        Shape(path, fill, line, width);
    }

    public void Stroke(SKPath path, SKColor colour, float width)
    {
        // Round caps and joins keep the bends of thick branches smooth and give open ends a soft
        // finish. They also reach half the width past the end point.
        using var paint = new SKPaint
        {
            Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
    }

    public void Stroke(string svg, SKColor colour, float width)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        Stroke(path, colour, width);
    }

    /// <summary>A stroked line with a darker rim: branches, necks, stems.</summary>
    public void Limb(string svg, SKColor colour, float width, SKColor? rim = null)
    {
        // The rim is the same line drawn 1.4 wider underneath, so 0.7 shows on each side; a width
        // of 4 gets a 5.4 rim. Without a rim colour this is a plain stroke.
        if (rim is { } r) Stroke(svg, r, width + 1.4f);
        Stroke(svg, colour, width);
    }

    public void Circle(float x, float y, float r, SKColor fill, SKColor? line = null, float width = 0.9f)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        Shape(path, fill, line, width);
    }

    public void Oval(float x, float y, float rx, float ry, float degrees, SKColor fill, SKColor? line = null, float width = 0.9f)
    {
        using var path = new SKPath();
        // The oval is built around the origin so that the turn below happens about its own centre;
        // only then is it moved to its place. In the opposite order the turn would swing it around
        // the canvas origin.
        path.AddOval(new SKRect(-rx, -ry, rx, ry));
        path.Transform(SKMatrix.CreateRotationDegrees(degrees).PostConcat(SKMatrix.CreateTranslation(x, y)));
        Shape(path, fill, line, width);
    }

    public void Rect(float x, float y, float w, float h, SKColor fill)
    {
        using var path = new SKPath();
        path.AddRect(new SKRect(x, y, x + w, y + h));
        Shape(path, fill);
    }

    /// <summary>Moves, turns, scales or mirrors what is drawn until the result is disposed.</summary>
    public Restore At(float x, float y, float degrees = 0, float scale = 1, bool mirror = false)
    {
        // The count taken before the changes is what Dispose returns to, so transforms, and clips
        // added inside the scope, are undone together.
        var count = canvas.Save();
        // Canvas calls compose so that the last one applies to the shapes first: they are scaled,
        // then turned, then moved. The position is therefore in the surrounding coordinates and is
        // not affected by the turn or the scale given here.
        canvas.Translate(x, y);
        if (degrees != 0) canvas.RotateDegrees(degrees);
        // Mirroring negates x alone. Together with a move to x = 100 it flips the whole card: a
        // point at x = 14 lands at 86. Line widths follow the scale too.
        if (scale != 1 || mirror) canvas.Scale(mirror ? -scale : scale, scale);
        return new Restore(canvas, count);
    }

    public Restore Clipped(SKPath path)
    {
        // The new clip is intersected with the one already in force, so a nested clip can narrow
        // the drawing area but not widen it.
        var count = canvas.Save();
        canvas.ClipPath(path, antialias: true);
        return new Restore(canvas, count);
    }

    /// <summary>
    /// Holds the save depth from before the scope opened. Nested scopes must close from the inside
    /// out, because restoring an outer one also drops every state saved after it.
    /// </summary>
    public readonly struct Restore(SKCanvas canvas, int count) : IDisposable
    {
        public void Dispose() => canvas.RestoreToCount(count);
    }

    /// <summary>Points on a circle, for petals, stars and fans.</summary>
    protected static (float X, float Y) Polar(float x, float y, float r, float degrees)
    {
        // Angle 0 points right and, as y grows downwards, angles turn clockwise: 90 is down and
        // 270 or -90 is up. Polar(0, 0, 10, -90) gives (0, -10).
        var a = degrees * MathF.PI / 180f;
        return (x + r * MathF.Cos(a), y + r * MathF.Sin(a));
    }
}

/// <summary>The pictures themselves: the card's frame, each month's plant, its bright, animal or ribbon, and the marks.</summary>
sealed class FaceArt(SKCanvas canvas, SKTypeface font) : Pen(canvas)
{
    private static readonly SKColor Olive = new(0x7D, 0x8F, 0x2A);
    private static readonly SKColor DarkOlive = new(0x50, 0x62, 0x18);
    private static readonly SKColor Violet = new(0x7B, 0x4F, 0xC4);
    private static readonly SKColor Night = new(0x2A, 0x1E, 0x3C);
    private static readonly SKColor Skin = new(0xF3, 0xD8, 0xB0);

    /// <summary>
    /// Paints in layers: the frame, then the motif clipped to the cream field, then the marks on
    /// top with neither clip nor mirror in force.
    /// </summary>
    public void Draw(CardFace card)
    {
        using var inner = Frame();
        // Many motifs run past the card on purpose, with coordinates such as -2 or 152; this clip
        // cuts them at the field and keeps the red edge clean.
        using (Clipped(inner))
        {
            // Suit 13 holds the bonus cards. The other suits go to Month, inside a mirroring scope
            // if the card asks for it; otherwise the scope is a null Restore, which using skips. A
            // default Restore without the nullable type would hold no canvas to restore.
            if (card.Suit == 13) Bonus(card);
            else
                using (card.Mirrored ? At(100, 0, mirror: true) : default(Restore?))
                    Month(card);
        }
        // Drawn after the mirroring scope has closed, so the character reads the right way round
        // on a mirrored card as well.
        if (card.Is("Bright")) Roundel("光", Ink.Red, Ink.White);
        if (card.Is("DoubleJunk") && card.Suit <= 12) Roundel("쌍", Ink.Black, Ink.Yellow);
    }

    private void Month(CardFace card)
    {
        // The strip is painted after the month's plant so that it hangs in front of it.
        var ribbon = card.Is("Ribbon");
        // Passes each month the tags that change its picture. A suit without a case draws no plant
        // and leaves the field empty.
        switch (card.Suit)
        {
            case 1: January(card.Is("Bright")); break;
            case 2: February(card.Is("Animal")); break;
            case 3: March(card.Is("Bright")); break;
            case 4: April(card.Is("Animal")); break;
            case 5: May(card.Is("Animal")); break;
            case 6: June(card.Is("Animal")); break;
            case 7: July(card.Is("Animal")); break;
            case 8: August(card.Is("Bright"), card.Is("Animal")); break;
            case 9: September(card.Is("Animal")); break;
            case 10: October(card.Is("Animal")); break;
            case 11: November(card.Is("Bright"), card.Is("DoubleJunk")); break;
            // December hangs its own strip among the willow strands, so the flag is cleared to
            // keep a second one from being drawn over it.
            case 12: December(card); ribbon = false; break;
        }
        if (ribbon) Ribbon(card);
    }

    /// <summary>Red card edge with rounded corners around a cream field; returns the field's outline.</summary>
    private SKPath Frame()
    {
        using var edge = new SKPath();
        edge.AddRoundRect(new SKRect(0, 0, 100, 150), 7, 7);
        Shape(edge, Ink.Red);
        // Not disposed here, because the path is returned: Draw owns it and uses it as the clip.
        // Its inset is the same on all sides, 100 - 96.6 = 150 - 146.6 = 3.4.
        var field = new SKPath();
        field.AddRoundRect(new SKRect(3.4f, 3.4f, 96.6f, 146.6f), 4.5f, 4.5f);
        Shape(field, Ink.Cream);
        return field;
    }

    private void Roundel(string mark, SKColor fill, SKColor ink)
    {
        Circle(14, 14, 9.2f, fill, Ink.White, 1.4f);
        Text(mark, 14, 14, 12.5f, ink);
    }

    /// <summary>
    /// Centres one line of text on a point, both ways. The height is taken from the characters' own
    /// outlines, so marks of different shapes sit in the middle of their discs.
    /// </summary>
    private void Text(string text, float x, float centreY, float size, SKColor colour)
    {
        using var skFont = new SKFont(font, size);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        skFont.MeasureText(text, out var bounds, paint);
        // Bounds are measured from the baseline with up as negative. For ink from -10 to 2 the
        // middle is -4, so the baseline goes 4 below the wanted centre.
        Canvas.DrawText(text, x, centreY - bounds.MidY, SKTextAlign.Center, skFont, paint);
    }

    // ---- ribbons ----

    private void Ribbon(CardFace card)
    {
        // Gives the strip's top centre and its tilt for each month, chosen to suit the plant
        // behind it. A positive tilt turns clockwise about the top, so the lower end swings left.
        // Months without a row of their own take the last one.
        var (x, y, turn) = card.Suit switch
        {
            1 => (50f, 16f, 8f),
            2 => (44f, 20f, -6f),
            3 => (50f, 40f, 4f),
            4 => (56f, 22f, -4f),
            5 => (40f, 18f, 6f),
            6 => (50f, 12f, -4f),
            7 => (54f, 18f, 6f),
            9 => (56f, 16f, -8f),
            10 => (48f, 30f, 6f),
            _ => (56f, 20f, -6f),
        };
        // The two tags are read separately: one picks the colour, the other adds the writing. A
        // ribbon card with neither gets a plain red strip.
        var blue = card.Is("BlueRibbon");
        Strip(x, y, turn, blue ? Ink.Blue : Ink.Red, card.Is("RedRibbonWithPoetry") ? "홍단" : null);
    }

    /// <summary>A hanging paper strip; the poetry strips carry their writing in black.</summary>
    private void Strip(float x, float y, float turn, SKColor colour, string? writing)
    {
        // The origin is the middle of the top edge, so the strip tilts about the point where it
        // hangs.
        using (At(x, y, turn))
        {
            Shape("M-9.5 0 L9.5 0 L9.5 76 L0 68 L-9.5 76 Z", colour, Ink.Black, 1.1f);
            Stroke("M-6.8 3 L-6.8 70 M6.8 3 L6.8 70", new SKColor(255, 255, 255, 110), 0.8f);
            Shape("M-10.5 -3 L10.5 -3 L9.5 1 L-9.5 1 Z", Ink.Black);
            // Leaving early still restores the canvas, because the return runs the surrounding
            // using scope's Dispose.
            if (writing is null) return;
            // Shares 56 units of height among the characters and centres each in its part: two
            // characters get 28 each, with centres at 8 + 14 = 22 and 8 + 42 = 50.
            var step = 56f / writing.Length;
            for (var i = 0; i < writing.Length; i++) Text(writing[i].ToString(), 0, 8 + step * (i + 0.5f), 15f, Ink.Black);
        }
    }

    // ---- January: pine, the crane and the sun ----

    private void January(bool bright)
    {
        // The bright card keeps its pine low and to the left, which leaves room for the sun and
        // the crane; the junk and ribbon cards fill the field with a whole tree. In both, the
        // tufts come after the branches and cover their ends.
        if (bright)
        {
            Circle(62, 44, 28, Ink.Red);
            Limb("M-2 128 C10 118 20 112 30 102", Ink.Black, 4.5f);
            Limb("M10 150 C12 136 14 126 22 116", Ink.Black, 4f);
            PineTuft(30, 102, 15, 265);
            PineTuft(10, 118, 13, 240);
            PineTuft(20, 136, 13, 250);
            PineTuft(4, 92, 11, 270);
            Crane(64, 104);
            return;
        }
        Limb("M18 152 C22 128 30 112 44 100 C56 90 70 86 86 74", Ink.Black, 5.5f);
        Limb("M44 100 C36 92 26 88 14 86", Ink.Black, 3f);
        Limb("M64 88 C72 96 80 102 92 106", Ink.Black, 3f);
        Limb("M30 114 C24 118 18 122 12 128", Ink.Black, 2.6f);
        PineTuft(14, 86, 15, 250);
        PineTuft(42, 98, 17, 268);
        PineTuft(66, 86, 16, 272);
        PineTuft(88, 74, 14, 290);
        PineTuft(92, 106, 13, 300);
        PineTuft(12, 128, 13, 235);
        PineTuft(70, 56, 12, 270);
    }

    /// <summary>A fan of pine needles opening towards <paramref name="facing"/> (270 is up).</summary>
    private void PineTuft(float x, float y, float r, float facing)
    {
        using var fan = new SKPath();
        fan.MoveTo(x, y);
        // The sweep of 150 degrees starts 75 before the facing, so the fan is centred on it:
        // facing 270 runs from 195 to 345. As the arc does not start a new contour, a line joins
        // the centre to its start and Close adds the other side.
        fan.ArcTo(new SKRect(x - r, y - r, x + r, y + r), facing - 75, 150, false);
        fan.Close();
        Shape(fan, Ink.DarkGreen, Ink.Black, 1.1f);
        using var inner = new SKPath();
        inner.MoveTo(x, y);
        inner.ArcTo(new SKRect(x - r * 0.7f, y - r * 0.7f, x + r * 0.7f, y + r * 0.7f), facing - 70, 140, false);
        inner.Close();
        Shape(inner, Ink.Green);
        // Thirteen needles, 11 degrees apart from -66 to +66 around the facing. They end at 95% of
        // the radius, so they stay inside the dark fan.
        for (var a = facing - 66; a <= facing + 66; a += 11)
        {
            var (x0, y0) = Polar(x, y, r * 0.2f, a);
            var (x1, y1) = Polar(x, y, r * 0.95f, a);
            Stroke($"M{x0} {y0} L{x1} {y1}", Ink.Black, 0.55f);
        }
    }

    private void Crane(float x, float y)
    {
        // Coordinates are relative to the body, so the crane moves as a whole: placed at (64,
        // 104), its head is centred at (40, 58). The legs come first so that the body covers their
        // upper ends.
        using (At(x, y))
        {
            Stroke("M-4 10 L-6 42 M4 10 L6 42", Ink.Black, 1.6f);
            Stroke("M-6 42 L-12 44 M6 42 L12 44", Ink.Black, 1.3f);
            Shape("M-24 -6 C-18 -20 6 -22 20 -10 C26 -4 28 6 20 12 C8 18 -14 14 -24 -6 Z", Ink.White, Ink.Black, 1.1f);
            Shape("M14 -12 C24 -10 32 -2 34 12 C28 8 24 10 18 12 C22 4 20 -4 14 -12 Z", Ink.Black);
            Stroke("M-8 -12 C2 -16 12 -14 18 -6", Ink.Black, 0.7f);
            Limb("M-20 -6 C-28 -18 -30 -30 -24 -44", Ink.Black, 4.4f);
            Stroke("M-21 -8 C-24 -12 -26 -16 -27 -20", Ink.White, 2f);
            Circle(-24, -46, 4.4f, Ink.Black);
            Circle(-23, -44.5f, 1.8f, Ink.White);
            Circle(-24.5f, -50, 2.4f, Ink.Red);
            Shape("M-27.5 -47 L-40 -52 L-27 -43.5 Z", Ink.Gold, Ink.Black, 0.6f);
        }
    }

    // ---- February: plum and the bush warbler ----

    private void February(bool bird)
    {
        Limb("M6 152 C14 126 30 112 38 96 C46 80 46 62 58 48 C66 38 76 32 94 24", Ink.Black, 5f);
        Limb("M38 96 C52 94 66 100 88 114", Ink.Black, 3f);
        Limb("M50 62 C40 54 30 50 14 48", Ink.Black, 2.6f);
        Limb("M72 34 C74 24 72 16 66 8", Ink.Black, 2.2f);
        Limb("M24 118 C18 120 12 126 8 134", Ink.Black, 2.2f);
        var blossoms = new (float X, float Y, float R)[]
        {
            (14, 48, 7), (32, 70, 7), (58, 46, 7.5f), (86, 26, 7), (66, 10, 6.5f), (88, 114, 7),
            (66, 102, 7), (22, 122, 6.5f), (48, 84, 6.5f), (8, 134, 6),
        };
        // With the bird, blossoms in the upper left (x up to 56 and y up to 76) are left out to
        // make room for it. That drops (14, 48) and (32, 70) and keeps the other eight.
        foreach (var (bx, by, br) in blossoms)
            if (!bird || bx > 56 || by > 76) PlumBlossom(bx, by, br);
        foreach (var (bx, by) in new (float, float)[] { (40, 52), (28, 48), (76, 30), (72, 18), (54, 94), (80, 108), (34, 104) })
            Circle(bx, by, 2.4f, Ink.Red, Ink.DeepRed, 0.6f);
        if (bird) Warbler(34, 42);
    }

    private void PlumBlossom(float x, float y, float r)
    {
        for (var i = 0; i < 5; i++)
        {
            var (px, py) = Polar(x, y, r * 0.52f, i * 72 - 90);
            Circle(px, py, r * 0.5f, Ink.Red, Ink.DeepRed, 0.7f);
        }
        Circle(x, y, r * 0.3f, Ink.Yellow);
        for (var i = 0; i < 5; i++)
        {
            // Petals start at -90 degrees and go round in steps of 72; starting these dots at -54,
            // half a step on, puts them between the petals.
            var (px, py) = Polar(x, y, r * 0.42f, i * 72 - 54);
            Circle(px, py, 0.7f, Ink.DeepRed);
        }
    }

    private void Warbler(float x, float y)
    {
        using (At(x, y, -8, 1.45f))
        {
            Shape("M8 2 L27 11 L24 15 L6 7 Z", DarkOlive, Ink.Black, 0.8f);
            Oval(0, 0, 14, 8.5f, 0, Olive, Ink.Black, 1f);
            Oval(-3, 3.5f, 9, 4.5f, 0, new SKColor(0xC6, 0xCF, 0x5A));
            Shape("M-4 -4 C4 -9 14 -5 17 2 C8 3 0 2 -4 -4 Z", DarkOlive, Ink.Black, 0.7f);
            Circle(-11, -5.5f, 6.5f, Olive, Ink.Black, 1f);
            Circle(-13, -6.5f, 1.8f, Ink.White);
            Circle(-13.2f, -6.5f, 1.1f, Ink.Black);
            Shape("M-17 -6 L-23 -4 L-17 -2.5 Z", Ink.Black);
            Stroke("M-2 8 L-3 12 M3 8 L3 12", Ink.Black, 1f);
        }
    }

    // ---- March: cherry blossom and the curtain ----

    private void March(bool curtain)
    {
        // The bright card has the curtain across its lower part, so trunk and ground are drawn for
        // the other cards only; the extra clouds and blossoms further down follow the same rule.
        if (!curtain)
        {
            Limb("M52 152 C48 128 54 108 50 84", Ink.Black, 5f);
            Limb("M50 108 C40 100 30 98 20 100", Ink.Black, 2.6f);
            Shape("M-2 152 L-2 134 C24 124 74 126 102 136 L102 152 Z", Ink.Black);
            Shape("M-2 152 L-2 142 C30 134 70 136 102 144 L102 152 Z", Ink.Red);
        }
        var clouds = new List<(float X, float Y, float R)>
        {
            (10, 16, 15), (34, 10, 16), (60, 14, 17), (88, 12, 16), (20, 38, 15), (46, 34, 16), (74, 36, 16),
            (34, 56, 13), (62, 58, 13), (92, 50, 12), (8, 58, 11),
        };
        if (!curtain) clouds.AddRange([(18, 80, 13), (44, 82, 12), (76, 84, 14), (90, 102, 10), (16, 104, 10)]);
        // All the rims go down before any of the pink. The fills then hide each rim where circles
        // overlap, so only the outer contour of the whole bank stays visible. Drawing rim and fill
        // circle by circle would leave arcs across the pink.
        foreach (var (cx, cy, cr) in clouds) Circle(cx, cy, cr, Ink.None, Ink.Red, 2.2f);
        foreach (var (cx, cy, cr) in clouds) Circle(cx, cy, cr, Ink.Pink);
        var blossoms = new List<(float X, float Y)>
        {
            (12, 14), (36, 8), (62, 12), (88, 14), (22, 36), (48, 30), (76, 34), (36, 56), (62, 56), (90, 50),
            (8, 56), (50, 8),
        };
        if (!curtain) blossoms.AddRange([(18, 80), (44, 82), (76, 84), (90, 102), (16, 104), (62, 76)]);
        foreach (var (bx, by) in blossoms) CherryBlossom(bx, by, 7f);
        if (curtain) Curtain();
    }

    /// <summary>The house crest printed on the curtain's top band.</summary>
    private void Crest(float x, float y)
    {
        Circle(x, y, 5.8f, Ink.Black);
        for (var i = 0; i < 5; i++)
        {
            var (px, py) = Polar(x, y, 2.4f, i * 72 - 90);
            Circle(px, py, 1.9f, Ink.White);
        }
        Circle(x, y, 1.1f, Ink.Black);
    }

    private void CherryBlossom(float x, float y, float r)
    {
        // The petal path is drawn for a radius of about 9 and scaled to the wanted one: r = 7
        // gives 7 / 9 = 0.78, and a petal tip 9.5 long reaches about 7.4.
        var s = r / 9f;
        for (var i = 0; i < 5; i++)
            using (At(x, y, i * 72, s))
                Shape("M0 0 C-5 -2 -6 -7 -3.5 -9.5 L0 -7.6 L3.5 -9.5 C6 -7 5 -2 0 0 Z", Ink.White, Ink.Red, 0.7f);
        Circle(x, y, r * 0.22f, Ink.Red);
    }

    private void Curtain()
    {
        Shape("M-2 84 L102 84 L102 132 Q86 146 68 132 Q50 148 32 132 Q14 146 -2 132 Z", Ink.Red, Ink.Black, 1.2f);
        // The same outline as the cloth above, now used as a clip so that the band, folds and
        // crests end at the scalloped hem. If one string changes, the other must change with it.
        using (var body = SKPath.ParseSvgPathData("M-2 84 L102 84 L102 132 Q86 146 68 132 Q50 148 32 132 Q14 146 -2 132 Z"))
        using (Clipped(body))
        {
            Rect(-2, 84, 104, 16, Ink.White);
            // Each crest sits 17 to the left of its fold, at x = -1, 33 and 67, and the one after
            // the loop at 101 continues the spacing of 34. The first and last are cut in half by
            // the card's edge.
            foreach (var fx in new[] { 16f, 50f, 84f })
            {
                Stroke($"M{fx} 102 C{fx - 3} 116 {fx + 3} 128 {fx} 146", Ink.DeepRed, 1.2f);
                Crest(fx - 17, 92);
            }
            Crest(101, 92);
            Stroke("M-2 100 L102 100", Ink.Black, 1f);
        }
        // The rail lies above the cloth, so it is drawn after the clip has been lifted; the
        // tassels then hang in front of both.
        Rect(-2, 79, 104, 5.5f, Ink.Black);
        foreach (var tx in new[] { 8f, 92f })
        {
            Stroke($"M{tx} 84 C{tx + 2} 100 {tx - 2} 110 {tx} 118", Ink.Yellow, 1.6f);
            Shape($"M{tx - 3} 118 L{tx + 3} 118 L{tx + 4} 128 L{tx - 4} 128 Z", Ink.Yellow, Ink.Black, 0.6f);
        }
    }

    // ---- April: black bush clover and the cuckoo ----

    private void April(bool bird)
    {
        var strands = new (float X, float Length, float Sway)[] { (12, 112, 10), (32, 128, -6), (52, 104, 8), (70, 132, -8), (88, 110, 6) };
        foreach (var (sx, length, sway) in strands)
        {
            // The strands shrink to 62% to clear the lower part of the card for the bird: 112
            // becomes about 69.
            var len = bird ? length * 0.62f : length;
            using var stem = SKPath.ParseSvgPathData($"M{sx} -2 Q{sx + sway} {len / 2} {sx + sway * 0.3f} {len}");
            Stroke(stem, Ink.Black, 1.6f);
            // Leaves switch sides of the stem by odd and even index, and one position in three,
            // starting with the second, also gets a red bud.
            Along(stem, 9f, (px, py, angle, i) =>
            {
                Oval(px, py, 4.6f, 1.9f, angle + (i % 2 == 0 ? 45 : -45) + 90, Ink.Black);
                if (i % 3 == 1) Circle(px + 2, py + 2, 1.5f, Ink.Red);
            });
            // The same expressions as the end point of the stem's curve, so the last leaf hangs
            // exactly from its tip.
            var (ex, ey) = (sx + sway * 0.3f, len);
            Oval(ex, ey + 3, 2.2f, 4f, 0, Ink.Black);
            Circle(ex + 2.6f, ey - 1, 1.5f, Ink.Red);
        }
        if (!bird) return;
        // The moon is a yellow disc partly covered by a cream one set 6 to the right and 4 up. As
        // the cream matches the field, a crescent remains at the lower left.
        Circle(78, 92, 13, Ink.Yellow, Ink.Black, 0.8f);
        Circle(84, 88, 11.5f, Ink.Cream);
        Cuckoo(40, 122);
    }

    private void Cuckoo(float x, float y)
    {
        var dark = new SKColor(0x3A, 0x3A, 0x46);
        using (At(x, y, -10, 1.3f))
        {
            Shape("M-2 -2 C0 -18 12 -30 28 -34 C20 -22 16 -10 10 0 Z", dark, Ink.Black, 0.9f);
            Shape("M10 -2 L34 2 L32 8 L10 4 Z", dark, Ink.Black, 0.8f);
            Oval(0, 0, 15, 6.5f, -6, dark, Ink.Black, 1f);
            Oval(-2, 3, 10, 3.2f, -6, Ink.White);
            Stroke("M-8 2 L-7 5 M-4 2 L-3 6 M0 2 L1 6 M4 2 L5 5", Ink.Black, 0.6f);
            Shape("M0 2 C4 12 12 18 24 18 C18 12 14 8 10 3 Z", dark, Ink.Black, 0.9f);
            Circle(-15, -3, 5.4f, dark, Ink.Black, 0.9f);
            Circle(-16.5f, -4, 1.7f, Ink.Yellow);
            Circle(-16.7f, -4, 0.8f, Ink.Black);
            Shape("M-20 -3 L-27 -1 L-20 0.5 Z", Ink.Red, Ink.Black, 0.5f);
        }
    }

    /// <summary>Calls <paramref name="each"/> at every <paramref name="step"/> along a path with the direction there.</summary>
    private static void Along(SKPath path, float step, Action<float, float, float, int> each)
    {
        // Measures the first contour of the path, which suits the single-line stems passed in
        // here.
        using var measure = new SKPathMeasure(path);
        var i = 0;
        // Starts one step in and stops short of the end: a length of 30 with step 9 gives calls at
        // 9, 18 and 27 with index 0 to 2. A path no longer than one step gives none. The step must
        // be above zero or the loop would not end.
        for (var d = step; d < measure.Length; d += step, i++)
        {
            measure.GetPositionAndTangent(d, out var at, out var tangent);
            // The tangent becomes degrees in the same clockwise sense that At, Oval and Polar use,
            // so callers can add their own offset to it directly.
            each(at.X, at.Y, MathF.Atan2(tangent.Y, tangent.X) * 180 / MathF.PI, i);
        }
    }

    // ---- May: iris and the bridge ----

    private void May(bool bridge)
    {
        // Each row gives the foot's x, the tip, half the width at the foot and the choice of
        // green. All the blades start at y = 152, below the field, where the clip cuts them.
        var blades = new (float X, float TipX, float TipY, float W, bool Dark)[]
        {
            (14, 4, 40, 4.5f, false), (24, 30, 22, 5, true), (38, 46, 8, 5, false), (50, 40, 34, 4.5f, true),
            (62, 74, 12, 5, false), (74, 96, 40, 4.5f, true), (84, 80, 60, 4, false), (30, 10, 70, 4, true),
        };
        foreach (var (bx, tx, ty, w, dark) in blades)
        {
            // Puts the bend halfway up and 6 units away from the side the blade leans to, so it
            // bows. For foot 14 and tip (4, 40) the control point is (9 + 6, 96) = (15, 96).
            var (mx, my) = ((bx + tx) / 2 + (tx > bx ? -6 : 6), (152 + ty) / 2);
            Shape($"M{bx - w} 152 Q{mx - w} {my} {tx} {ty} Q{mx + w} {my} {bx + w} 152 Z", dark ? Ink.DarkGreen : Ink.Green, Ink.Black, 0.8f);
        }
        if (bridge)
        {
            Bridge();
            IrisFlower(30, 40, 11);
            IrisFlower(66, 30, 12);
            IrisFlower(86, 60, 9);
            return;
        }
        IrisFlower(26, 48, 12);
        IrisFlower(60, 36, 13);
        IrisFlower(82, 70, 11);
        IrisFlower(40, 92, 10);
    }

    private void IrisFlower(float x, float y, float r)
    {
        using (At(x, y, 0, r / 10f))
        {
            Shape("M0 -2 C-4 -10 -2 -16 0 -18 C2 -16 4 -10 0 -2 Z", Violet, Ink.Black, 0.7f);
            Shape("M-1 0 C-8 -6 -14 -2 -16 6 C-10 8 -4 6 -1 0 Z", Ink.Purple, Ink.Black, 0.7f);
            Shape("M1 0 C8 -6 14 -2 16 6 C10 8 4 6 1 0 Z", Ink.Purple, Ink.Black, 0.7f);
            Shape("M0 1 C-4 6 -3 12 0 16 C3 12 4 6 0 1 Z", Ink.Purple, Ink.Black, 0.7f);
            Stroke("M-3 0 L-11 3 M3 0 L11 3 M0 3 L0 11", Ink.Yellow, 1.3f);
            Stroke("M-3 0 L-8 2 M3 0 L8 2 M0 3 L0 8", Ink.White, 0.6f);
        }
    }

    private void Bridge()
    {
        // The posts are drawn first so that the planks cover their tops.
        Stroke("M10 112 L10 132 M30 106 L30 128 M50 100 L50 122 M64 100 L64 122 M82 110 L82 132", Ink.Brown, 2.6f);
        Shape("M-4 100 L60 82 L66 96 L2 116 Z", Ink.Tan, Ink.Black, 1.1f);
        Shape("M54 86 L104 110 L100 126 L48 100 Z", Ink.Tan, Ink.Black, 1.1f);
        // Five seams divide each plank into six. Their ends slide along the plank's long edges, so
        // the numbers repeat the corners used above: halfway, the first plank's seam runs from
        // (28, 91) to (34, 106). Moving a plank means changing them here too.
        for (var i = 1; i < 6; i++)
        {
            var t = i / 6f;
            Stroke($"M{-4 + 64 * t} {100 - 18 * t} L{2 + 64 * t} {116 - 20 * t}", Ink.Brown, 0.7f);
            Stroke($"M{54 + 50 * t} {86 + 24 * t} L{48 + 52 * t} {100 + 26 * t}", Ink.Brown, 0.7f);
        }
    }

    // ---- June: peony and the butterflies ----

    private void June(bool butterflies)
    {
        PeonyLeaf(16, 74, 1.1f, -40);
        PeonyLeaf(84, 72, 1.1f, 40);
        PeonyLeaf(20, 132, 1.2f, -70);
        PeonyLeaf(82, 134, 1.2f, 70);
        PeonyLeaf(50, 140, 1f, 0);
        if (butterflies)
        {
            Peony(50, 106, 24);
            Butterfly(30, 38, -16, 1.5f, Ink.Yellow, Ink.Red);
            Butterfly(70, 56, 14, 1.3f, Ink.White, Ink.Blue);
            return;
        }
        Peony(50, 100, 26);
        Peony(22, 28, 14);
        Peony(80, 30, 12);
    }

    private void Peony(float x, float y, float r)
    {
        for (var i = 0; i < 9; i++)
        {
            var (px, py) = Polar(x, y, r * 0.6f, i * 40);
            Circle(px, py, r * 0.44f, Ink.Red, Ink.DeepRed, 1f);
        }
        // Seven lighter petals over the outer nine; 51 degrees is about a seventh of a circle, so
        // the ring closes almost evenly. The start of 20 keeps the two rings from lining up.
        for (var i = 0; i < 7; i++)
        {
            var (px, py) = Polar(x, y, r * 0.3f, i * 51 + 20);
            Circle(px, py, r * 0.32f, new SKColor(0xE8, 0x3A, 0x40), Ink.DeepRed, 0.9f);
        }
        Circle(x, y, r * 0.2f, Ink.Yellow, Ink.DeepRed, 0.7f);
        for (var i = 0; i < 9; i++)
        {
            var (x0, y0) = Polar(x, y, r * 0.55f, i * 40 + 20);
            var (x1, y1) = Polar(x, y, r * 0.85f, i * 40 + 20);
            Stroke($"M{x0} {y0} L{x1} {y1}", Ink.DeepRed, 0.7f);
        }
    }

    private void PeonyLeaf(float x, float y, float scale, float turn)
    {
        using (At(x, y, turn, scale))
        {
            // Three leaflets share one base point; the inner scope adds its angle to the turn of
            // the whole leaf.
            foreach (var a in new[] { -38f, 0f, 38f })
                using (At(0, 0, a))
                {
                    Shape("M0 0 C-6 -6 -6 -16 0 -24 C6 -16 6 -6 0 0 Z", Ink.DarkGreen, Ink.Black, 0.9f);
                    Stroke("M0 -2 L0 -20", Ink.Green, 0.8f);
                }
        }
    }

    private void Butterfly(float x, float y, float turn, float scale, SKColor wing, SKColor spot)
    {
        using (At(x, y, turn, scale))
        {
            Oval(-6, -5, 7.5f, 5.5f, -30, wing, Ink.Black, 0.9f);
            Oval(6, -5, 7.5f, 5.5f, 30, wing, Ink.Black, 0.9f);
            Oval(-4.5f, 4.5f, 4.5f, 3.6f, 35, spot, Ink.Black, 0.9f);
            Oval(4.5f, 4.5f, 4.5f, 3.6f, -35, spot, Ink.Black, 0.9f);
            Circle(-7, -5, 1.6f, Ink.Black);
            Circle(7, -5, 1.6f, Ink.Black);
            Circle(-10, -8, 1f, spot);
            Circle(10, -8, 1f, spot);
            Oval(0, 0, 1.4f, 7, 0, Ink.Black);
            Stroke("M-0.5 -6 C-2 -10 -4 -12 -6 -13 M0.5 -6 C2 -10 4 -12 6 -13", Ink.Black, 0.6f);
        }
    }

    // ---- July: red bush clover and the boar ----

    private void July(bool boar)
    {
        var stems = new[]
        {
            "M50 152 C46 110 30 70 4 58", "M52 152 C58 100 78 62 100 50", "M50 150 C48 100 52 60 62 16",
            "M48 150 C40 118 20 104 0 110", "M52 150 C64 120 82 110 100 114", "M50 120 C40 80 30 40 20 10",
        };
        foreach (var (svg, n) in stems.Select((s, n) => (s, n)))
        {
            // The boar fills the lower half, so its card gets just the first three stems.
            if (boar && n >= 3) break;
            using var stem = SKPath.ParseSvgPathData(svg);
            Stroke(stem, Ink.Black, 1.3f);
            Along(stem, 6.5f, (px, py, angle, i) =>
            {
                // Leaves alternate between the two sides, set 3.4 from the stem and pointing 60
                // degrees away from its direction at that place.
                var side = i % 2 == 0 ? 1 : -1;
                var (lx, ly) = Polar(px, py, 3.4f, angle + side * 60);
                Oval(lx, ly, 3.6f, 1.9f, angle + side * 60, i % 4 == 3 ? Ink.DeepRed : Ink.Red, Ink.DeepRed, 0.5f);
            });
        }
        if (boar) Boar(50, 116);
    }

    private void Boar(float x, float y)
    {
        var hide = new SKColor(0x6B, 0x3F, 0x1E);
        using (At(x, y, -4, 1.25f))
        {
            // The legs go first so that the body hides where they join; the bristles follow the
            // body because they stand up from its back.
            Stroke("M-16 10 L-20 22 M-6 12 L-4 22 M10 12 L14 22 M20 10 L26 20", Ink.Black, 3f);
            Shape("M-26 0 C-26 -12 -12 -18 2 -18 C16 -18 28 -10 30 0 C31 8 24 14 16 14 L-14 14 C-22 14 -26 8 -26 0 Z", hide, Ink.Black, 1.1f);
            Shape("M-24 -6 C-30 -6 -36 -2 -38 3 L-38 8 C-34 10 -28 10 -22 8 Z", hide, Ink.Black, 1f);
            Shape("M-20 8 C-10 12 10 12 22 8 C16 13 -12 14 -20 8 Z", Ink.Tan);
            Stroke("M-18 -14 L-14 -20 L-10 -15 L-6 -22 L-2 -16 L2 -23 L6 -17 L10 -22 L14 -15 L18 -19 L20 -12", Ink.Black, 1.2f);
            Shape("M-16 -10 L-12 -18 L-9 -10 Z", hide, Ink.Black, 0.8f);
            Circle(-24, -2, 1.4f, Ink.White);
            Circle(-24.3f, -2, 0.8f, Ink.Black);
            Shape("M-34 6 C-34 2 -32 0 -29 -1 C-31 2 -31 4 -31 6 Z", Ink.White, Ink.Black, 0.5f);
            Oval(-38, 5.5f, 1.2f, 2.6f, 0, Ink.Black);
            Stroke("M29 -2 C33 -4 34 -8 31 -9", Ink.Black, 1f);
        }
    }

    // ---- August: pampas grass, the full moon and the geese ----

    private void August(bool moon, bool geese)
    {
        Rect(0, 0, 100, 150, Ink.Sky);
        // Comes before the hill, whose top at y = 70 covers the lowest part of the disc, which
        // reaches 46 + 27 = 73.
        if (moon) Circle(50, 46, 27, Ink.Cream, Ink.Black, 0.8f);
        const string hill = "M-2 152 L-2 94 C14 78 34 70 50 70 C70 70 88 80 102 92 L102 152 Z";
        Shape(hill, Ink.Black);
        for (var i = 0; i < 14; i++)
        {
            var gx = -6 + i * 8.4f;
            // Follows the hill's ridge so that the grass grows from it: 72 in the middle and about
            // 92 at x = -6. A change to the hill's curve needs this slope changed as well.
            var top = 72 + Math.Abs(gx - 50) * 0.36f;
            var lean = i % 2 == 0 ? 10 : -8;
            // White blades show against the black hill below the ridge, and the two black ones
            // after it stand out against the red sky above.
            Stroke($"M{gx} 152 Q{gx + lean * 0.2f} {top + 30} {gx + lean} {top + 10 + i % 3 * 6}", Ink.White, 0.7f);
            Stroke($"M{gx + 2} {top + 2} Q{gx + 8} {top - 12} {gx + 14} {top - 20}", Ink.Black, 1f);
            Stroke($"M{gx + 6} {top + 3} Q{gx + 4} {top - 8} {gx} {top - 14}", Ink.Black, 0.8f);
        }
        if (!geese) return;
        Goose(26, 40, 1.15f);
        Goose(52, 28, 1.15f);
        Goose(76, 44, 1.15f);
    }

    private void Goose(float x, float y, float scale)
    {
        using (At(x, y, -8, scale))
        {
            // All the parts are plain black and merge into one silhouette, so their order does not
            // matter here.
            Shape("M-2 -1 C-4 -10 2 -17 12 -20 C7 -12 6 -5 5 0 Z", Ink.Black);
            Oval(0, 0, 10, 3.6f, 0, Ink.Black);
            Stroke("M-8 -0.5 L-17 -3", Ink.Black, 2f);
            Circle(-17.5f, -3.2f, 2.1f, Ink.Black);
            Shape("M-19 -4 L-23 -3 L-19 -2 Z", Ink.Black);
            Shape("M0 1 C2 6 8 10 15 10 C10 6 7 3 6 0 Z", Ink.Black);
            Shape("M9 -1 L15 -3 L14 2 Z", Ink.Black);
        }
    }

    // ---- September: chrysanthemum and the sake cup ----

    private void September(bool cup)
    {
        Stroke("M34 150 C36 120 30 90 32 54 M66 150 C64 126 70 110 70 86 M20 150 C20 134 26 122 28 112", Ink.DarkGreen, 2f);
        ChrysanthemumLeaf(26, 86, -30);
        ChrysanthemumLeaf(44, 118, 30);
        ChrysanthemumLeaf(80, 116, 50);
        ChrysanthemumLeaf(12, 128, -50);
        ChrysanthemumLeaf(74, 140, 20);
        if (cup)
        {
            Chrysanthemum(30, 38, 18, Ink.Yellow, Ink.Red);
            Chrysanthemum(74, 54, 15, Ink.Red, Ink.Yellow);
            SakeCup(50, 104);
            return;
        }
        Chrysanthemum(32, 50, 20, Ink.Yellow, Ink.Red);
        Chrysanthemum(70, 86, 17, Ink.Red, Ink.Yellow);
        Chrysanthemum(28, 110, 13, Ink.Yellow, Ink.Red);
        Chrysanthemum(78, 26, 11, Ink.White, Ink.Yellow);
    }

    private void Chrysanthemum(float x, float y, float r, SKColor petal, SKColor heart)
    {
        for (var i = 0; i < 18; i++)
        {
            var a = i * 20f;
            var (px, py) = Polar(x, y, r * 0.62f, a);
            // Turning each oval by its own angle makes its long axis point outwards. Centred at
            // 0.62 r and 0.4 r long each way, the petals reach just past r.
            Oval(px, py, r * 0.4f, r * 0.14f, a, petal, Ink.Black, 0.6f);
        }
        for (var i = 0; i < 12; i++)
        {
            // Twelve shorter petals in the second colour; the offset of 10 degrees keeps them from
            // lining up exactly with the outer ring.
            var a = i * 30f + 10;
            var (px, py) = Polar(x, y, r * 0.34f, a);
            Oval(px, py, r * 0.26f, r * 0.11f, a, heart, Ink.Black, 0.5f);
        }
        Circle(x, y, r * 0.16f, Ink.Gold, Ink.Black, 0.5f);
    }

    private void ChrysanthemumLeaf(float x, float y, float turn)
    {
        using (At(x, y, turn))
        {
            Shape("M0 0 C-5 -3 -10 -2 -11 -8 C-7 -8 -7 -12 -9 -15 C-5 -14 -4 -18 -2 -22 C0 -19 2 -19 4 -22 " +
                  "C5 -18 7 -15 10 -15 C8 -12 8 -9 11 -8 C9 -3 5 -3 0 0 Z", Ink.Green, Ink.Black, 0.8f);
            Stroke("M0 -1 L0 -19 M0 -8 L-7 -12 M0 -8 L7 -12", Ink.DarkGreen, 0.7f);
        }
    }

    private void SakeCup(float x, float y)
    {
        using (At(x, y, 0, 1.25f))
        {
            Shape("M-11 14 L11 14 L14 25 L-14 25 Z", Ink.Red, Ink.Black, 1f);
            Stroke("M-14 25 L14 25", Ink.Gold, 1.4f);
            Shape("M-30 0 C-28 24 28 24 30 0 Z", Ink.Red, Ink.Black, 1.1f);
            // The gold oval closes the top of the bowl, and the smaller red one after it leaves a
            // gold ring as the rim.
            Oval(0, 0, 30, 6.5f, 0, Ink.Gold, Ink.Black, 1f);
            Oval(0, 0.4f, 27, 4.8f, 0, Ink.DeepRed);
            Text("壽", 0, 12.5f, 13, Ink.Gold);
        }
    }

    // ---- October: maple and the deer ----

    private void October(bool deer)
    {
        Limb("M-2 18 C20 26 40 20 60 30 C74 36 86 32 102 26", Ink.Black, 2.4f);
        Limb("M40 22 C44 34 42 46 36 56 M74 34 C78 46 76 58 70 66", Ink.Black, 1.6f);
        var leaves = new List<(float X, float Y, float R, float Turn, SKColor Colour)>
        {
            (12, 34, 13, -20, Ink.Red), (30, 12, 11, 10, Ink.Yellow), (52, 40, 14, -10, Ink.Red), (32, 62, 12, 20, Ink.DeepRed),
            (72, 66, 13, -30, Ink.Red), (88, 40, 12, 30, Ink.Red), (72, 14, 11, 0, Ink.Green), (94, 10, 9, 20, Ink.Red),
        };
        // The cards without the deer fill the lower half with six more leaves; with it, that space
        // stays free.
        if (!deer)
            leaves.AddRange([(18, 90, 14, -20, Ink.Red), (52, 96, 15, 15, Ink.Red), (86, 100, 12, -10, Ink.Yellow),
                (30, 126, 13, 30, Ink.DeepRed), (68, 130, 14, -25, Ink.Red), (90, 140, 10, 20, Ink.Green)]);
        foreach (var (lx, ly, lr, turn, colour) in leaves) MapleLeaf(lx, ly, lr, turn, colour);
        if (deer) Deer(50, 112);
    }

    private void MapleLeaf(float x, float y, float r, float turn, SKColor colour)
    {
        using (At(x, y, turn))
        {
            // Lobe directions are measured from straight up, with lengths as a share of r. They
            // must stay in clockwise order, because the outline is drawn through them one after
            // another.
            var tips = new (float Angle, float Length)[] { (-140, 0.5f), (-95, 0.8f), (-48, 0.95f), (0, 1f), (48, 0.95f), (95, 0.8f), (140, 0.5f) };
            using var leaf = new SKPath();
            // Starts at the foot of the leaf, where the stalk begins; Close returns here after the
            // last lobe.
            leaf.MoveTo(0, r * 0.18f);
            foreach (var (a, l) in tips)
            {
                // Each lobe runs from a notch 24 degrees before its direction, over the tip, to
                // one 24 degrees after it; the -90 turns "from straight up" into Polar's angles.
                // The middle lobe goes from -114 through its tip at (0, -r) to -66. LineTo then
                // joins it to the next lobe's first notch.
                var (vx, vy) = Polar(0, 0, r * 0.4f, a - 90 - 24);
                var (c1x, c1y) = Polar(0, 0, r * l * 0.78f, a - 90 - 14);
                var (tx, ty) = Polar(0, 0, r * l, a - 90);
                var (c2x, c2y) = Polar(0, 0, r * l * 0.78f, a - 90 + 14);
                var (wx, wy) = Polar(0, 0, r * 0.4f, a - 90 + 24);
                leaf.LineTo(vx, vy);
                leaf.QuadTo(c1x, c1y, tx, ty);
                leaf.QuadTo(c2x, c2y, wx, wy);
            }
            leaf.Close();
            Shape(leaf, colour, Ink.Black, 0.7f);
            foreach (var (a, l) in tips)
            {
                var (tx, ty) = Polar(0, 0, r * l * 0.8f, a - 90);
                Stroke($"M0 0 L{tx} {ty}", Ink.Black, 0.45f);
            }
            Stroke($"M0 0 L0 {r * 0.7f}", Ink.Black, 0.8f);
        }
    }

    private void Deer(float x, float y)
    {
        var coat = new SKColor(0xB8, 0x6E, 0x30);
        using (At(x, y, 0, 1.45f))
        {
            // The legs are stroked twice, black at 2.6 and then coat colour at 1.5, which leaves a
            // dark rim of 0.55 on each side.
            Stroke("M-14 6 L-16 26 M-8 7 L-7 26 M10 6 L12 26 M16 5 L19 25", Ink.Black, 2.6f);
            Stroke("M-14 6 L-16 26 M-8 7 L-7 26 M10 6 L12 26 M16 5 L19 25", coat, 1.5f);
            Shape("M-18 -4 C-14 -12 10 -12 18 -6 C22 -2 22 6 16 9 L-14 9 C-20 7 -21 0 -18 -4 Z", coat, Ink.Black, 1f);
            Shape("M-12 6 C-4 10 8 10 14 6 C10 9 -8 10 -12 6 Z", Ink.White);
            Shape("M-19 -2 C-21 -10 -21 -18 -17 -25 L-11 -23 C-13 -16 -13 -8 -11 -4 Z", coat, Ink.Black, 0.9f);
            Shape("M-18 -27 C-22 -27 -28 -25 -30 -21 C-26 -19 -20 -19 -13 -21 C-13 -24 -15 -27 -18 -27 Z", coat, Ink.Black, 0.9f);
            Shape("M-13 -25 L-7 -29 L-9 -23 Z", coat, Ink.Black, 0.7f);
            Circle(-19, -23.5f, 0.9f, Ink.Black);
            Circle(-29.5f, -21, 0.9f, Ink.Black);
            Stroke("M-16 -27 C-17 -34 -20 -38 -24 -42 M-18 -33 L-13 -38 M-21 -38 L-23 -44 M-14 -27 C-11 -33 -8 -36 -4 -38 M-10 -33 L-10 -39", Ink.Brown, 1.3f);
            foreach (var (sx, sy) in new (float, float)[] { (-10, -4), (-4, -6), (2, -5), (8, -6), (-7, 0), (0, 0), (6, -1), (12, -2) })
                Circle(sx, sy, 1f, Ink.White);
            Shape("M18 -6 L22 -9 L21 -4 Z", Ink.White, Ink.Black, 0.5f);
        }
    }

    // ---- November: paulownia and the phoenix ----

    private void November(bool phoenix, bool doubleJunk)
    {
        // Covers the upper part of the cream field; the double junk card is told apart by its red
        // ground.
        Rect(0, 0, 100, 80, doubleJunk ? Ink.Red : Ink.Yellow);
        if (phoenix)
        {
            PaulowniaLeaf(22, 132, 22, -25);
            PaulowniaLeaf(80, 134, 22, 25);
            PaulowniaLeaf(50, 146, 24, 0);
            Phoenix(54, 58);
            return;
        }
        Stroke("M46 110 C44 80 48 50 46 18 M46 76 C38 68 30 60 26 42 M46 70 C56 64 64 56 68 40", Ink.DarkGreen, 1.8f);
        foreach (var (fx, fy) in new (float, float)[] { (46, 16), (26, 40), (68, 38) })
            for (var row = 0; row < 3; row++)
                for (var k = 0; k <= row; k++)
                {
                    // Centres each row on the stalk, so the bells form a triangle of one, two and
                    // three: the second row sits at -3.5 and 3.5, the third at -7, 0 and 7.
                    var bx = fx + (k - row / 2f) * 7;
                    var by = fy + row * 7f;
                    Oval(bx, by, 3, 4.2f, 0, Ink.Purple, Ink.Black, 0.7f);
                    Circle(bx, by - 2.2f, 1.4f, Ink.White);
                }
        PaulowniaLeaf(20, 106, 24, -34);
        PaulowniaLeaf(80, 118, 22, 36);
        PaulowniaLeaf(46, 138, 28, -6);
    }

    private void PaulowniaLeaf(float x, float y, float r, float turn)
    {
        using (At(x, y, turn, r / 24f))
        {
            Shape("M0 18 C-10 12 -26 6 -26 -8 C-26 -16 -20 -20 -14 -18 C-14 -24 -6 -28 0 -22 " +
                  "C6 -28 14 -24 14 -18 C20 -20 26 -16 26 -8 C26 6 10 12 0 18 Z", Ink.Black, Ink.Black, 1f);
            Stroke("M0 16 L0 -20 M0 6 L-18 -8 M0 6 L18 -8 M0 -4 L-10 -16 M0 -4 L10 -16", Ink.Green, 0.9f);
        }
    }

    private void Phoenix(float x, float y)
    {
        var plumes = new[] { (Ink.Green, "M8 4 C22 20 40 24 46 52"), (Ink.Blue, "M6 6 C14 30 30 40 28 70"), (Ink.Red, "M4 8 C4 34 14 50 6 78") };
        using (At(x, y, 0, 1.2f))
        {
            // Tail plumes come first, then the wing, body and head, so each part hides the root of
            // the one before it.
            foreach (var (colour, svg) in plumes)
            {
                Limb(svg, colour, 4f, Ink.Black);
                using var plume = SKPath.ParseSvgPathData(svg);
                Along(plume, 11, (px, py, _, _) => Circle(px, py, 2.2f, Ink.Yellow, Ink.Black, 0.5f));
            }
            var wing = new[] { Ink.Blue, Ink.Green, Ink.Yellow, Ink.Red, Ink.Green, Ink.Yellow, Ink.Red, Ink.Blue };
            for (var i = 0; i < wing.Length; i++)
            {
                // Eight feathers fan anticlockwise from -20 to -139 degrees. Each is centred 17
                // from the shoulder and is 16 long each way, so their inner ends nearly meet
                // there, under the body.
                var a = -20 - i * 17f;
                var (fx, fy) = Polar(4, -4, 17, a);
                Oval(fx, fy, 16, 4f, a, wing[i], Ink.Black, 0.7f);
            }
            Oval(0, 0, 12, 8, -25, Ink.Red, Ink.Black, 1f);
            Limb("M-8 -4 C-14 -12 -16 -20 -12 -28", Ink.Green, 4f, Ink.Black);
            Circle(-12, -31, 5, Ink.Red, Ink.Black, 0.9f);
            Stroke("M-12 -36 C-10 -42 -6 -44 -2 -44 M-14 -36 C-16 -42 -14 -46 -10 -48", Ink.Black, 1.2f);
            Circle(-13.5f, -32, 1.2f, Ink.Yellow);
            Shape("M-16 -30 L-22 -28 L-16 -27 Z", Ink.Gold, Ink.Black, 0.5f);
        }
    }

    // ---- December: willow, the man with the umbrella, the swallow and the lightning ----

    private void December(CardFace card)
    {
        // Tested first because this card shares nothing with the others of its month but the
        // willow.
        if (card.Is("DoubleJunk"))
        {
            Lightning();
            return;
        }
        if (card.Is("Bright"))
        {
            Rain();
            Willow(new[] { 8f, 20f, 32f, 44f }, 70);
            Stream();
            RainMan(64, 60);
            Frog(20, 118);
            return;
        }
        Limb("M104 -2 C88 20 80 50 86 80 C90 100 96 118 104 130", Ink.Black, 6f);
        // Strands end higher on the animal card, so that the swallow flies clear of most of the
        // foliage.
        Willow(new[] { 12f, 26f, 40f, 54f, 68f, 80f }, card.Is("Animal") ? 80 : 118);
        if (card.Is("Animal")) Swallow(38, 96);
        if (card.Is("Ribbon")) Strip(44, 22, 6, Ink.Red, null);
    }

    private void Rain()
    {
        for (var i = 0; i < 16; i++)
        {
            // Lines lean 26 to the right on the way down. Starting at x = -20, left of the card,
            // lets them reach the lower left corner too.
            var rx = i * 8f - 20;
            Stroke($"M{rx} 0 L{rx + 26} 150", new SKColor(0x8C, 0x8A, 0x96), 0.5f);
        }
    }

    private void Willow(float[] strands, float length)
    {
        foreach (var (sx, n) in strands.Select((s, n) => (s, n)))
        {
            // Neighbouring strands sway to opposite sides, and their lengths drop by 0, 10 and 20
            // in turn: 118, 108, 98, then 118 again. The curve's two control points lie on
            // opposite sides of the strand, which bends it into a shallow S.
            var sway = n % 2 == 0 ? 6 : -5;
            var len = length - n % 3 * 10;
            using var stem = SKPath.ParseSvgPathData($"M{sx} -2 C{sx + sway} {len * 0.3f} {sx - sway} {len * 0.6f} {sx + sway * 0.5f} {len}");
            Stroke(stem, Ink.DarkGreen, 1.2f);
            Along(stem, 5.5f, (px, py, angle, i) =>
                Oval(px + (i % 2 == 0 ? 2 : -2), py, 3.4f, 1.3f, angle + (i % 2 == 0 ? 30 : -30), i % 3 == 0 ? Ink.LightGreen : Ink.Green));
        }
    }

    private void Stream()
    {
        Shape("M-2 130 C20 124 40 136 60 128 C80 122 92 130 102 126 L102 152 L-2 152 Z", Ink.Blue, Ink.Black, 1f);
        Stroke("M4 138 C14 134 22 140 32 136 M44 142 C54 138 62 144 72 140 M80 134 C88 131 94 134 100 132", Ink.White, 1f);
    }

    private void RainMan(float x, float y)
    {
        using (At(x, y))
        {
            Shape("M-10 20 C-16 36 -18 58 -16 72 L14 72 C16 56 12 36 6 20 Z", Ink.Black, Ink.Black, 1f);
            Shape("M-16 66 L14 66 L14 72 L-16 72 Z", Ink.Red);
            Shape("M-6 20 L2 20 L-2 34 Z", Ink.Red);
            Stroke("M-14 44 C-6 46 4 46 12 42", Ink.Yellow, 2f);
            Shape("M-14 72 L-6 72 L-6 76 L-16 76 Z M4 72 L12 72 L14 76 L4 76 Z", Ink.Brown, Ink.Black, 0.6f);
            Circle(-2, 14, 6, Skin, Ink.Black, 0.8f);
            Shape("M-8 12 C-8 6 4 6 4 12 C0 9 -4 9 -8 12 Z", Ink.Black);
            Stroke("M2 34 C8 30 10 22 9 14", Ink.Black, 3.5f);
            Stroke("M8 -6 L10 40", Ink.Black, 1.4f);
            // A nested scope with its origin at the top of the handle, so the umbrella tilts about
            // that point while the man stays upright. Drawn last, it covers the upper end of the
            // handle.
            using (At(8, -6, -14))
            {
                Shape("M-30 8 C-26 -14 26 -14 30 8 C20 4 10 6 0 8 C-10 6 -20 4 -30 8 Z", Ink.Red, Ink.Black, 1.1f);
                Stroke("M0 -8 L-24 6 M0 -8 L-12 7 M0 -8 L0 8 M0 -8 L12 7 M0 -8 L24 6", Ink.Yellow, 0.9f);
                Circle(0, -9, 1.6f, Ink.Black);
            }
        }
    }

    private void Frog(float x, float y)
    {
        using (At(x, y, -30))
        {
            Stroke("M-4 4 L-10 12 L-14 12 M4 4 L10 12 L14 12", Ink.Green, 2f);
            Oval(0, 0, 6, 5, 0, Ink.Green, Ink.Black, 0.8f);
            Stroke("M-4 -2 L-9 -8 M4 -2 L9 -8", Ink.Green, 1.6f);
            Circle(-2.5f, -4, 1.6f, Ink.Yellow, Ink.Black, 0.5f);
            Circle(2.5f, -4, 1.6f, Ink.Yellow, Ink.Black, 0.5f);
        }
    }

    private void Swallow(float x, float y)
    {
        var plumage = new SKColor(0x1A, 0x22, 0x40);
        using (At(x, y, 24, 1.45f))
        {
            Shape("M10 0 L30 -6 L14 2 L30 8 Z", plumage, Ink.Black, 0.5f);
            Shape("M-2 2 C6 8 14 16 20 28 C10 22 2 14 -4 6 Z", plumage, Ink.Black, 0.5f);
            Shape("M-13 0 C-11 -5 0 -5 12 0 C0 5 -10 5 -13 0 Z", plumage, Ink.Black, 0.5f);
            Shape("M-8 2 C-2 5 4 4 10 1 C2 2.5 -4 2.5 -8 2 Z", Ink.White);
            Shape("M-4 -2 C4 -12 16 -20 34 -24 C22 -14 12 -6 2 2 Z", plumage, Ink.Black, 0.5f);
            Circle(-10.5f, 1.2f, 2f, Ink.Red);
            Circle(-10.5f, -1.6f, 0.8f, Ink.White);
            Shape("M-13 -0.8 L-16.5 0 L-13 0.8 Z", Ink.Black);
        }
    }

    private void Lightning()
    {
        Rect(0, 0, 100, 96, Night);
        Rect(0, 96, 100, 56, Ink.Red);
        Willow(new[] { 8f, 20f }, 70);
        Shape("M44 2 L66 2 L54 30 L70 30 L38 82 L48 42 L32 42 Z", Ink.Yellow, Ink.Black, 1.1f);
        Shape("M80 10 L90 10 L84 24 L92 24 L76 46 L80 30 L74 30 Z", Ink.Yellow, Ink.Black, 0.8f);
        // Covers the seam between the night sky and the red ground, which meet at y = 96.
        Rect(0, 94, 100, 5, Ink.Black);
        foreach (var dx in new[] { 22f, 50f, 78f })
        {
            Circle(dx, 122, 12, Ink.Black);
            Circle(dx, 122, 8, Ink.Gold);
            for (var k = 0; k < 3; k++)
            {
                // Puts the three lobes at 30, 150 and 270 degrees, so one points up and two point
                // down to the sides.
                var (tx, ty) = Polar(dx, 122, 3.6f, k * 120 + 30);
                Circle(tx, ty, 2.6f, Ink.Black);
            }
        }
        Stroke("M0 140 L100 140", Ink.Black, 2f);
    }

    // ---- the bonus cards and the back ----

    private void Bonus(CardFace card)
    {
        if (card.Is("Bomb"))
        {
            Rect(0, 0, 100, 150, Ink.Cream);
            Stroke("M60 52 C66 40 70 34 78 30", Ink.Brown, 2.4f);
            for (var k = 0; k < 8; k++)
            {
                // Eight sparks, 45 degrees apart, leave the end of the fuse in alternating
                // colours; the white dot after them hides where they meet.
                var (sx, sy) = Polar(80, 28, 9, k * 45);
                Stroke($"M80 28 L{sx} {sy}", k % 2 == 0 ? Ink.Red : Ink.Yellow, 2f);
            }
            Circle(80, 28, 3, Ink.White);
            Circle(46, 84, 28, Ink.Black);
            Shape("M52 54 L66 58 L62 66 L50 62 Z", Ink.Grey, Ink.Black, 0.8f);
            Oval(36, 72, 8, 5, -40, Ink.Grey);
            Text("폭탄", 50, 130, 20, Ink.Red);
            return;
        }
        var triple = card.Is("TripleJunk");
        // Three grounds tell the bonus cards apart: green for the triple, and for the others
        // yellow when the sub-suit is 0 and orange when it is not.
        var field = triple ? new SKColor(0x9A, 0xD1, 0x5A) : card.SubSuit == 0 ? Ink.Yellow : new SKColor(0xF4, 0x9A, 0x3C);
        Rect(0, 0, 100, 150, field);
        for (var k = 0; k < 4; k++)
        {
            // Odd k goes right and k from 2 goes to the bottom, so the four values visit the
            // corners (16, 20), (84, 20), (16, 130) and (84, 130).
            var (cx, cy) = (k % 2 == 0 ? 16f : 84f, k < 2 ? 20f : 130f);
            PlumBlossom(cx, cy, 6);
        }
        Text("보너스", 50, 22, 12, Ink.Black);
        Circle(50, 76, 30, Ink.Red, Ink.White, 2.4f);
        Circle(50, 76, 24.5f, Ink.None, Ink.White, 0.8f);
        // Whatever is not tagged as triple is shown as worth two, both in the number here and in
        // the caption below.
        Text(triple ? "3" : "2", 50, 76, 40, Ink.White);
        Text(triple ? "쓰리피" : "쌍피", 50, 126, 16, Ink.Black);
    }

    /// <summary>
    /// Has an edge of its own in place of Frame, and needs no card, because nothing on the back
    /// depends on the deck table.
    /// </summary>
    public void DrawBack()
    {
        using var edge = new SKPath();
        edge.AddRoundRect(new SKRect(0, 0, 100, 150), 7, 7);
        Shape(edge, new SKColor(0xC3, 0x14, 0x1E));
        using var field = new SKPath();
        field.AddRoundRect(new SKRect(5, 5, 95, 145), 4, 4);
        using (Clipped(field))
        {
            var pattern = new SKColor(0xB2, 0x0E, 0x18);
            // Rows are 10 apart and every second one starts 5 further right, which gives a
            // staggered lattice: y = 10 begins at x = 5, y = 20 at 0 again. Diamonds that overhang
            // the field are cut by the clip.
            for (var y = 0; y <= 150; y += 10)
                for (var x = (y / 10 % 2) * 5; x <= 100; x += 10)
                    Shape($"M{x} {y - 3.2f} L{x + 3.2f} {y} L{x} {y + 3.2f} L{x - 3.2f} {y} Z", pattern);
        }
        // Stroked after the clip has been lifted; inside it, the outer half of the line would be
        // cut away.
        Stroke(field, new SKColor(0x9A, 0x0C, 0x14), 1.2f);
    }
}
