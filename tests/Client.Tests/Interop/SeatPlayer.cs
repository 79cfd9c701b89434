using Tovik.Entities;

namespace Tovik.Client.Tests.Interop;

/// <summary>
/// Plays the own seat as a player who always takes the first choice offered: picks a free face-down card,
/// plays the first card of the own hand, passes on a shake and stops at a go. Everything runs on the main loop.
/// </summary>
internal sealed class SeatPlayer
{
    private readonly Manager manager;
    private readonly HashSet<int> takenPositions = new();
    private int firstPickCount;
    private int? ownPick;
    private bool ownPickConfirmed;

    public SeatPlayer(Manager manager, string ownUserId)
    {
        this.manager = manager;
        OwnUserId = ownUserId;
        TableEntityClasses.Attach(manager, this);
    }

    public string OwnUserId { get; }

    public List<string> Journal { get; } = new();

    /// <summary>Things the table sent that the client could not make sense of.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The answers sent, by prompt kind, in order.</summary>
    public List<string> Answers { get; } = new();

    public TableGame? Game => manager.Entities.Values.OfType<TableGame>().FirstOrDefault();

    public TableSlot? OwnSlot => manager.Entities.Values.OfType<TableSlot>().FirstOrDefault(s => s.IsMySlot);

    public IEnumerable<TableCard> CardsIn(string? stackNetId) =>
        manager.Entities.Values.OfType<TableCard>().Where(c => c.StackNetId != null && c.StackNetId == stackNetId);

    public bool IsOwnSlot(string? slotNetId) => manager.ResolveEntity(slotNetId) is TableSlot { IsMySlot: true };

    public void OnGameSpawned(TableGame game)
    {
        foreach (var id in new[] { game.DeckNetId, game.InactiveDeckNetId }.Concat(game.FieldStackNetIds ?? []))
        {
            if (manager.ResolveEntity(id) is not TableStack) Problems.Add($"the game names stack \"{id}\" that is not spawned before it");
        }
    }

    public void OnFirstPickStarted(TableFirstSelection selection, int cardCount)
    {
        firstPickCount = cardCount;
        takenPositions.Clear();
        ownPick = null;
        ownPickConfirmed = false;
        if (!PickAfterOthers) PickFreeCard(selection);
    }

    /// <summary>
    /// Picks once every other seat has: the bots then pick from the same free cards whatever the machine's
    /// load, so a seeded deal always plays the same way. Off where another human must pick too.
    /// </summary>
    public bool PickAfterOthers { get; set; } = true;

    public void OnFirstPicked(TableFirstSelection selection, int position, string slotNetId)
    {
        takenPositions.Add(position);
        if (IsOwnSlot(slotNetId))
        {
            ownPickConfirmed = true;
            return;
        }
        var seats = manager.Entities.Values.OfType<TableSlot>().Count();
        if (PickAfterOthers && ownPick == null && takenPositions.Count == seats - 1) PickFreeCard(selection);
        // A bot took the card this seat asked for a moment earlier: the server refused ours, so pick again.
        else if (!ownPickConfirmed && ownPick == position) PickFreeCard(selection);
    }

    private void PickFreeCard(TableFirstSelection selection)
    {
        var free = Enumerable.Range(0, firstPickCount).Where(p => !takenPositions.Contains(p)).ToArray();
        if (free.Length == 0) return;
        ownPick = free[^1];
        Answered("firstPick", () => selection.CmdSelectCard(ownPick.Value));
    }

    public void OnTurnStarted(TableUseCardSelection selection, string slotNetId)
    {
        if (!IsOwnSlot(slotNetId)) return;
        var hand = CardsIn(OwnSlot!.HandNetId).ToArray();
        if (hand.Length == 0)
        {
            Problems.Add("own turn with an empty hand");
            return;
        }
        foreach (var card in hand.Where(c => c.Index == 0)) Problems.Add($"own hand card {card.NetworkId} shows no face at the turn");
        Answered("useCard", () => selection.CmdUse(hand[0].NetworkId!));
    }

    /// <summary>A silent player sees its prompts but never answers them (an idle player).</summary>
    public bool Silent { get; set; }

    public List<string> Ignored { get; } = new();

    public void Answered(string kind, Action send)
    {
        if (Silent)
        {
            Ignored.Add(kind);
            return;
        }
        Answers.Add(kind);
        send();
    }
}
