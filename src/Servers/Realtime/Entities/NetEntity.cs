namespace Hwatu.Servers.Realtime.Entities;

/// <summary>One replicated table object: a wire type name and its synchronised properties in declaration order.</summary>
public class NetEntity
{
    private readonly List<KeyValuePair<string, object?>> properties = [];

    public NetEntity(string typeName, params (string Key, object? Value)[] initial)
    {
        TypeName = typeName;
        foreach (var (key, value) in initial) properties.Add(new(key, value));
    }

    public string TypeName { get; }

    /// <summary>Assigned by the world at spawn; unique among the table's entities for the table's life.</summary>
    public string NetId { get; internal set; } = "";

    public bool IsSpawned { get; internal set; }

    public IReadOnlyList<KeyValuePair<string, object?>> Properties => properties;

    public object? this[string key]
    {
        get => properties.First(p => p.Key == key).Value;
        internal set
        {
            int i = properties.FindIndex(p => p.Key == key);
            if (i < 0) throw new ArgumentException($"{TypeName} has no property \"{key}\"");
            properties[i] = new(key, value);
        }
    }

    /// <summary>What one viewer may see of a property; hidden values are replaced here.</summary>
    public virtual object? ValueFor(string key, object? value, int viewerSeat) => value;
}

/// <summary>A card: its face stays 0 on the wire until a viewer is allowed to see it.</summary>
public sealed class CardEntity : NetEntity
{
    public CardEntity(int cardIndex) : base(WireNames.Card.Type, (WireNames.Card.Index, 0))
    {
        CardIndex = cardIndex;
    }

    /// <summary>The real card index, never sent to a viewer who may not see it.</summary>
    public int CardIndex { get; }

    /// <summary>True once every viewer may see the face (field, captured pile, drawn card, shown shake).</summary>
    public bool IsPublic { get; internal set; }

    /// <summary>The seat allowed to see the face while it is not public (its hand), or -1.</summary>
    public int OwnerSeat { get; internal set; } = -1;

    public NetEntity? Stack { get; internal set; }

    /// <summary>The rules engine's id of this card in the running round.</summary>
    public int RulesId { get; init; }

    public bool IsVisibleTo(int seat) => IsPublic || (seat >= 0 && seat == OwnerSeat);

    // Spawn data never carries a face: the client shows faces only on a later change of "index".
    public override object? ValueFor(string key, object? value, int viewerSeat) =>
        key == WireNames.Card.Index ? 0 : value;
}
