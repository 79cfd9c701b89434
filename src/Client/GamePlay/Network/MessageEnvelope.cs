using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Tovik.Network;

/// <summary>Writes and reads the {"type":n,"data":...} envelope of every socket message.</summary>
public static class MessageEnvelope
{
    /// <summary>Compact output; enumerations as numbers; only explicitly named members.</summary>
    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = false,
    };

    /// <summary>Member names in any case; unknown members ignored; numbers only from JSON numbers.</summary>
    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
    };

    public static string Write(int type, IMessagePayload? payload) =>
        JsonSerializer.Serialize(new BaseClient.ClientMessage(type, payload), WriteOptions);

    /// <summary>Reads one received frame's envelope; throws <see cref="MalformedMessageException"/> when it is not one.</summary>
    public static BaseClient.ServerMessage Read(ReadOnlySpan<byte> frame)
    {
        if (!Utf8.IsValid(frame)) throw new MalformedMessageException("The message is not valid UTF-8.");
        BaseClient.ServerMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<BaseClient.ServerMessage>(frame, ReadOptions);
        }
        catch (JsonException ex)
        {
            // The parser's own text may quote bytes of the frame; keep only where it failed.
            throw new MalformedMessageException(
                $"The message is not a valid envelope (at {ex.Path ?? "$"}, line {ex.LineNumber}, byte {ex.BytePositionInLine}).");
        }
        return message ?? throw new MalformedMessageException("The message is not a JSON object.");
    }

    /// <summary>Converts "data" to the record registered for <paramref name="type"/>.</summary>
    public static IMessagePayload ReadPayload(int type, JsonElement data, Type recordType)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            var kind = data.ValueKind == JsonValueKind.Undefined ? "missing" : data.ValueKind.ToString();
            throw new MalformedMessageException($"Message {type} needs \"data\" as a JSON object, but it is {kind}.");
        }
        try
        {
            return (IMessagePayload)data.Deserialize(recordType, ReadOptions)!;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            var at = ex is JsonException json ? json.Path ?? "$" : "a text";
            throw new MalformedMessageException($"Message {type} has \"data\" that does not fit {recordType.Name} (at {at}).");
        }
    }
}

/// <summary>Writes the outgoing envelope with the payload by its runtime type, so every record member appears.</summary>
internal sealed class ClientMessageConverter : JsonConverter<BaseClient.ClientMessage>
{
    public override BaseClient.ClientMessage Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("Outgoing envelopes are only written.");

    public override void Write(Utf8JsonWriter writer, BaseClient.ClientMessage value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("type", value.Type);
        writer.WritePropertyName("data");
        if (value.Payload is null) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, value.Payload, value.Payload.GetType(), options);
        writer.WriteEndObject();
    }
}
