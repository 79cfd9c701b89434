#:package StbTrueTypeSharp@1.26.12
#:property AllowUnsafeBlocks=true
#:property TreatWarningsAsErrors=false

// Draws the card pictures of the table from the shared deck table: one face per card (month colour,
// month number, kind in Korean, a mark for ribbons and brights) and the card back.
// Run from the repository root:  dotnet run scripts/make-card-pictures.cs
// Writes src/Client/Assets/Cards/card-NN.png and card-back.png.

using System.IO.Compression;
using System.Text.Json;
using StbTrueTypeSharp;

const int W = 120, H = 192;
var root = Directory.GetCurrentDirectory();
var outDir = Path.Combine(root, "src/Client/Assets/Cards");
Directory.CreateDirectory(outDir);
var font = new Font(File.ReadAllBytes(Path.Combine(root, "assets/fonts/NanumGothicBold.ttf")));

var monthColours = new (byte R, byte G, byte B)[]
{
    (196, 40, 48), (214, 92, 146), (230, 120, 40), (120, 86, 170), (60, 120, 200), (200, 60, 110),
    (150, 110, 40), (90, 90, 110), (200, 150, 20), (190, 70, 30), (70, 150, 90), (60, 80, 140), (20, 20, 20),
};

using var deck = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets/cards/deck.json")));
foreach (var card in deck.RootElement.GetProperty("cards").EnumerateArray())
{
    var suit = card.GetProperty("suit").GetInt32();
    var sub = card.GetProperty("subSuit").GetInt32();
    var name = card.GetProperty("sprite").GetString()!;
    var tags = card.GetProperty("dataTags").EnumerateArray().Select(t => t.GetString()!).ToList();
    var canvas = new Canvas(W, H);
    var colour = monthColours[suit - 1];
    DrawFace(canvas, suit, sub, tags, colour);
    File.WriteAllBytes(Path.Combine(outDir, name + ".png"), canvas.ToPng());
}

var back = new Canvas(W, H);
back.Fill(0, 0, W, H, (150, 20, 30));
back.Fill(6, 6, W - 12, H - 12, (110, 10, 20));
for (var y = 12; y < H - 12; y += 12)
    for (var x = 12 + (y / 12 % 2) * 6; x < W - 12; x += 12) back.Fill(x, y, 4, 4, (170, 40, 50));
back.Fill(20, H / 2 - 26, W - 40, 52, (110, 10, 20));
back.Text(font, "화투", W / 2, H / 2 - 16, 30, (240, 210, 150));
File.WriteAllBytes(Path.Combine(outDir, "card-back.png"), back.ToPng());
Console.WriteLine("card pictures written to " + outDir);

void DrawFace(Canvas c, int suit, int sub, List<string> tags, (byte R, byte G, byte B) colour)
{
    c.Fill(0, 0, W, H, colour);
    c.Fill(5, 5, W - 10, H - 10, (255, 248, 231));
    c.Fill(5, 5, W - 10, 40, colour);
    var title = suit == 13 ? "보너스" : suit + "월";
    c.Text(font, title, W / 2, 12, 24, (255, 255, 255));

    var (kind, note) = KindOf(tags, suit);
    if (tags.Contains("Bright"))
    {
        c.Disc(W / 2, 100, 30, (230, 60, 40));
        c.Text(font, kind, W / 2, 86, 30, (255, 255, 255));
    }
    else if (tags.Contains("Ribbon"))
    {
        var ribbon = tags.Contains("BlueRibbon") ? ((byte)50, (byte)80, (byte)200) : ((byte)210, (byte)40, (byte)40);
        c.Fill(W / 2 - 12, 52, 24, 96, ribbon);
        c.Text(font, kind, W / 2, 86, 26, (255, 255, 255));
    }
    else if (tags.Contains("Animal"))
    {
        c.Diamond(W / 2, 100, 34, colour);
        c.Text(font, kind, W / 2, 88, 24, (255, 255, 255));
    }
    else
    {
        c.Text(font, kind, W / 2, 84, 32, colour);
    }
    if (note.Length > 0) c.Text(font, note, W / 2, 150, 16, (60, 60, 60));
    c.Text(font, "#" + (suit * 4 + sub).ToString("00"), W / 2, H - 26, 14, (120, 120, 120));
}

