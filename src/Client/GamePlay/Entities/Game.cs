/*
 * Mirrors one table's shared state and passes its numbered remote calls on to the linked
 * LocalGame, which does the showing. Value hooks and calls both go through LocalEntity, so they
 * show nothing while no LocalGame is linked. Only the round end also changes entities here: seats
 * settle their chips before the results are shown. In the other direction, the start button
 * reaches CmdStartGame through LocalGame.StartGame.
 */
using System.Text.Json.Serialization;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.GamePlay.Entities;

/// <summary>The table: stake, room, master, state, and the deck and field stacks.</summary>
[NetObj("game")]
public sealed class Game : Entity
{
    /// <summary>One seat's result of a round, as the round-end call lists them.</summary>
    public sealed class PlayerResult
    {
        [JsonPropertyName("slotNetId")] public string? SlotNetId { get; set; }
        [JsonPropertyName("isWin")] public bool IsWin { get; set; }
        [JsonPropertyName("score")] public long Score { get; set; }
        /// <summary>
        /// Signed: LocalGame throws chips for a loser only when this is below zero, so -300 becomes
        /// a loss of 300.
        /// </summary>
        [JsonPropertyName("chipChange")] public long ChipChange { get; set; }
        [JsonPropertyName("gwangbak")] public bool GwangBak { get; set; }
        [JsonPropertyName("meongbak")] public bool MeongBak { get; set; }
        [JsonPropertyName("pibak")] public bool PiBak { get; set; }
    }

    public Game(Manager manager) : base(manager) { }

    /// <summary>
    /// Set by the LocalGame.Entity setter, which also clears the link on the entity it leaves;
    /// assign there to keep both sides in step.
    /// </summary>
    public LocalGame? LocalEntity { get; set; }

    [SyncVar("gameType")] public GameClient.GameType GameType { get; set; }
    [SyncVar("betAmount")] public GameClient.BetAmount BetAmount { get; set; }
    [SyncVar("roomId")] public string? RoomId { get; set; }
    [SyncVar("masterClient", nameof(OnMasterClientUserIdChanged))] public string? MasterClientUserId { get; set; }
    [SyncVar("gameState")] public GameClient.GameState GameState { get; set; }
    [SyncVar("currentSlot")] public string? CurrentSlotNetId { get; set; }
    [SyncVar("canStartGame", nameof(OnCanStartGameChanged))] public bool CanStartGame { get; set; }
    [SyncVar("inactiveDeck")] public string? InactiveDeckNetId { get; set; }
    [SyncVar("deck")] public string? DeckNetId { get; set; }
    /// <summary>
    /// Matched by position with LocalGame.CardFields; entries beyond the shorter of the two are not
    /// bound.
    /// </summary>
    [SyncVar("fieldStacks")] public List<string?>? FieldStackNetIds { get; set; }

    /// <summary>
    /// OnGameSpawned reads the stack ids, stake and room from this entity, so the LocalGame must be
    /// linked before this runs.
    /// </summary>
    public override void OnSpawn()
    {
        base.OnSpawn();
        LocalEntity?.OnGameSpawned();
    }

    /// <summary>
    /// The start button needs both CanStartGame and the own user as master, so a change of either
    /// value re-evaluates it.
    /// </summary>
    private void OnMasterClientUserIdChanged(string? old, string? value) => LocalEntity?.UpdateStartable();

    private void OnCanStartGameChanged(bool old, bool value) => LocalEntity?.UpdateStartable();

    [Rpc(1)] private void RpcStartGame() => LocalEntity?.OnStartGame();
    [Rpc(2)] private void RpcStartRound() => LocalEntity?.OnStartRound();
    [Rpc(3)]
    private void RpcEndRound(List<PlayerResult?>? players)
    {
        // A null list counts as empty, and OnEndRound then shows the draw panel because no result
        // is a win.
        foreach (var result in players ?? [])
            if (result is not null && ResolveEntity(result.SlotNetId) is PlayerSlot seat) seat.SettleRound(result.ChipChange);
        LocalEntity?.OnEndRound(players ?? []);
    }
    [Rpc(4)] private void RpcEndGame() => LocalEntity?.OnEndGame();
    [Rpc(5)] private void RpcChongtong(Hwato.Suit suit) => LocalEntity?.OnChongtong(suit);
    [Rpc(6)] private void RpcNotifyBomb(string? targetStackNetId, List<string?>? cardNetIds) => LocalEntity?.OnNotifyBomb(targetStackNetId);
    [Rpc(7)] private void RpcNotifyDoPpeok(string? targetStackNetId) => LocalEntity?.ShowEffect(e => e.Ppeok);
    [Rpc(8)] private void RpcNotifyGetPpeok(string? targetStackNetId, bool isSelfPpeok) =>
        LocalEntity?.ShowEffect(e => isSelfPpeok ? e.SelfPpeok : e.GetPpeok);
    [Rpc(9)] private void RpcNotifyClearField() => LocalEntity?.ShowEffect(e => e.ClearFieldEffect);
    [Rpc(10)] private void RpcNotifyDdadak(string? targetStackNetId) => LocalEntity?.ShowEffect(e => e.Ddadak);
    [Rpc(11)] private void RpcNotifyJjok(string? targetStackNetId) => LocalEntity?.ShowEffect(e => e.Jjok);

    public void CmdStartGame() => Manager?.Command(this, 1);
}
