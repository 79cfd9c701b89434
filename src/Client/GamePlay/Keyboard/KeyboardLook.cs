using System.Runtime.CompilerServices;
using Hwatu.Engine;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Keyboard;

/// <summary>Colours and key sprites of the keyboard overlay and its text fields.</summary>
public static class KeyboardLook
{
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.7f);
    public static readonly Color PanelColor = new(0.12f, 0.14f, 0.18f, 0.98f);
    public static readonly Color FieldColor = new(0.07f, 0.08f, 0.1f, 1f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color PlaceholderColor = new(0.55f, 0.57f, 0.62f, 1f);
    /// <summary>Text an input method is still composing: the same colour as in the toolkit's text fields.</summary>
    public static readonly Color CompositionColor = InputField.DefaultCompositionColor;
    public static readonly Color HintColor = new(0.7f, 0.72f, 0.76f, 1f);
    public static readonly Color KeyColor = new(0.26f, 0.28f, 0.34f, 1f);
    public static readonly Color FunctionKeyColor = new(0.19f, 0.21f, 0.26f, 1f);
    public static readonly Color DoneKeyColor = new(0.2f, 0.45f, 0.3f, 1f);
    public static readonly Color ShiftOnColor = new(0.3f, 0.5f, 0.85f, 1f);

    /// <summary>Label colours of a key: light on the dark key, dark on the gold focus.</summary>
    public static readonly ColorBlock KeyLabelColors = new(
        Color.White,
        Color.White,
        new Color(0.85f, 0.85f, 0.85f, 1f),
        new Color(0.08f, 0.08f, 0.1f, 1f),
        new Color(0.6f, 0.6f, 0.6f, 0.6f));

    /// <summary>The tints of a key's own image: brighter under the pointer, gold with the focus.</summary>
    public static ColorBlock KeyColors => ColorBlock.Default with
    {
        Highlighted = new Color(1.3f, 1.3f, 1.35f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Selected = Ui.FocusTint,
    };

    public sealed class KeySprites
    {
        /// <summary>A white rounded rectangle, coloured by its image.</summary>
        public required Sprite Rounded { get; init; }
        /// <summary>The shift key's look while shift is off.</summary>
        public required Sprite ShiftOff { get; init; }
        /// <summary>The shift key's look while shift is on: lit, with a bright rim.</summary>
        public required Sprite ShiftOn { get; init; }
    }

    // Textures live in the drawing backend, so each backend gets its own sprites, made on first use.
    private static readonly ConditionalWeakTable<ITextureBackend, KeySprites> spritesByBackend = new();

    public static KeySprites Sprites => spritesByBackend.GetValue(TextureBackend.Current, static _ => new KeySprites
    {
        Rounded = RoundedRect(Color.White, null, "key"),
        ShiftOff = RoundedRect(KeyColor, null, "shift off"),
        ShiftOn = RoundedRect(ShiftOnColor, Color.White, "shift on"),
    });

    private const int SpriteSize = 48;
    private const float Radius = 12f;

    private static Sprite RoundedRect(Color fill, Color? rim, string name)
    {
        var pixels = new byte[SpriteSize * SpriteSize * 4];
        for (var y = 0; y < SpriteSize; y++)
            for (var x = 0; x < SpriteSize; x++)
            {
                var inside = Coverage(x + 0.5f, y + 0.5f, 0f);
                if (inside <= 0f) continue;
                var c = fill;
                if (rim is { } r && Coverage(x + 0.5f, y + 0.5f, 3f) < 1f) c = r;
                var i = (y * SpriteSize + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A * inside);
            }
        var texture = Texture.Create(SpriteSize, SpriteSize, name);
        texture.SetPixels(pixels);
        return new Sprite(texture, border: SpriteBorder.All(Radius + 2f), name: name);
    }

    // How much of a pixel lies inside the rounded rectangle shrunk by inset (a one-pixel soft edge).
    private static float Coverage(float px, float py, float inset)
    {
        var lo = inset + Radius;
        var hi = SpriteSize - inset - Radius;
        var dx = MathF.Max(0f, MathF.Max(lo - px, px - hi));
        var dy = MathF.Max(0f, MathF.Max(lo - py, py - hi));
        var distance = MathF.Sqrt(dx * dx + dy * dy) - Radius;
        return Math.Clamp(0.5f - distance, 0f, 1f);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
