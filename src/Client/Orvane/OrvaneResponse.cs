using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovik.Orvane;

/// <summary>The envelope every operator reply shares: message, result code and an untyped payload.</summary>
public abstract class OrvaneResponse
{
    public const string Succeeded = "SUCCEEDED";
    public const string InvalidParameter = "INVALID_PARAMETER";

    [JsonPropertyName("Msg")] public string? Message { get; set; }

    [JsonPropertyName("ResultCode")] public string? Result { get; set; }

    /// <summary>The payload as received (any JSON); undefined when the reply has none.</summary>
    [JsonPropertyName("Data")] public JsonElement Data { get; set; }

    /// <summary>"Data" → "Result" → "Info": "type", "status", "reason".</summary>
    public JsonElement Info => Data.Member("Result").Member("Info");

    /// <summary>"Data" → "Result" → "List": named values (member endpoints) or an array of items (content endpoints).</summary>
    public JsonElement List => Data.Member("Result").Member("List");

    public int? InfoType => Info.Member("type").AsInt32();

    public bool? InfoStatus => Info.Member("status").AsBoolean();

    public string? InfoReason => Info.Member("reason").AsText();
}

/// <summary>
/// Safe walks over untyped reply JSON: a member missing anywhere on a path, or a step that is not an
/// object, reads as absent (an undefined element), and absent values convert to empty optionals.
/// </summary>
public static class ReplyPath
{
    public static JsonElement Member(this JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : default;

    /// <summary>The item at <paramref name="index"/> of an array (from the end when negative), else absent.</summary>
    public static JsonElement Item(this JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Array) return default;
        var count = element.GetArrayLength();
        var at = index < 0 ? count + index : index;
        return at >= 0 && at < count ? element[at] : default;
    }

    /// <summary>The items of an array; nothing for any other value.</summary>
    public static IEnumerable<JsonElement> Items(this JsonElement element) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : Enumerable.Empty<JsonElement>();

    public static bool IsPresent(this JsonElement element) =>
        element.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);

    /// <summary>A whole number that fits 32 bits, given as a number or as a numeric text; else none.</summary>
    public static int? AsInt32(this JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number when element.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(element.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    public static bool? AsBoolean(this JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>The plain text of a value: a text as it stands, any other value as its JSON; none when absent or null.</summary>
    public static string? AsText(this JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => null,
        JsonValueKind.String => element.GetString(),
        _ => element.GetRawText(),
    };
}
