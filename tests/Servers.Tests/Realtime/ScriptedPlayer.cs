using System.Text.Json.Nodes;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>
/// Plays at a table through a <see cref="ScriptedClient"/> the way the client would: it mirrors the entity
/// stream and answers every prompt meant for its own seat with the first offered choice.
/// </summary>
internal sealed class ScriptedPlayer(ScriptedClient client, string ownUserId)
{
    public TableMirror Mirror { get; } = new() { OwnUserId = ownUserId };

    public ScriptedClient Client { get; } = client;

    /// <summary>False makes the player ignore its prompts (an idle player).</summary>
    public bool Answers { get; set; } = true;

    /// <summary>Shakes when offered (the default passes).</summary>
    public bool Shakes { get; set; }

    public int PromptsAnswered { get; private set; }

    /// <summary>Runs before the player's own reaction to each frame (tests send stray commands from here).</summary>
    public Func<Received, Task>? BeforeReact { get; set; }

    public List<string> Violations { get; } = [];

    private bool pickedFirst;

    /// <summary>Plays until a frame matches <paramref name="until"/> (that frame is applied and returned).</summary>
    public async Task<Received> PlayUntilAsync(Func<Received, bool> until, TimeSpan? wait = null)
    {
        while (true)
        {
            var frame = await Client.NextAsync(_ => true, wait);
            Mirror.Apply(frame);
            Check(frame);
            if (until(frame)) return frame;
            if (BeforeReact is not null) await BeforeReact(frame);
            if (Answers) await ReactAsync(frame);
        }
    }

    public Task<Received> PlayRoundAsync(TimeSpan? wait = null) =>
        PlayUntilAsync(f => IsRpc(f, "game", 3), wait);

    public bool IsRpc(Received f, string type, int rpc) =>
        f.Type == 2004 && f.Data!["rpc"]!.GetValue<int>() == rpc
        && Mirror.Entities.TryGetValue(f.Str("entity")!, out var e) && e.Type == type;

    private string? OwnSlotId => Mirror.OwnSlot?.Id;

    /// <summary>Hidden information: whenever a turn starts, no face is known of a card in a foreign hand or the deck.</summary>
    private void Check(Received frame)
    {
        if (!IsRpc(frame, "useCardSelection", 1) && !IsRpc(frame, "game", 3)) return;
        foreach (var id in LeakedFaces()) Violations.Add($"face of card {id} seen while it lies hidden");
    }

    public IEnumerable<string> LeakedFaces()
    {
        var own = Mirror.OwnSlot;
        var hidden = Mirror.Entities.Values.Where(e => e.Type == "playerSlot" && e != own).Select(e => e.Str("hand")).ToHashSet();
        hidden.Add(Mirror.Game?.Str("deck"));
        var shown = ShakenThisRound();
        return Mirror.Entities.Values
            .Where(c => c.Type == "card" && c.ChangedIndex != 0 && hidden.Contains(c.Stack) && !shown.Contains(c.ChangedIndex))
            .Select(c => c.Id).ToList();
    }

    /// <summary>A shake shows its cards to everyone while they stay in the shaker's hand.</summary>
    private HashSet<int> ShakenThisRound()
    {
        var shown = new HashSet<int>();
        string? game = Mirror.Game?.Id;
        string? shake = Mirror.Entities.Values.FirstOrDefault(e => e.Type == "shakeSelection")?.Id;
        foreach (var (entity, rpc, args) in Mirror.Rpcs)
        {
            if (entity == game && rpc == 2) shown.Clear();
            else if (entity == shake && rpc == 2) shown.UnionWith(args[0]!.AsArray().Select(i => i!.GetValue<int>()));
        }
        return shown;
    }

    private async Task ReactAsync(Received f)
    {
        if (f.Type != 2004) return;
        var entity = Mirror.Entities.GetValueOrDefault(f.Str("entity")!);
        if (entity is null) return;
        int rpc = f.Data!["rpc"]!.GetValue<int>();
        var args = f.Data["args"]!.AsArray();
        string? slot = OwnSlotId;
        switch (entity.Type)
        {
            case "firstSelection" when rpc == 1 || (rpc == 2 && !pickedFirst):
                if (rpc == 2 && args[1]!.GetValue<string>() == slot)
                {
                    pickedFirst = true;
                    return;
                }
                var taken = Mirror.Rpcs.Where(r => r.Entity == entity.Id && r.Rpc == 2).Select(r => r.Args[0]!.GetValue<int>()).ToHashSet();
                var start = Mirror.Rpcs.Last(r => r.Entity == entity.Id && r.Rpc == 1);
                int count = start.Args[0]!.GetValue<int>();
                int free = Enumerable.Range(0, count).First(p => !taken.Contains(p));
                await Answer(entity.Id, 1, free);
                break;
            case "useCardSelection" when rpc == 1 && args[0]!.GetValue<string>() == slot:
                var hand = Mirror.OwnSlot!.Str("hand");
                var card = Mirror.CardsIn(hand).First();
                if (card.ChangedIndex == 0) Violations.Add($"own hand card {card.Id} has no face at the turn");
                await Answer(entity.Id, 1, card.Id);
                break;
            case "shakeSelection" when rpc == 1:
                var current = Mirror.Game!.Str("currentSlot");
                if (current != slot) Violations.Add("shake prompt reached a player whose turn it is not");
                await Answer(entity.Id, Shakes ? 1 : 2);
                break;
            case "ambiguousSelection" when rpc == 1 && args[0]!.GetValue<string>() == slot:
                await Answer(entity.Id, 1, args[1]![0]!.GetValue<string>());
                break;
            case "animal2junkSelection" when rpc == 1 && args[0]!.GetValue<string>() == slot:
                await Answer(entity.Id, 1, false);
                break;
            case "goSelection" when rpc == 1 && args[0]!.GetValue<string>() == slot:
                await Answer(entity.Id, 2);
                break;
        }
    }

    private async Task Answer(string entity, int cmd, params object[] args)
    {
        PromptsAnswered++;
        await Client.CommandAsync(entity, cmd, args);
    }
}
