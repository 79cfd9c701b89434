using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Tovik.Entities;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Network;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// The game scene's owner of the entity manager: registers the table's entity classes, binds every
/// spawned entity to its scene counterpart, hands out card objects from the pool, knows the own seat,
/// and leaves the table when the game socket closes normally (unless a round result is up).
/// </summary>
public class LocalManager : Component
{
    public Manager? Manager;
    private GameClient? client;

    /// <summary>The scene's connection flow, whose exit goes back to a lobby.</summary>
    public ITableExit? connectionManager;
    public CardPool? cardPool;
    public LocalGame? Game;
    public LocalFirstSelection? FirstSelection;
    public LocalAmbiguousSelection? AmbiguousSelection;
    public LocalAnimal2JunkSelection? Animal2JunkSelection;
    public LocalGoSelection? GoSelection;
    public LocalShakeSelection? ShakeSelection;

    /// <summary>The three seats of the screen: Main, Left, Right.</summary>
    public List<LocalPlayerSlot?> Slots = new();

    private PlayerSlot? mySlot;

    /// <summary>True while a round result is up: a normal close then leaves it on screen.</summary>
    public bool PreventAutoExit;

    /// <summary>The client the manager was made for; <see cref="GameClient.Instance"/> unless set before creation.</summary>
    public GameClient? Client { get => client; set => client = value; }

    /// <summary>The own seat; setting it re-seats every seat around it.</summary>
    public PlayerSlot? MySlot
    {
        get => mySlot;
        set
        {
            mySlot = value;
            Reseat();
        }
    }

    protected override void Awake()
    {
        // The popups and alerts show card faces by index from the deck table.
        CardFaces.Lookup ??= index => Hwato.CardDefines.Instance.FindCard(index)?.Sprite;
        if (Game is not null) Slots = [Game.MainSlot, Game.LeftSlot, Game.RightSlot];
        client ??= GameClient.Instance;
        if (client is null) return;
        client.CloseEvent += OnDisconnected;
        Manager = new Manager(client);
        Manager.RegisterType<Game>();
        Manager.RegisterType<Card>();
        Manager.RegisterType<Stack>();
        Manager.RegisterType<PlayerSlot>();
        Manager.RegisterType<FirstSelection>();
        Manager.RegisterType<AmbiguousSelection>();
        Manager.RegisterType<GoSelection>();
        Manager.RegisterType<Animal2JunkSelection>();
        Manager.RegisterType<ShakeSelection>();
        Manager.RegisterType<UseCardSelection>();
        Manager.BeforeSpawnEvent += OnBeforeSpawnEntity;
        Manager.DespawnEvent += OnDespawnEntity;
    }

    protected override void OnDestroy()
    {
        if (client is not null) client.CloseEvent -= OnDisconnected;
        Manager?.Dispose();
        Manager = null;
    }

    public IEntity? ResolveEntity(string? netId) =>
        Manager is null || string.IsNullOrEmpty(netId) ? null : Manager.ResolveEntity(netId);

    /// <summary>Leaves the table at once.</summary>
    public void Exit() => connectionManager?.Exit(0);

    /// <summary>Starts closing the game socket without waiting (bound to a scene control).</summary>
    public void Disconnect()
    {
        if (client.IsAlive()) _ = client.Disconnect();
    }

    /// <summary>Called when a bound seat turns out to be the own seat.</summary>
    public void AdoptOwnSlot(PlayerSlot slot) => MySlot = slot;

    /// <summary>
    /// The local seat (0 Main, 1 Left, 2 Right) for a server seat, with the own seat at Main; none for a
    /// seat number outside 0 to 2.
    /// </summary>
    public static int? LocalSeatOf(int slotIndex, int ownIndex)
    {
        if (slotIndex is < 0 or > 2 || ownIndex is < 0 or > 2) return null;
        var p = slotIndex - ownIndex;
        return p < 0 ? p + 3 : p;
    }

