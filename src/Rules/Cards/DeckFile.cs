using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hwatu.Rules;

/// <summary>
/// The shared deck table file (assets/cards/deck.json), embedded in this assembly so the rules and the
/// client's card model read one and the same table.
/// </summary>
public static class DeckFile
{
    public const string ResourceName = "Hwatu.Rules.deck.json";

    /// <summary>The raw JSON of the packaged deck table: {"cards":[{"suit","subSuit","sprite","dataTags":[names]}]}.</summary>
    public static Stream OpenJson() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
        ?? throw new InvalidOperationException($"The deck table resource {ResourceName} is missing from the assembly.");

    /// <summary>Reads the packaged deck table.</summary>
    public static IReadOnlyList<CardInfo> Load()
    {
        using var stream = OpenJson();
        return Parse(stream);
    }

    /// <summary>Reads a deck table in the shared format; rejects unknown tags, bad months and duplicate indexes.</summary>
    public static IReadOnlyList<CardInfo> Parse(Stream json)
    {
        var file = JsonSerializer.Deserialize(json, DeckJsonContext.Default.DeckJson)
                   ?? throw new InvalidDataException("The deck table is empty.");
        var cards = new List<CardInfo>();
        var seen = new HashSet<int>();
        foreach (var entry in file.Cards ?? [])
        {
            if (entry.Suit is < 1 or > CardInfo.BonusMonth || entry.SubSuit is < 0 or > 3)
                throw new InvalidDataException($"Deck entry with suit {entry.Suit} and sub-suit {entry.SubSuit} is out of range.");
            var card = new CardInfo(entry.Suit, entry.SubSuit, entry.Sprite ?? "", entry.DataTags ?? []);
            if (!seen.Add(card.Index))
                throw new InvalidDataException($"Deck entry {card.Index} is listed twice.");
            cards.Add(card);
        }
        return cards;
    }

    internal sealed class DeckJson
    {
        [JsonPropertyName("cards")] public List<DeckEntryJson>? Cards { get; set; }
    }

    internal sealed class DeckEntryJson
    {
        [JsonPropertyName("suit")] public int Suit { get; set; }
        [JsonPropertyName("subSuit")] public int SubSuit { get; set; }
        [JsonPropertyName("sprite")] public string? Sprite { get; set; }
        [JsonPropertyName("dataTags")] public List<CardTag>? DataTags { get; set; }
    }
}

[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(DeckFile.DeckJson))]
internal partial class DeckJsonContext : JsonSerializerContext;
