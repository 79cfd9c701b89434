using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Tovik.GamePlay.Entities.Components;
using Tovik.Hwato;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Network;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// The table's presentation of the game entity: the waiting room and its start button, the stake label,
/// the own turn's countdown, the round results with the seats' penalty markers, the chongtong alert and
/// the table-wide effects.
/// </summary>
public class LocalGame : LocalEntity
{
    private Game? entity;
    public ITableExit? connectionManager;
    public CountdownComposer? timer;
    public RoomTypePanel? RoomType;
    public PreGamePanel? PreGamePanel;
    public WinPanel? WinResultPopup;
    public LosePopup? LoseResultPopup;
    public DrawPanel? DrawResultPopup;
    public ChongTongAlert? ChongTongPopup;
    public Alert? AwaitingAlert;
    public PlayerJoinAlert? PlayerJoinAlert;
    public Alert? WaitingOtherPlayersAlert;
    public LocalStack? InactiveDeck;
    public LocalStack? Deck;
    public LocalStack?[] CardFields = [];
    public LocalPlayerSlot? MainSlot;
    public LocalPlayerSlot? LeftSlot;
    public LocalPlayerSlot? RightSlot;
    public EffectStorage? Effects;
    public UseCardSelection? UseCardSelection;

    /// <summary>Throws the losers' chips to the winner at a round's end (optional).</summary>
    public RoundChips? Chips;
    private bool exitOnRoundEnd;

    /// <summary>The game client whose round-trip time shortens the turn countdown; the scene's client unless set.</summary>
    public GameClient? Client;

    public Game? Entity
    {
        get => entity;
        set
        {
            if (entity is not null && ReferenceEquals(entity.LocalEntity, this)) entity.LocalEntity = null;
            entity = value;
            if (value is not null) value.LocalEntity = this;
        }
    }

    private GameClient? GameClient => Client ?? Manager?.Client;

    private IEnumerable<LocalPlayerSlot> Seats => new[] { MainSlot, LeftSlot, RightSlot }.OfType<LocalPlayerSlot>();

    /// <summary>Leave when the running round ends; the result panels then offer no continue.</summary>
    public bool ExitOnRoundEnd
    {
        get => exitOnRoundEnd;
        set
        {
            exitOnRoundEnd = value;
            // Once the socket has closed, continuing could only send into nothing.
            DisableContinueOfResults(value || GameClient is { State: not Hwatu.Engine.Net.SocketState.Open });
        }
    }

    /// <summary>Whether the own seat is in a round that has not ended: leaving now gives the round away.</summary>
    public bool OwnSeatPlaysRound =>
        entity is { GameState: Network.GameClient.GameState.PreRound or Network.GameClient.GameState.RoundRunning } && Manager?.MySlot is not null;

    protected override void Awake() => StopTimer();

    public void DisableContinueOfResults(bool disabled)
    {
        if (WinResultPopup.IsAlive()) WinResultPopup.DisableContinue = disabled;
        if (LoseResultPopup.IsAlive()) LoseResultPopup.DisableContinue = disabled;
        if (DrawResultPopup.IsAlive()) DrawResultPopup.DisableContinue = disabled;
    }

    /// <summary>Starts the turn countdown: <paramref name="ms"/> less half the round-trip time.</summary>
    public void StartTimer(int ms)
    {
        var seconds = TurnSeconds(ms, GameClient?.RTT ?? 0);
        if (timer.IsAlive()) timer.StartCountdown(seconds);
        TablePieces.Show(timer);
    }

    /// <summary>Seconds of a turn countdown of <paramref name="ms"/> with the round-trip time halved in whole ms.</summary>
    public static float TurnSeconds(int ms, int roundTripMs) => Math.Max(0f, (ms - roundTripMs / 2) / 1000f);

    public void StopTimer() => TablePieces.Hide(timer);

    /// <summary>Bound to the waiting room's start button.</summary>
    public void StartGame() => entity?.CmdStartGame();

    /// <summary>Bound to the result panels' buttons: 0 continue, 1 exit.</summary>
    public void SelectOnGameResult(int index)
    {
        switch (index)
        {
            case 0:
                var mySlot = Manager?.MySlot;
                if (mySlot is null)
                {
                    // Without the own seat nothing can be sent; hiding the result would strand the player.
                    EngineConsole.Warning("Continue without an own seat; the result stays up");
                    return;
                }
                mySlot.CmdSetReady();
                HideResults();
                TablePieces.Show(WaitingOtherPlayersAlert);
                break;
            case 1:
                Manager?.Exit();
                break;
            default:
                EngineConsole.Error($"Invalid index : {index}");
                break;
        }
    }