    private void OnBeforeSpawnEntity(Entity entity)
    {
        switch (entity)
        {
            case Game game:
                if (Game is null) break;
                Game.manager ??= this;
                Game.Entity = game;
                break;
            case PlayerSlot slot:
                if (slot.IsMySlot) MySlot = slot;
                else Seat(slot);
                break;
            case FirstSelection selection:
                if (FirstSelection is null) break;
                FirstSelection.manager ??= this;
                FirstSelection.Entity = selection;
                break;
            case AmbiguousSelection selection:
                if (AmbiguousSelection is null) break;
                AmbiguousSelection.manager ??= this;
                AmbiguousSelection.Entity = selection;
                break;
            case Animal2JunkSelection selection:
                if (Animal2JunkSelection is null) break;
                Animal2JunkSelection.manager ??= this;
                Animal2JunkSelection.Entity = selection;
                break;
            case GoSelection selection:
                if (GoSelection is null) break;
                GoSelection.manager ??= this;
                GoSelection.Entity = selection;
                break;
            case ShakeSelection selection:
                if (ShakeSelection is null) break;
                ShakeSelection.manager ??= this;
                ShakeSelection.Entity = selection;
                break;
            case UseCardSelection selection:
                selection.Game = Game;
                if (Game is not null) Game.UseCardSelection = selection;
                break;
            case Card card when cardPool is not null:
                var local = cardPool.Acquire();
                local.manager ??= this;
                local.Entity = card;
                local.GameObject.Name = "Card: " + card.NetworkId;
                local.GameObject.SetActive(true);
                break;
            default:
                EngineConsole.Warning("Skip assign local entity for " + entity.GetType().Name + "[" + entity.NetworkId + "]");
                break;
        }
    }

    private void OnDespawnEntity(Entity entity)
    {
        if (entity is not Card { LocalEntity: { } local } || cardPool is null) return;
        // The object goes back clean: out of its stack, unlinked and face down, so its next card
        // shows neither the old face nor lies twice in a stack.
        local.ResetForPool();
        cardPool.Release(local);
    }

    /// <summary>Binds one seat entity to the local seat its number maps to, around the own seat.</summary>
    private void Seat(PlayerSlot slot)
    {
        if (Slots.Count == 0 && Game is not null) Slots = [Game.MainSlot, Game.LeftSlot, Game.RightSlot];
        var local = LocalSeatOf(slot.SlotIndex, mySlot?.SlotIndex ?? 0);
        if (local is null || local.Value >= Slots.Count)
        {
            EngineConsole.Warning($"Seat {slot.SlotIndex} of \"{slot.NetworkId}\" has no place on the screen");
            return;
        }
        var seat = Slots[local.Value];
        if (seat is null) return;
        seat.manager ??= this;
        seat.Entity = slot;
    }

    /// <summary>Binds every seat entity again around the own seat.</summary>
    private void Reseat()
    {
        if (Manager is null) return;
        var seats = Manager.Entities.Values.OfType<PlayerSlot>().ToList();
        foreach (var slot in seats) Seat(slot);
        // Stacks may have passed from one seat to another: link each seat's stacks again once all are seated.
        foreach (var seat in Slots) seat?.BindStacks();
    }

    private void OnDisconnected(int closeCode)
    {
        if (Game is not null) Game.DisableContinueOfResults(true);
        if (closeCode is not (1000 or 1005 or (int)CustomCloseCode.NoActivity or (int)CustomCloseCode.Forbidden or (int)CustomCloseCode.NoChips)) return;
        var game = Game?.Entity;
        if (game is null)
        {
            Exit();
            return;
        }
        switch (game.GameState)
        {
            case GameClient.GameState.PreGame:
            case GameClient.GameState.PreRound:
            case GameClient.GameState.RoundRunning:
            case GameClient.GameState.PostGame:
                Exit();
                break;
            case GameClient.GameState.PostRound:
                if (!PreventAutoExit) Exit();
                break;
        }
    }
}
