using System.Text.Json;

namespace Hwatu.Servers.Realtime.Wire;

/// <summary>
/// One received frame: its message number and its "data" (member names matched without regard to case,
/// as the clients do). The element stays valid as long as the frame is not disposed.
/// </summary>
public sealed class InboundFrame : IDisposable
{
    private readonly JsonDocument document;

    private InboundFrame(JsonDocument document, int type, JsonElement data)
    {
        this.document = document;
        Type = type;
        Data = data;
    }

    public int Type { get; }

    /// <summary>"data" as received; <see cref="JsonValueKind.Undefined"/> when missing.</summary>
    public JsonElement Data { get; }

    public bool HasObjectData => Data.ValueKind == JsonValueKind.Object;

    /// <summary>Parses a frame; false with a reason for anything that is not a JSON object with a numeric "type".</summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out InboundFrame? frame, out string error)
    {
        frame = null;
        JsonDocument doc;
        try
        {
            // The JSON reader rejects invalid UTF-8 itself.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            error = "not JSON: " + ex.Message;
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            error = "not a JSON object";
            return false;
        }
        // Lone surrogates and broken UTF-8 inside strings pass the parser and would throw wherever a handler reads them.
        if (!Web.JsonUnicode.IsValid(doc.RootElement))
        {
            doc.Dispose();
            error = "text that is not valid Unicode";
            return false;
        }
        return ReadEnvelope(doc, out frame, out error);
    }

    private static bool ReadEnvelope(JsonDocument doc, out InboundFrame? frame, out string error)
    {
        frame = null;
        int type = 0;
        JsonElement data = default;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.NameEquals("type") || member.Name.Equals("type", StringComparison.OrdinalIgnoreCase))
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out type))
                {
                    doc.Dispose();
                    error = "\"type\" is not a 32-bit integer";
                    return false;
                }
            }
            else if (member.Name.Equals("data", StringComparison.OrdinalIgnoreCase))
            {
                data = member.Value;
            }
        }
        frame = new InboundFrame(doc, type, data);
        error = "";
        return true;
    }

    public void Dispose() => document.Dispose();
}

/// <summary>Reads members of a received "data" object by name, without regard to case.</summary>
public static class JsonData
{
    public static bool TryGetMember(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object)
        {
            if (obj.TryGetProperty(name, out value)) return true;
            foreach (var member in obj.EnumerateObject())
            {
                if (member.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    value = member.Value;
                    return true;
                }
            }
        }
        value = default;
        return false;
    }

    /// <summary>A text member; null when missing or not a string.</summary>
    public static string? GetString(JsonElement obj, string name) =>
        TryGetMember(obj, name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A 64-bit integer member; 0 when missing; null when present but not an integer.</summary>
    public static long? GetInt64(JsonElement obj, string name)
    {
        if (!TryGetMember(obj, name, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
    }
}
