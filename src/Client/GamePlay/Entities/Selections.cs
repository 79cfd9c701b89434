/*
 * Carries the table's choices between the network and the scene. A numbered Rpc arrives on an
 * entity, which hands it to the scene object in its LocalEntity; the player's answer comes back
 * through a Cmd method, which sends a numbered command with the entity as its subject. Rpc numbers
 * and command numbers are separate sequences, so 1 means a start on the way in and an answer on
 * the way out. UseCardSelection has no prompt object: it remembers the seat between start and end
 * and drives the game timer and that seat's hint bar itself.
 */
using Hwatu.Engine.Diagnostics;
using Tovik.Entities;

namespace Tovik.GamePlay.Entities;

/// <summary>The pick of face-down cards that decides who starts.</summary>
[NetObj("firstSelection")]
public sealed class FirstSelection : Entity
{
    public FirstSelection(Manager manager) : base(manager) { }

    /// <summary>
    /// Set when a LocalFirstSelection binds this entity and cleared when it lets go, provided the
    /// link still points to it. While null, incoming calls are dropped.
    /// </summary>
    public LocalFirstSelection? LocalEntity { get; set; }

    /// <summary>
    /// The count is not passed on: the popup is opened with a time limit and the seat ids instead.
    /// </summary>
    [Rpc(1)] private void RpcStartSelection(int cardCount) => LocalEntity?.OnStart();
    [Rpc(2)] private void RpcPlayerSelect(int cardIndex, string? playerSlotNetId) => LocalEntity?.OnPlayerSelect(cardIndex, playerSlotNetId);
    [Rpc(3)] private void RpcShowResult(List<int>? cardIndexes, string? winSlotNetId) => LocalEntity?.OnShowResult(cardIndexes ?? [], winSlotNetId);
    [Rpc(4)] private void RpcEndSelection() => LocalEntity?.OnEnd();

    /// <summary>Picks the face-down card at <paramref name="position"/>.</summary>
    public void CmdSelectCard(int position) => Manager?.Command(this, 1, position);
}

/// <summary>The go-or-stop choice.</summary>
[NetObj("goSelection")]
public sealed class GoSelection : Entity
{
    public GoSelection(Manager manager) : base(manager) { }

    public LocalGoSelection? LocalEntity { get; set; }

    [Rpc(1)] private void RpcStartSelection(string? slotNetId, long chipsWhenStop) => LocalEntity?.OnStart(slotNetId, chipsWhenStop);
    /// <summary>
    /// The effect and sound are picked by the go count that OnStart read from the seat, so the
    /// start has to arrive first.
    /// </summary>
    [Rpc(2)] private void RpcNotifySelect(bool isGo) => LocalEntity?.OnNotifySelect(isGo);
    [Rpc(3)] private void RpcEndSelection() => LocalEntity?.OnEnd();

    public void CmdGo() => Manager?.Command(this, 1);
    public void CmdStop() => Manager?.Command(this, 2);
}

/// <summary>The choice to shake or pass; its calls carry no seat.</summary>
[NetObj("shakeSelection")]
public sealed class ShakeSelection : Entity
{
    public ShakeSelection(Manager manager) : base(manager) { }

    public LocalShakeSelection? LocalEntity { get; set; }

    /// <summary>
    /// With no seat id there is no own-seat check: the popup opens on whichever client receives
    /// this call.
    /// </summary>
    [Rpc(1)] private void RpcStartSelection(List<string?>? cardNetIds) => LocalEntity?.OnStart(cardNetIds ?? []);
    [Rpc(2)] private void RpcNotifyShake(List<int>? cardIndexes) => LocalEntity?.OnNotifyShake(cardIndexes ?? []);
    /// <summary>
    /// Ends exactly as call 4 does, hiding both the choice and the result popup; a second end finds
    /// them hidden and changes nothing.
    /// </summary>
    [Rpc(3)] private void RpcEndSelectionHidden() => LocalEntity?.OnEnd();
    [Rpc(4)] private void RpcEndSelection() => LocalEntity?.OnEnd();

