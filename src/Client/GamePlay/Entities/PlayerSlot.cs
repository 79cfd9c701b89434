using Tovik.Entities;

namespace Tovik.GamePlay.Entities;

/// <summary>One of the three seats: its player, chips, score and counters, its hand and captured pile.</summary>
[NetObj("playerSlot")]
public sealed class PlayerSlot : Entity
{
    public PlayerSlot(Manager manager) : base(manager) { }

    public LocalPlayerSlot? LocalEntity { get; set; }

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

    /// <summary>The chips the seat held when it was last assigned.</summary>
    public long StartingChips { get; set; }

    /// <summary>
    /// What the seat's player won or lost at this table: the sum of the rounds settled here since the player
    /// took the seat. Not chips minus <see cref="StartingChips"/>: the chips are the member's whole balance,
    /// which a round settling at another table (one the member left unfinished) also moves.
    /// </summary>
    public long TableChipChange { get; private set; }

    internal void SettleRound(long chipChange)
    {
        TableChipChange += chipChange;
        LocalEntity?.PresentChips();
    }

    /// <summary>
    /// Whether this is the local player's seat. A free seat is never the own seat, even while the own
    /// id is not known yet (both would read empty).
    /// </summary>
    public bool IsMySlot => OwnIdentity.IsOwn(UserId);

    public bool HasUser => !string.IsNullOrEmpty(UserId);

    public override void OnSpawn()
    {
        base.OnSpawn();
        StartingChips = Chips;
        TableChipChange = 0;
        LocalEntity?.PresentOccupancy();
    }

    private void OnUserIdChanged(string? old, string? value)
    {
        TableChipChange = 0;
        var local = LocalEntity;
        if (local is null) return;
        StartingChips = Chips;
        if (IsMySlot) local.Manager?.AdoptOwnSlot(this);
        // Re-seating may have moved this seat to another local seat.
        LocalEntity?.PresentOccupancy();
    }

    private void OnChipChanged(long old, long value) => LocalEntity?.PresentChips();

    private void OnScoreChanged(int old, int value) => LocalEntity?.PresentScores();

    private void OnGoCountChanged(int old, int value) => LocalEntity?.PresentScores();

    private void OnShakeCountChanged(int old, int value) => LocalEntity?.PresentScores();

    private void OnPpeokCountChanged(int old, int value) => LocalEntity?.PresentScores();

    public void CmdSetReady() => Manager?.Command(this, 1);
}
