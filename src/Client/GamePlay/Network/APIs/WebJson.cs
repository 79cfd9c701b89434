using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Tovik.Network;

/// <summary>
/// The JSON form of web records: opt-in, so only members with an explicit JSON name are written or read.
/// Tokens and sessions live in members without one and so can never reach a body.
/// </summary>
internal static class WebJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Hangul nicknames travel as themselves; characters that matter to HTML are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepNamedMembersOnly } },
    };

    private static void KeepNamedMembersOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as MemberInfo;
            if (member?.GetCustomAttribute<JsonPropertyNameAttribute>() is null) info.Properties.RemoveAt(i);
        }
    }

    public static string Write(object? body) =>
        body is null ? "null" : JsonSerializer.Serialize(body, body.GetType(), Options);

    /// <summary>Reads a whole reply; an empty or cut-off body is a reading error, never an empty record.</summary>
    public static T Read<T>(byte[] body) =>
        JsonSerializer.Deserialize<T>(body, Options) ?? throw new JsonException("The reply holds JSON null where a record was expected.");
}
