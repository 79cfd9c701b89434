using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hwatu.Servers.Realtime.Wire;

/// <summary>A record written as a JSON object on the wire (for example a round result line).</summary>
public interface IWireRecord
{
    void Write(Utf8JsonWriter writer);
}

/// <summary>
/// Builds outgoing frames: one compact JSON object {"type":n,"data":...}, "data" null when the message has no payload.
/// </summary>
public static class FrameWriter
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        SkipValidation = false,
        // Nicknames are Korean: keep them readable rather than \u-escaped; the output is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Build(int type, Action<Utf8JsonWriter>? writeData = null)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("type", type);
            writer.WritePropertyName("data");
            if (writeData is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStartObject();
                writeData(writer);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes one replicated value: text, integer, flag, a list of those, or a record.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case IWireRecord r: r.Write(writer); break;
            case System.Collections.IEnumerable list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default: throw new ArgumentException($"Unsupported wire value {value.GetType().Name}");
        }
    }
}
