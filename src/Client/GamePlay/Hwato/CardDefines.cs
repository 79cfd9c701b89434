using System.Collections.ObjectModel;
using System.Text.Json.Serialization;
using Hwatu.Engine.Device;
using Hwatu.Engine.Diagnostics;

namespace Tovik.Hwato;

/// <summary>
/// The deck table: every card definition, read once from the packaged table that the game server's rules
/// read too. An absent table leaves the deck empty (and says so, since no card could then show its face).
/// </summary>
[SettingsRecord]
public sealed class CardDefines
{
    [JsonInclude] public List<Card> cards = new();

    private static readonly object checkGate = new();
    private static CardDefines? checkedTable;

    /// <summary>The packaged deck table, loaded on first use.</summary>
    public static CardDefines Instance
    {
        get
        {
            var table = SettingsRecords.Get<CardDefines>();
            lock (checkGate)
            {
                if (!ReferenceEquals(checkedTable, table))
                {
                    checkedTable = table;
                    table.ReportProblems();
                }
            }
            return table;
        }
    }

    [JsonIgnore] public ReadOnlyCollection<Card> Cards => (cards ??= new()).AsReadOnly();

    /// <summary>The first definition with that index; none for 0 to 3 and anything the table lacks.</summary>
    public Card? FindCard(int index)
    {
        foreach (var card in cards ?? [])
        {
            if (card is not null && card.Suit != Suit.None && card.Index == index) return card;
        }
        return null;
    }

    public Card? FindCard(Suit suit, SubSuit subSuit)
    {
        foreach (var card in cards ?? [])
        {
            if (card is not null && card.Suit == suit && card.SubSuit == subSuit) return card;
        }
        return null;
    }

    /// <summary>
    /// Why no table can be dealt with this deck table: a month card without a definition or a face (all of
    /// them when the file could not be read at all); none when every month card can be shown.
    /// </summary>
    [JsonIgnore]
    public string? Damage
    {
        get
        {
            var missing = Enumerable.Range(FirstMonthCard, MonthCards).Where(i => FindCard(i) is not { sprite.Length: > 0 }).ToList();
            if (missing.Count == 0) return null;
            return missing.Count == MonthCards ? "it holds no month card" : "it lacks the month cards " + string.Join(", ", missing);
        }
    }

    private const int FirstMonthCard = 4, MonthCards = 48;

    /// <summary>Static versions reading the packaged table.</summary>
    public static Card? Find(int index) => Instance.FindCard(index);

    public static Card? Find(Suit suit, SubSuit subSuit) => Instance.FindCard(suit, subSuit);

    private void ReportProblems()
    {
        if (cards is null || cards.Count == 0)
        {
            EngineConsole.Error("[ERROR] The deck table holds no cards: card faces and hints cannot be shown");
            return;
        }
        var seen = new HashSet<int>();
        foreach (var card in cards)
        {
            if (card is null) continue;
            if (!seen.Add(card.Index))
                EngineConsole.Warning($"[WARNING] The deck table lists card {card.Index} more than once; the first one is used");
        }
    }
}
