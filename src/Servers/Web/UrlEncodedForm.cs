/*
 * Splits a form body at each '&' and each part at its first '=', then decodes both halves and
 * gathers the values under case-sensitive names. Parse stops at the first problem and returns it
 * with the fields read so far, so a caller must check Problem before using Fields. Decode reports
 * bad UTF-8 to Parse by returning null.
 */
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Hwatu.Servers.Web;

/// <summary>
/// Reads an application/x-www-form-urlencoded body, refusing a name or value whose escapes do not spell UTF-8
/// rather than keeping them as percent text.
/// </summary>
internal static class UrlEncodedForm
{
    public const int MaxFields = 64;
    public const int MaxNameLength = 128;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static (Dictionary<string, StringValues> Fields, string? Problem) Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var count = 0;
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            // Empty parts, as in "a=1&&b=2", are skipped before counting, so they do not use up
            // the field limit.
            if (pair.IsEmpty) continue;
            if (++count > MaxFields) return (fields, $"The form has more than {MaxFields} fields.");
            var equals = pair.IndexOf((byte)'=');
            var rawName = equals < 0 ? pair : pair[..equals];
            // "a=b=c" gives the name a and the value b=c; a part without '=' is a name with an
            // empty value.
            var rawValue = equals < 0 ? [] : pair[(equals + 1)..];
            if (Decode(rawName) is not { } name) return (fields, "A form field name is not UTF-8 text.");
            if (name.Length > MaxNameLength) return (fields, $"A form field name is longer than {MaxNameLength} characters.");
            if (Decode(rawValue) is not { } value) return (fields, $"\"{name}\" is not UTF-8 text.");
            fields[name] = fields.TryGetValue(name, out var earlier) ? StringValues.Concat(earlier, value) : new StringValues(value);
        }
        return (fields, null);
    }

    /// <summary>'+' is a space and %XY a byte; a '%' without two hex digits stays as it is, as browsers send it.</summary>
    private static string? Decode(ReadOnlySpan<byte> raw)
    {
        // Each raw byte yields at most one output byte, so raw.Length is enough room.
        var bytes = new byte[raw.Length];
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+') b = (byte)' ';
            else if (b == (byte)'%' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
            {
                b = (byte)(HexValue(raw[i + 1]) << 4 | HexValue(raw[i + 2]));
                i += 2;
            }
            bytes[length++] = b;
        }
        // UTF-8 is checked only once the escapes are bytes, since one character may span several,
        // as %C3%A9 does.
        try
        {
            return Strict.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    /// <summary>
    /// Needs a byte that passed IsHex; 0x20 folds 'A' to 'a', so both give 10.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
