/*
 * Rebuilds the table from received frames, so that tests can ask what one client knows at a given
 * moment. Apply takes the frames in arrival order and updates the entities, their properties and
 * the log of calls; the lookups scan the present entities anew each time. A create frame must come
 * before property changes to the same entity, and OwnUserId must be set before OwnSlot can find a
 * seat.
 */
using System.Text.Json.Nodes;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>What a client knows of the table, rebuilt from the entity stream the way the client applies it.</summary>
internal sealed class TableMirror
{
    public sealed class Entity(string type, string id)
    {
        public string Type { get; } = type;
        public string Id { get; } = id;
        public Dictionary<string, JsonNode?> Props { get; } = [];
        /// <summary>
        /// Stays 0 until a property frame sets the card's index, and 0 is read as a face not known.
        /// An index inside the create data goes to Props only.
        /// </summary>
        public int ChangedIndex { get; set; }
        public string? Stack { get; set; }

        public string? Str(string key) => Props.GetValueOrDefault(key)?.GetValue<string>();
    }

    public Dictionary<string, Entity> Entities { get; } = [];

    /// <summary>
    /// Ids in order of creation; removing an entity does not take its id out.
    /// </summary>
    public List<string> Order { get; } = [];

    public List<(string Entity, int Rpc, JsonArray Args)> Rpcs { get; } = [];

    public string? OwnUserId { get; set; }

    public Entity? Game => Entities.Values.FirstOrDefault(e => e.Type == "game");

    /// <summary>
    /// The null check matters: without it, a slot lacking a user id would match a mirror that has
    /// none either.
    /// </summary>
    public Entity? OwnSlot => Entities.Values.FirstOrDefault(e => e.Type == "playerSlot" && e.Str("userId") == OwnUserId && OwnUserId is not null);

    public Entity Of(string type) => Entities.Values.First(e => e.Type == type);

    public IEnumerable<Entity> CardsIn(string? stackId) => Entities.Values.Where(e => e.Type == "card" && e.Stack == stackId);

    public void Apply(Received frame)
    {
        var d = frame.Data;
        switch (frame.Type)
        {
            case 2001:
            case 2011:
            {
                var e = new Entity(d!["type"]!.GetValue<string>(), d["entity"]!.GetValue<string>());
                foreach (var (k, v) in d["data"]!.AsObject()) e.Props[k] = v?.DeepClone();
                if (!Entities.TryAdd(e.Id, e)) throw new InvalidOperationException($"duplicate entity id {e.Id}");
                Order.Add(e.Id);
                break;
            }
            case 2002:
                Entities.Remove(d!["entity"]!.GetValue<string>());
                break;
            case 2006:
            {
                // Throws for an unknown entity, so a change sent before the create or after the
                // removal fails the test.
                var e = Entities[d!["entity"]!.GetValue<string>()];
                var key = d["property"]!.GetValue<string>();
                e.Props[key] = d["value"]?.DeepClone();
                if (e.Type == "card" && key == "index") e.ChangedIndex = d["value"]!.GetValue<int>();
                break;
            }
            case 2004:
            {
                var id = d!["entity"]!.GetValue<string>();
                var args = d["args"]!.AsArray();
                // Logged before the lookup, so calls to entities the mirror does not know are kept
                // too.
                Rpcs.Add((id, d["rpc"]!.GetValue<int>(), (JsonArray)args.DeepClone()));
                if (Entities.TryGetValue(id, out var e) && e.Type == "card" && d["rpc"]!.GetValue<int>() == 1)
                    e.Stack = args[1]!.GetValue<string>();
                break;
            }
        }
    }
}
