using Hwatu.Engine.UI;
using QRCoder;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>The television's sign-up QR code: black modules on white, with the quiet zone a phone camera needs.</summary>
public static class SignUpQrCode
{
    /// <summary>Pixels per module: enough that the screen's smooth scaling keeps every module edge sharp.</summary>
    public const int ModulePixels = 8;

    /// <summary>A texture of the code for <paramref name="address"/>, square, quiet zone included.</summary>
    public static Texture Create(string address)
    {
        using var generator = new QRCodeGenerator();
        // UTF-8 announced by its ECI marker: without it a reader guesses the character set of a non-ASCII address and may give up.
        using var data = generator.CreateQrCode(address, QRCodeGenerator.ECCLevel.M, forceUtf8: true, utf8BOM: false, eciMode: QRCodeGenerator.EciMode.Utf8);
        var modules = data.ModuleMatrix;
        var side = modules.Count * ModulePixels;
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            var row = modules[y / ModulePixels];
            for (var x = 0; x < side; x++)
            {
                var value = row[x / ModulePixels] ? (byte)0 : (byte)255;
                var i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
                pixels[i + 3] = 255;
            }
        }
        var texture = Texture.Create(side, side, "signup-qr");
        texture.SetPixels(pixels);
        return texture;
    }
}