    /// <summary>The game spawned: bind its stacks and show the stake, the room and the waiting room.</summary>
    public void OnGameSpawned()
    {
        if (entity is null) return;
        if (InactiveDeck is not null) Bind(InactiveDeck, entity.InactiveDeckNetId);
        if (Deck is not null) Bind(Deck, entity.DeckNetId);
        var fields = entity.FieldStackNetIds ?? [];
        for (var i = 0; i < fields.Count && i < CardFields.Length; i++)
        {
            if (CardFields[i] is { } pile) Bind(pile, fields[i]);
        }
        if (RoomType.IsAlive()) RoomType.BetAmount = entity.BetAmount;
        if (PreGamePanel.IsAlive()) PreGamePanel.UpdateRoomId(entity.RoomId);
        if (entity.GameState == Network.GameClient.GameState.PreGame) TablePieces.Show(PreGamePanel);
        // A master who joins a table that is already startable sees the start button at once.
        UpdateStartable();
    }

    private void Bind(LocalStack stack, string? netId)
    {
        stack.manager ??= manager;
        stack.Entity = (Manager?.ResolveEntity(netId) ?? entity?.ResolveEntity(netId)) as Stack;
    }

    public void UpdateStartable()
    {
        if (entity is null) return;
        if (PreGamePanel.IsAlive()) PreGamePanel.UpdateStartable(entity.CanStartGame && OwnIdentity.IsOwn(entity.MasterClientUserId));
    }

    public void OnStartGame()
    {
        SetPreventAutoExit(false);
        TablePieces.Hide(PreGamePanel);
        TablePieces.Hide(AwaitingAlert);
    }

    public void OnStartRound()
    {
        if (Chips.IsAlive()) Chips!.ReturnAll();
        HideAllMarkers();
        SetPreventAutoExit(false);
        TablePieces.Hide(AwaitingAlert);
        TablePieces.Hide(ChongTongPopup);
        // The waiting alert hides itself without leaving its object hidden; hide it so it can show again.
        TablePieces.Hide(WaitingOtherPlayersAlert);
        HideResults();
    }

    public void OnEndGame()
    {
        HideAllMarkers();
        SetPreventAutoExit(false);
        TablePieces.Hide(ChongTongPopup);
        TablePieces.Hide(WaitingOtherPlayersAlert);
        HideResults();
        TablePieces.Show(PreGamePanel);
    }

    public void OnEndRound(IReadOnlyList<Game.PlayerResult?> players)
    {
        SetPreventAutoExit(true);
        if (exitOnRoundEnd && GameClient.IsAlive()) _ = GameClient.Disconnect();
        TablePieces.Hide(ChongTongPopup);
        foreach (var seat in Seats) seat.DeactivateInput();

        if (!players.Any(p => p is { IsWin: true }))
        {
            TablePieces.Show(DrawResultPopup);
            return;
        }
        LocalPlayerSlot? winner = null;
        var losses = new List<RoundChips.Loss>();
        foreach (var result in players)
        {
            if (result is null) continue;
            if ((Manager?.ResolveEntity(result.SlotNetId) ?? entity?.ResolveEntity(result.SlotNetId)) is not PlayerSlot slot)
            {
                EngineConsole.Warning("Fail to resolve slot entity: " + result.SlotNetId);
                continue;
            }
            slot.LocalEntity?.SetPenaltyMarkers(result.GwangBak, result.MeongBak, result.PiBak);
            if (slot.LocalEntity is { } seat)
            {
                if (result.IsWin) winner ??= seat;
                else if (result.ChipChange < 0) losses.Add(new RoundChips.Loss(seat, -result.ChipChange));
            }
            if (!slot.IsMySlot) continue;
            var bet = entity?.BetAmount ?? default;
            if (result.IsWin)
            {
                TablePieces.Show(WinResultPopup);
                if (WinResultPopup.IsAlive()) WinResultPopup.SetResult(result.Score, bet, result.ChipChange);
            }
            else
            {
                TablePieces.Show(LoseResultPopup);
                if (LoseResultPopup.IsAlive()) LoseResultPopup.SetResult(result.Score, bet, result.ChipChange);
            }
        }
        if (winner is not null && Chips.IsAlive()) Chips!.Throw(winner, losses);
    }

    public void OnChongtong(Suit suit)
    {
        if (ChongTongPopup.IsAlive()) ChongTongPopup.ShowSuit((int)suit);
        TablePieces.Show(ChongTongPopup);
    }

    public void OnNotifyBomb(string? targetStackNetId)
    {
        if (string.IsNullOrEmpty(targetStackNetId)) return;
        if ((Manager?.ResolveEntity(targetStackNetId) ?? entity?.ResolveEntity(targetStackNetId)) is Stack { LocalEntity: LocalStack_Field pile })
            TablePieces.Show(pile.BombFx);
    }

    public void ShowEffect(Func<EffectStorage, Effect?> pick)
    {
        if (Effects.IsAlive()) TablePieces.Show(pick(Effects));
    }

    private void SetPreventAutoExit(bool value)
    {
        if (Manager is { } manager) manager.PreventAutoExit = value;
    }

    private void HideResults()
    {
        TablePieces.Hide(WinResultPopup);
        TablePieces.Hide(LoseResultPopup);
        TablePieces.Hide(DrawResultPopup);
    }

    private void HideAllMarkers()
    {
        foreach (var seat in Seats) seat.SetPenaltyMarkers(false, false, false);
    }
}