    public void CmdShake() => Manager?.Command(this, 1);
    public void CmdPass() => Manager?.Command(this, 2);
}

/// <summary>The choice among the field cards that the played card could take.</summary>
[NetObj("ambiguousSelection")]
public sealed class AmbiguousSelection : Entity
{
    public AmbiguousSelection(Manager manager) : base(manager) { }

    public LocalAmbiguousSelection? LocalEntity { get; set; }

    [Rpc(1)]
    private void RpcStartSelection(string? slotNetId, List<string?>? cardNetIds)
    {
        if (LocalEntity is null) return;
        EngineConsole.Info("ambiguousSelection : RpcStartSelection : " + slotNetId);
        LocalEntity.OnStart(slotNetId, cardNetIds ?? []);
    }

    [Rpc(2)]
    private void RpcEndSelection()
    {
        if (LocalEntity is null) return;
        EngineConsole.Info("ambiguousSelection : RpcEndSelection");
        LocalEntity.OnEnd();
    }

    /// <summary>
    /// A candidate whose id resolved to no card arrives here as null. It is logged and not sent,
    /// and the popup stays open for another pick.
    /// </summary>
    public void CmdSelect(Card? card)
    {
        if (card is null || string.IsNullOrEmpty(card.NetworkId))
        {
            EngineConsole.Warning("Card cannot be null");
            return;
        }
        Manager?.Command(this, 1, card.NetworkId);
    }
}

/// <summary>The choice to count the double-junk animal as junk.</summary>
[NetObj("animal2junkSelection")]
public sealed class Animal2JunkSelection : Entity
{
    public Animal2JunkSelection(Manager manager) : base(manager) { }

    public LocalAnimal2JunkSelection? LocalEntity { get; set; }

    [Rpc(1)] private void RpcStartSelection(string? slotNetId, string? cardNetId) => LocalEntity?.OnStart(slotNetId, cardNetId);
    /// <summary>
    /// Applies to the card remembered by the start call, which OnEnd then forgets, so a repeated
    /// end re-files nothing.
    /// </summary>
    [Rpc(2)] private void RpcEndSelection(bool useJunk) => LocalEntity?.OnEnd(useJunk);

    public void CmdSelect(bool useJunk) => Manager?.Command(this, 1, useJunk);
}

/// <summary>Whose turn it is to play a hand card; presented by the game and the seats, not by a prompt of its own.</summary>
[NetObj("useCardSelection")]
public sealed class UseCardSelection : Entity
{
    public UseCardSelection(Manager manager) : base(manager) { }

    public LocalGame? Game { get; set; }

    /// <summary>The seat whose turn is running, or none.</summary>
    public PlayerSlot? currentSlot;

    [Rpc(1)]
    private void RpcStartSelection(string? slotNetId)
    {
        if (ResolveEntity(slotNetId) is not PlayerSlot slot)
        {
            EngineConsole.Error("Fail to find slot");
            return;
        }
        // Recorded before the own-seat check, so an opponent's turn is remembered too and its end
        // also stops the timer.
        currentSlot = slot;
        if (slot.LocalEntity is null)
        {
            EngineConsole.Error("Slot local entity is null");
            return;
        }
        // Sound, timer and hints are for the local player's turn only.
        if (!slot.IsMySlot) return;
        slot.LocalEntity.PlayTurnSound();
        Game?.StartTimer(10000);
        slot.LocalEntity.ActivateInput();
    }

    [Rpc(2)]
    private void RpcEndSelection()
    {
        // An end without a recorded start leaves the timer and hint bar untouched.
        if (currentSlot is null) return;
        Game?.StopTimer();
        currentSlot.LocalEntity?.DeactivateInput();
        currentSlot = null;
    }

    public void CmdUse(Card? card)
    {
        if (card is null || string.IsNullOrEmpty(card.NetworkId)) return;
        Manager?.Command(this, 1, card.NetworkId);
    }
}
