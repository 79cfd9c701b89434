using Hwatu.Engine.Diagnostics;
using Tovik.Entities;

namespace Tovik.GamePlay.Entities;

/// <summary>One card: its index (0 while its face is hidden from this client) and its moves between stacks.</summary>
[NetObj("card")]
public sealed class Card : Entity
{
    public Card(Manager manager) : base(manager) { }

    public LocalCard? LocalEntity { get; set; }

    [SyncVar("index", nameof(OnIndexChanged))] public int Index { get; set; }

    private void OnIndexChanged(int old, int value) => LocalEntity?.ShowIndex(value);

    [Rpc(1)]
    private void RpcMoveCard(string? startStackNetId, string? endStackNetId)
    {
        if (LocalEntity is null)
        {
            EngineConsole.Error("Receive RPC before assign local entity");
            return;
        }
        LocalEntity.MoveBetween(startStackNetId, endStackNetId);
    }
}
