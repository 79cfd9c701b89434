/*
 * Builds the fixed set of entities a table replicates and keeps a typed reference to each. The
 * constructor does all the work: it spawns blank stacks through the given EntityWorld, then
 * entities whose properties refer to those stacks by NetId. Later code changes property values on
 * these same objects, since the references are get-only. Cards are not created here; every stack
 * starts with an empty card list.
 */
using static Hwatu.Servers.Realtime.Entities.WireNames;

namespace Hwatu.Servers.Realtime.Entities;

/// <summary>
/// The long-lived entities of one table, spawned in the order the client binds them: every stack first,
/// then the game, the three seats and the six selections.
/// </summary>
public sealed class TableEntities
{
    public const int FieldPileCount = 12;
    public const int SeatCount = 3;

    /// <summary>
    /// Spawn order matters twice: the client binds entities in this order, and NetId stays empty
    /// until the world assigns it at spawn. Moving a stack below the game or slot that names it
    /// would put an empty id on the wire.
    /// </summary>
    public TableEntities(EntityWorld world, GameType gameType, long stake, string roomId)
    {
        World = world;
        Deck = world.Spawn(NewStack());
        InactiveDeck = world.Spawn(NewStack());
        for (int i = 0; i < FieldPileCount; i++) FieldPiles.Add(world.Spawn(NewStack()));
        // Hands and captured piles are spawned alternately per seat, so index i in both lists
        // belongs to seat i. With 2 decks, 12 field piles and 2 stacks for each of 3 seats, 20
        // stacks precede the game.
        for (int i = 0; i < SeatCount; i++)
        {
            Hands.Add(world.Spawn(NewStack()));
            CapturedPiles.Add(world.Spawn(NewStack()));
        }
        Game = world.Spawn(new NetEntity(WireNames.Game.Type,
            (WireNames.Game.GameType, (int)gameType),
            (WireNames.Game.BetAmount, stake),
            (WireNames.Game.RoomId, roomId),
            (WireNames.Game.MasterClient, ""),
            (WireNames.Game.GameState, (int)GameState.PreGame),
            (WireNames.Game.CurrentSlot, ""),
            (WireNames.Game.CanStartGame, false),
            (WireNames.Game.InactiveDeck, InactiveDeck.NetId),
            (WireNames.Game.Deck, Deck.NetId),
            (WireNames.Game.FieldStacks, FieldPiles.Select(p => p.NetId).ToList())));
        // Seats start with an empty user id and zero counters; only the index and the two stack
        // ids differ between them.
        for (int i = 0; i < SeatCount; i++)
        {
            Slots.Add(world.Spawn(new NetEntity(WireNames.PlayerSlot.Type,
                (WireNames.PlayerSlot.Index, i),
                (WireNames.PlayerSlot.UserId, ""),
                (WireNames.PlayerSlot.DisplayName, ""),
                (WireNames.PlayerSlot.Chips, 0L),
                (WireNames.PlayerSlot.Score, 0),
                (WireNames.PlayerSlot.Go, 0),
                (WireNames.PlayerSlot.Shake, 0),
                (WireNames.PlayerSlot.Ppeok, 0),
                (WireNames.PlayerSlot.Field, CapturedPiles[i].NetId),
                (WireNames.PlayerSlot.Hand, Hands[i].NetId))));
        }
        FirstSelection = world.Spawn(new NetEntity(WireNames.FirstSelection.Type));
        GoSelection = world.Spawn(new NetEntity(WireNames.GoSelection.Type));
        ShakeSelection = world.Spawn(new NetEntity(WireNames.ShakeSelection.Type));
        AmbiguousSelection = world.Spawn(new NetEntity(WireNames.AmbiguousSelection.Type));
        Animal2JunkSelection = world.Spawn(new NetEntity(WireNames.Animal2JunkSelection.Type));
        UseCardSelection = world.Spawn(new NetEntity(WireNames.UseCardSelection.Type));
    }

    public EntityWorld World { get; }

    public NetEntity Deck { get; }

    public NetEntity InactiveDeck { get; }

    public List<NetEntity> FieldPiles { get; } = [];

    public List<NetEntity> Hands { get; } = [];

    public List<NetEntity> CapturedPiles { get; } = [];

    public NetEntity Game { get; }

    public List<NetEntity> Slots { get; } = [];

    public NetEntity FirstSelection { get; }

    public NetEntity GoSelection { get; }

    public NetEntity ShakeSelection { get; }

    public NetEntity AmbiguousSelection { get; }

    public NetEntity Animal2JunkSelection { get; }

    public NetEntity UseCardSelection { get; }

    /// <summary>
    /// Grouped by role, so hands come before captured piles here, unlike the alternating spawn
    /// order.
    /// </summary>
    public IEnumerable<NetEntity> AllStacks => [Deck, InactiveDeck, .. FieldPiles, .. Hands, .. CapturedPiles];

    /// <summary>
    /// Each call creates its own list, so no two stacks share card contents.
    /// </summary>
    private static NetEntity NewStack() => new(Stack.Type, (Stack.Cards, new List<string>()));
}