static (string Kind, string Note) KindOf(List<string> tags, int suit)
{
    var note = tags.Contains("Godori") ? "고도리"
        : tags.Contains("CanBeDoubleJunk") ? "쌍피 가능"
        : tags.Contains("RedRibbonWithPoetry") ? "홍단"
        : tags.Contains("BlueRibbon") ? "청단"
        : tags.Contains("RedRibbonWithoutPoetry") ? "초단"
        : tags.Contains("Bright") && suit == 12 ? "비광"
        : "";
    foreach (var tag in tags)
    {
        switch (tag)
        {
            case "Bright": return ("광", note);
            case "Animal": return ("열끗", note);
            case "Ribbon": return ("띠", note);
            case "Junk": return ("피", note);
            case "DoubleJunk": return ("쌍피", note);
            case "TripleJunk": return ("쓰리피", note);
            case "Bomb": return ("폭탄", note);
        }
    }
    return ("", note);
}

/// <summary>An RGBA picture with the few drawing operations the cards need.</summary>
sealed class Canvas(int width, int height)
{
    private readonly byte[] px = new byte[width * height * 4];

    public void Fill(int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++) Blend(x, y, c, 255);
    }

    public void Disc(int cx, int cy, int r, (byte R, byte G, byte B) c)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Blend(x, y, c, 255);
    }

    public void Diamond(int cx, int cy, int r, (byte R, byte G, byte B) c)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
                if (Math.Abs(x - cx) + Math.Abs(y - cy) <= r) Blend(x, y, c, 255);
    }

    /// <summary>Text centred on <paramref name="cx"/>, its top at <paramref name="top"/>.</summary>
    public void Text(Font font, string text, int cx, int top, float pixelHeight, (byte R, byte G, byte B) c)
    {
        var width = font.Measure(text, pixelHeight);
        var x = cx - width / 2f;
        foreach (var rune in text.EnumerateRunes())
        {
            var glyph = font.Render(rune.Value, pixelHeight);
            for (var gy = 0; gy < glyph.H; gy++)
                for (var gx = 0; gx < glyph.W; gx++)
                {
                    var a = glyph.Alpha[gy * glyph.W + gx];
                    if (a > 0) Blend((int)x + glyph.X + gx, top + glyph.Y + gy, c, a);
                }
            x += glyph.Advance;
        }
    }

    private void Blend(int x, int y, (byte R, byte G, byte B) c, byte alpha)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        var i = (y * width + x) * 4;
        var a = alpha / 255f;
        px[i] = (byte)(c.R * a + px[i] * (1 - a));
        px[i + 1] = (byte)(c.G * a + px[i + 1] * (1 - a));
        px[i + 2] = (byte)(c.B * a + px[i + 2] * (1 - a));
        px[i + 3] = (byte)Math.Max(px[i + 3], alpha);
    }

    public byte[] ToPng()
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(px, y * width * 4, width * 4);
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBE(header, 0, (uint)width);
        WriteBE(header, 4, (uint)height);
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

sealed record Glyph(int W, int H, int X, int Y, float Advance, byte[] Alpha);

/// <summary>Glyph pictures of one TrueType font.</summary>
sealed unsafe class Font
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly byte[] data;

    public Font(byte[] bytes)
    {
        data = bytes;
        info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("unreadable font");
    }

    public float Measure(string text, float pixelHeight) => text.EnumerateRunes().Sum(r => Render(r.Value, pixelHeight).Advance);

    public Glyph Render(int codepoint, float pixelHeight)
    {
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, pixelHeight);
        int ascent, descent, gap, advance, lsb, w, h, xoff, yoff;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        var bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, codepoint, &w, &h, &xoff, &yoff);
        var alpha = new byte[Math.Max(0, w * h)];
        if (bitmap != null)
        {
            for (var i = 0; i < alpha.Length; i++) alpha[i] = bitmap[i];
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
        }
        return new Glyph(w, h, xoff, (int)(ascent * scale) + yoff, advance * scale, alpha);
    }
}
