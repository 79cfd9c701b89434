/*
 * Turns what the table sends, synced values and numbered calls, into journal lines, stored state
 * and answers for one test seat. Each entity finds its SeatPlayer through a lookup keyed by its
 * Manager, so a player has to be attached before an entity spawns, journals a change or gets a
 * prompt. Prompts go through Player.Answered, which either runs the send action, a command on the
 * same entity, or only records the prompt when the player is silent. Entities point at one another
 * by net id strings, which are resolved when they are needed.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.Client.Tests.Interop;

/// <summary>
/// Stand-ins for the card table's entity classes, declared with the wire vocabulary the table speaks. They
/// keep what arrives and answer the prompts of their own seat through a <see cref="SeatPlayer"/>.
/// </summary>
internal static class TableEntityClasses
{
    /// <summary>
    /// Each registration is asserted on its own, so a refused class fails the test here and not
    /// later as an entity that never shows up. An entity class added below needs its line here too.
    /// </summary>
    public static void RegisterAll(Manager manager)
    {
        Assert.True(manager.RegisterType<TableGame>());
        Assert.True(manager.RegisterType<TableSlot>());
        Assert.True(manager.RegisterType<TableStack>());
        Assert.True(manager.RegisterType<TableCard>());
        Assert.True(manager.RegisterType<TableFirstSelection>());
        Assert.True(manager.RegisterType<TableGoSelection>());
        Assert.True(manager.RegisterType<TableShakeSelection>());
        Assert.True(manager.RegisterType<TableAmbiguousSelection>());
        Assert.True(manager.RegisterType<TableAnimal2JunkSelection>());
        Assert.True(manager.RegisterType<TableUseCardSelection>());
    }

    /// <summary>
    /// The keys are weak, so an entry does not keep its manager alive. The player itself holds the
    /// manager in a field, which in an ordinary static dictionary would keep both for the life of
    /// the process.
    /// </summary>
    private static readonly ConditionalWeakTable<Manager, SeatPlayer> players = new();

    /// <summary>
    /// Called from the SeatPlayer constructor. A second player built on the same manager replaces
    /// the first, and entities already made then answer through the new one.
    /// </summary>
    public static void Attach(Manager manager, SeatPlayer player) => players.AddOrUpdate(manager, player);

    /// <summary>
    /// A manager without a player raises the InvalidOperationException; a null manager fails
    /// earlier, with the ArgumentNullException of TryGetValue.
    /// </summary>
    public static SeatPlayer PlayerOf(Manager? manager) =>
        players.TryGetValue(manager!, out var player) ? player : throw new InvalidOperationException("No player attached");
}

/// <summary>Base of the stand-ins: the player of the manager that made them.</summary>
public abstract class TableEntity(Manager manager) : Entity(manager)
{
    /// <summary>
    /// Looked up at each use and not stored at construction, so an entity can be built before the
    /// player is attached, as long as nothing reads this until then.
    /// </summary>
    internal SeatPlayer Player => TableEntityClasses.PlayerOf(Manager);

    /// <summary>
    /// Prefixes the runtime class name, so a TableSlot whose score goes from 0 to 3 writes
    /// "TableSlot score 0-&gt;3". Tests that match journal lines depend on this format.
    /// </summary>
    protected void Note(string line) => Player.Journal.Add($"{GetType().Name} {line}");
}

/// <summary>
/// One seat's outcome in the list RpcEndRound receives. The JSON names are the contract with the
/// sender, so a property may be renamed but its string may not.
/// </summary>
public sealed record TablePlayerResult
{
    [JsonPropertyName("slotNetId")] public string? SlotNetId { get; set; }
    [JsonPropertyName("isWin")] public bool IsWin { get; set; }
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("chipChange")] public long ChipChange { get; set; }
    [JsonPropertyName("gwangbak")] public bool GwangBak { get; set; }
    [JsonPropertyName("meongbak")] public bool MeongBak { get; set; }
    [JsonPropertyName("pibak")] public bool PiBak { get; set; }
}

[NetObj("game")]
public sealed class TableGame(Manager manager) : TableEntity(manager)
{
    [SyncVar("gameType")] public GameClient.GameType GameType { get; set; }
    [SyncVar("betAmount")] public GameClient.BetAmount BetAmount { get; set; }
    [SyncVar("roomId")] public string? RoomId { get; set; }
    [SyncVar("masterClient", nameof(OnMasterClientUserIdChanged))] public string? MasterClientUserId { get; set; }
    [SyncVar("gameState")] public GameClient.GameState GameState { get; set; }
    [SyncVar("currentSlot")] public string? CurrentSlotNetId { get; set; }
    [SyncVar("canStartGame", nameof(OnCanStartGameChanged))] public bool CanStartGame { get; set; }
    [SyncVar("inactiveDeck")] public string? InactiveDeckNetId { get; set; }
    [SyncVar("deck")] public string? DeckNetId { get; set; }
    [SyncVar("fieldStacks")] public List<string>? FieldStackNetIds { get; set; }

    /// <summary>
    /// Null until the first RpcEndRound, then replaced as a whole by each later one.
    /// </summary>
    public List<TablePlayerResult>? LastResult { get; private set; }

    public List<GameClient.GameState> StatesSeen { get; } = new();

    /// <summary>
    /// The player resolves the deck, inactive deck and field stack ids during this call, so those
    /// properties must be filled and the stacks spawned by now. An id that does not resolve to a
    /// TableStack becomes an entry in Problems and does not throw.
    /// </summary>
    public override void OnSpawn()
    {
        base.OnSpawn();
        Player.OnGameSpawned(this);
    }

    /// <summary>
    /// A null prints as nothing, so the first master "u1" gives "master -&gt;u1".
    /// </summary>
    private void OnMasterClientUserIdChanged(string? old, string? value) => Note($"master {old}->{value}");

    private void OnCanStartGameChanged(bool old, bool value) => Note($"canStart {old}->{value}");

    [Rpc(1)] private void RpcStartGame() => Note("start game");
    [Rpc(2)] private void RpcStartRound() => Note("start round");

    /// <summary>
    /// Keeps the full results but journals four values per seat, for example "end round
    /// s1:True:7:700,s2:False:0:-700". The three bak flags can be read only through LastResult.
    /// </summary>
    [Rpc(3)]
    private void RpcEndRound(List<TablePlayerResult> players)
    {
        LastResult = players;
        Note("end round " + string.Join(",", players.Select(p => $"{p.SlotNetId}:{p.IsWin}:{p.Score}:{p.ChipChange}")));
    }

    [Rpc(4)] private void RpcEndGame() => Note("end game");
    [Rpc(5)] private void RpcChongtong(int suit) => Note($"chongtong {suit}");
    [Rpc(6)] private void RpcNotifyBomb(string targetStackNetId, List<string> cardNetIds) => Note($"bomb {targetStackNetId} {cardNetIds.Count}");
    [Rpc(7)] private void RpcNotifyDoPpeok(string targetStackNetId) => Note($"ppeok {targetStackNetId}");
    [Rpc(8)] private void RpcNotifyGetPpeok(string targetStackNetId, bool isSelfPpeok) => Note($"get ppeok {targetStackNetId} {isSelfPpeok}");
    [Rpc(9)] private void RpcNotifyClearField() => Note("clear field");
    [Rpc(10)] private void RpcNotifyDdadak(string targetStackNetId) => Note($"ddadak {targetStackNetId}");
    [Rpc(11)] private void RpcNotifyJjok(string targetStackNetId) => Note($"jjok {targetStackNetId}");

    /// <summary>
    /// Command numbers are separate from Rpc numbers: 1 is RpcStartGame coming in and the start
    /// request going out. Without a manager nothing is sent.
    /// </summary>
    public void CmdStartGame() => Manager?.Command(this, 1);
}

[NetObj("playerSlot")]
public sealed class TableSlot(Manager manager) : TableEntity(manager)
{
    [SyncVar("index")] public int SlotIndex { get; set; }
    [SyncVar("userId", nameof(OnUserIdChanged))] public string? UserId { get; set; }
    [SyncVar("displayName")] public string? DisplayName { get; set; }
    [SyncVar("chips", nameof(OnChipChanged))] public long Chips { get; set; }
    [SyncVar("score", nameof(OnScoreChanged))] public int Score { get; set; }
    [SyncVar("go", nameof(OnGoCountChanged))] public int GoCount { get; set; }
    [SyncVar("shake", nameof(OnShakeCountChanged))] public int ShakeCount { get; set; }
    [SyncVar("ppeok", nameof(OnPpeokCountChanged))] public int PpeokCount { get; set; }
    [SyncVar("field")] public string? FieldNetId { get; set; }
    [SyncVar("hand")] public string? HandNetId { get; set; }

    public long StartingChips { get; private set; }

    /// <summary>
    /// Compared afresh at each read, so the answer follows a change of UserId. SeatPlayer relies on
    /// it to decide which prompts are its own.
    /// </summary>
    public bool IsMySlot => UserId == Player.OwnUserId;

    public override void OnSpawn()
    {
        base.OnSpawn();
        StartingChips = Chips;
    }

    /// <summary>
    /// A change of user restarts the baseline from the Chips held at this moment. A chips change
    /// alone leaves it: with a baseline of 1000 and Chips now 1300, the seat is 300 up.
    /// </summary>
    private void OnUserIdChanged(string? old, string? value)
    {
        StartingChips = Chips;
        Note($"user {old}->{value}");
    }

    private void OnChipChanged(long old, long value) => Note($"chips {old}->{value}");
    private void OnScoreChanged(int old, int value) => Note($"score {old}->{value}");
    private void OnGoCountChanged(int old, int value) => Note($"go {old}->{value}");
    private void OnShakeCountChanged(int old, int value) => Note($"shake {old}->{value}");
    private void OnPpeokCountChanged(int old, int value) => Note($"ppeok {old}->{value}");

    public void CmdSetReady() => Manager?.Command(this, 1);
}

/// <summary>
/// Serves mainly as the type that stack ids must resolve to. SeatPlayer.CardsIn finds a stack's
/// cards by each card's StackNetId, not by this list.
/// </summary>
[NetObj("stack")]
public sealed class TableStack(Manager manager) : TableEntity(manager)
{
    [SyncVar("cards")] public List<string>? CardsNetId { get; set; }
}

[NetObj("card")]
public sealed class TableCard(Manager manager) : TableEntity(manager)
{
    /// <summary>
    /// SeatPlayer.OnTurnStarted treats 0 as a card that shows no face and reports a problem if an
    /// own hand card still has it at the turn.
    /// </summary>
    [SyncVar("index", nameof(OnIndexChanged))] public int Index { get; set; }

    /// <summary>The stack the last move put the card in; cards reach stacks only through moves.</summary>
    public string? StackNetId { get; private set; }

    public int FaceChanges { get; private set; }

    private void OnIndexChanged(int old, int value) => FaceChanges++;

    /// <summary>
    /// An unknown destination is reported but still stored, so CardsIn finds the card under that id
    /// anyway.
    /// </summary>
    [Rpc(1)]
    private void RpcMoveCard(string startStackNetId, string endStackNetId)
    {
        if (ResolveEntity(endStackNetId) is not TableStack) Player.Problems.Add($"card {NetworkId} moved to unknown stack \"{endStackNetId}\"");
        StackNetId = endStackNetId;
    }
}

/// <summary>
/// Passes the pick to SeatPlayer, which answers through CmdSelectCard with a position counted from
/// 0. With 10 cards and two seats, the other seat taking 9 leaves 0 to 8 free, so the player asks
/// for 8, the last free one. The pick counts as confirmed only when RpcPlayerSelect names the own
/// slot.
/// </summary>
[NetObj("firstSelection")]
public sealed class TableFirstSelection(Manager manager) : TableEntity(manager)
{
    [Rpc(1)] private void RpcStartSelection(int cardCount) => Player.OnFirstPickStarted(this, cardCount);
    [Rpc(2)] private void RpcPlayerSelect(int cardIndex, string playerSlotNetId) => Player.OnFirstPicked(this, cardIndex, playerSlotNetId);
    [Rpc(3)] private void RpcShowResult(List<int> cardIndexes, string winSlotNetId) => Note($"result {string.Join(",", cardIndexes)} {winSlotNetId}");
    [Rpc(4)] private void RpcEndSelection() => Note("end");

    public void CmdSelectCard(int position) => Manager?.Command(this, 1, position);
}

[NetObj("goSelection")]
public sealed class TableGoSelection(Manager manager) : TableEntity(manager)
{
    /// <summary>
    /// The prompt is journaled whichever seat it names, but only the own seat replies. A slot id
    /// that does not resolve counts as not own.
    /// </summary>
    [Rpc(1)]
    private void RpcStartSelection(string slotNetId, long chipsWhenStop)
    {
        Note($"start {slotNetId} {chipsWhenStop}");
        if (Player.IsOwnSlot(slotNetId)) Player.Answered("go", () => Manager?.Command(this, 2));
    }

    [Rpc(2)] private void RpcNotifySelect(bool isGo) => Note($"select {isGo}");
    [Rpc(3)] private void RpcEndSelection() => Note("end");
}

[NetObj("shakeSelection")]
public sealed class TableShakeSelection(Manager manager) : TableEntity(manager)
{
    // The call names no seat: whoever receives it decides.
    [Rpc(1)]
    private void RpcStartSelection(List<string> cardNetIds)
    {
        Note($"start {cardNetIds.Count}");
        // With no seat to check, each arrival adds one "shake" to Answers, or to Ignored for a
        // silent player.
        Player.Answered("shake", () => Manager?.Command(this, 2));
    }

    [Rpc(2)] private void RpcNotifyShake(List<int> cardIndexes) => Note($"shake {string.Join(",", cardIndexes)}");
    [Rpc(3)] private void RpcEndSelectionHidden() => Note("end hidden");
    [Rpc(4)] private void RpcEndSelection() => Note("end");
}

[NetObj("ambiguousSelection")]
public sealed class TableAmbiguousSelection(Manager manager) : TableEntity(manager)
{
    [Rpc(1)]
    private void RpcStartSelection(string slotNetId, List<string> cardNetIds)
    {
        Note($"start {slotNetId} {cardNetIds.Count}");
        // The first card is read inside the send action, so a silent player never touches the
        // list, while an answering one needs at least one card in it.
        if (Player.IsOwnSlot(slotNetId)) Player.Answered("ambiguous", () => Manager?.Command(this, 1, cardNetIds[0]));
    }

    [Rpc(2)] private void RpcEndSelection() => Note("end");
}

[NetObj("animal2junkSelection")]
public sealed class TableAnimal2JunkSelection(Manager manager) : TableEntity(manager)
{
    /// <summary>
    /// The own seat always replies true; the outcome comes back as useJunk in RpcEndSelection.
    /// </summary>
    [Rpc(1)]
    private void RpcStartSelection(string slotNetId, string cardNetId)
    {
        Note($"start {slotNetId} {cardNetId}");
        if (Player.IsOwnSlot(slotNetId)) Player.Answered("animal2junk", () => Manager?.Command(this, 1, true));
    }

    [Rpc(2)] private void RpcEndSelection(bool useJunk) => Note($"end {useJunk}");
}

/// <summary>
/// The player picks from cards whose last move ended in its hand, so those moves must have arrived
/// before RpcStartSelection. An empty hand is recorded as a problem and no card is sent.
/// </summary>
[NetObj("useCardSelection")]
public sealed class TableUseCardSelection(Manager manager) : TableEntity(manager)
{
    [Rpc(1)] private void RpcStartSelection(string slotNetId) => Player.OnTurnStarted(this, slotNetId);
    [Rpc(2)] private void RpcEndSelection() => Note("end");

    public void CmdUse(string cardNetId) => Manager?.Command(this, 1, cardNetId);
}
