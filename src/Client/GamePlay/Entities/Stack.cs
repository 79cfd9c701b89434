using Tovik.Entities;

namespace Tovik.GamePlay.Entities;

/// <summary>A card stack of the server; cards reach it only through the cards' own moves.</summary>
[NetObj("stack")]
public sealed class Stack : Entity
{
    public Stack(Manager manager) : base(manager) { }

    public LocalStack? LocalEntity { get; set; }

    /// <summary>Correct at spawn only; the client never reads it.</summary>
    [SyncVar("cards")] public List<string?>? CardsNetId { get; set; }
}
