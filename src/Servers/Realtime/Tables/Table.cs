using Hwatu.Servers.Realtime.Entities;
using Hwatu.Servers.Realtime.Game;
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Tables;

/// <summary>
/// One table of three seats. Every method below runs on the table's own loop (<see cref="Post"/>), which owns
/// the entities, the seats and the round. Joining is reserved first under the game server's lock.
/// </summary>
public sealed partial class Table : IRoomListing
{
    private readonly RealtimeHostOptions options;
    private readonly IGameStore store;
    private readonly IRealtimeLog log;
    private readonly TableHost host;

    internal TableHost Host => host;
    private readonly Seat[] seats;
    private readonly TableLoop loop;
    private bool closed;

    public Table(int id, int seedOffset, TableKind kind, long stake, string code, TableHost host, RealtimeHostOptions options, IGameStore store)
    {
        Id = id;
        Kind = kind;
        Stake = stake;
        Code = code;
        this.host = host;
        this.options = options;
        this.store = store;
        log = options.Log;
        Name = $"Table {id}";
        loop = new TableLoop(Name, log);
        World = new EntityWorld();
        Entities = new TableEntities(World, kind == TableKind.Private ? GameType.Private : GameType.Multiplay, stake, code);
        seats = Enumerable.Range(0, TableEntities.SeatCount)
            .Select(i => new Seat(i, Entities.Slots[i], Entities.Hands[i], Entities.CapturedPiles[i]))
            .ToArray();
        Random = options.ShuffleSeed is int seed ? new Random(seed + seedOffset) : new Random();
    }

    public int Id { get; }

    public string Name { get; }

    public TableKind Kind { get; }

    public long Stake { get; }

    public string Code { get; }

    public Uri GameServerUrl => host.Url;

    public EntityWorld World { get; }

    public TableEntities Entities { get; }

    public IReadOnlyList<Seat> Seats => seats;

    internal Random Random { get; }

    public GameState State { get; private set; } = GameState.PreGame;

    /// <summary>Seats promised to joining humans or taken by them; guarded by the game server's lock.</summary>
    internal int HumanClaims { get; set; }

    /// <summary>False once the table takes nobody new; guarded by the game server's lock.</summary>
    internal bool Accepting { get; set; } = true;

    public bool IsJoinable
    {
        get
        {
            lock (host.Gate) return Accepting && HumanClaims < TableEntities.SeatCount;
        }
    }

    public Task Completion => loop.Completion;

    public void Post(Action work) => loop.Post(work);

    /// <summary>Seats three bots and starts (a table of <see cref="TableKind.BotsOnly"/>).</summary>
    internal void StartBotsOnly()
    {
        foreach (var seat in seats) SeatBot(seat);
        StartGame();
    }

    internal void PostAfter(TimeSpan delay, Action work) => loop.PostAfter(delay, work);

    private Seat? MasterSeat { get; set; }

    /// <summary>Seats a human whose seat was reserved; answers 1022 and sends the table as it stands.</summary>
    public void Join(MemberSnapshot member, RealtimeConnection connection, Action<SeatViewer?> seated)
    {
        var seat = closed ? null : seats.FirstOrDefault(s => s.IsFree);
        if (seat is null && Kind == TableKind.Match && connection.IsOpen)
        {
            // The table filled with bots while this player was on the way: another table at the stake takes it.
            host.ReleaseClaim(this);
            var other = host.JoinOrOpenMatch(Stake);
            other.Post(() => other.Join(member, connection, seated));
            return;
        }
        if (seat is null || !connection.IsOpen)
        {
            host.ReleaseClaim(this);
            if (seat is null) connection.Send(Frames.JoinRoomFail());
            seated(null);
            CloseIfUnused();
            return;
        }
        var viewer = new SeatViewer(connection, seat.Index);
        seat.Member = member;
        seat.Viewer = viewer;
        seat.Chips = member.Chips;
        seat.IdleRounds = 0;
        seat.Ready = false;
        ShowOccupant(seat, member.Nickname);
        connection.Send(Frames.JoinRoomSuccess());
        World.AddViewer(viewer);
        LayOutFor(viewer);
        log.Info($"[{Name}] member {member.MemberId} took seat {seat.Index}");
        seated(viewer);

        if (Kind == TableKind.Private && MasterSeat is null) MasterSeat = seat;
        RefreshStartability(viewer);
        if (Kind == TableKind.Single)
        {
            foreach (var free in seats.Where(s => s.IsFree)) SeatBot(free);
            host.StopAccepting(this);
            StartGame();
        }
        else if (Kind == TableKind.Match)
        {
            if (seats.All(s => !s.IsFree))
            {
                host.StopAccepting(this);
                StartGame();
            }
            else if (seats.Count(s => s.Member is not null) == 1)
            {
                PostAfter(options.BotFillWait, FillWithBotsAndStart);
            }
        }
    }

    private void FillWithBotsAndStart()
    {
        if (closed || State != GameState.PreGame || seats.All(s => s.Member is null)) return;
        host.StopAccepting(this);
        foreach (var free in seats.Where(s => s.IsFree)) SeatBot(free);
        StartGame();
    }

    private void SeatBot(Seat seat)
    {
        seat.IsBot = true;
        seat.Chips = BotChips;
        seat.Ready = true;
        ShowOccupant(seat, $"Bot {seat.Index + 1}");
    }

    private long BotChips => Math.Max(Stake * 100, 1_000_000);

    private void ShowOccupant(Seat seat, string displayName)
    {
        World.Set(seat.Slot, WireNames.PlayerSlot.DisplayName, displayName);
        World.Set(seat.Slot, WireNames.PlayerSlot.Chips, seat.Chips);
        // The client re-seats and takes the chip baseline on the user id's change: it goes last.
        World.Set(seat.Slot, WireNames.PlayerSlot.UserId, seat.UserId);
    }

    private void ClearSeat(Seat seat)
    {
        seat.Member = null;
        seat.Viewer = null;
        seat.IsBot = false;
        seat.Ready = false;
        World.Set(seat.Slot, WireNames.PlayerSlot.UserId, "");
        World.Set(seat.Slot, WireNames.PlayerSlot.DisplayName, "");
        World.Set(seat.Slot, WireNames.PlayerSlot.Chips, 0L);
    }

    /// <summary>Re-sends the start-button inputs after spawn, since spawn-time values raise no callback.</summary>
    private void RefreshStartability(SeatViewer? onlyTo = null)
    {
        bool canStart = Kind == TableKind.Private && State is GameState.PreGame or GameState.PostGame
            && MasterSeat is not null && seats.Count(s => !s.IsFree) >= 2;
        string master = MasterSeat?.UserId ?? "";
        if (onlyTo is null)
        {
            World.Set(Entities.Game, WireNames.Game.MasterClient, master);
            World.Set(Entities.Game, WireNames.Game.CanStartGame, canStart);
            return;
        }
        World.SetQuietly(Entities.Game, WireNames.Game.MasterClient, master);
        World.SetQuietly(Entities.Game, WireNames.Game.CanStartGame, canStart);
        World.SendTo(onlyTo, NetVar(Entities.Game, WireNames.Game.MasterClient, master));
        World.SendTo(onlyTo, NetVar(Entities.Game, WireNames.Game.CanStartGame, canStart));
        // The others learn of a new second player through the same change.
        foreach (var other in World.Viewers.Where(v => v != onlyTo))
        {
            World.SendTo(other, NetVar(Entities.Game, WireNames.Game.CanStartGame, canStart));
        }
    }

    private static byte[] NetVar(NetEntity entity, string key, object? value) =>
        FrameWriter.Build(MessageType.EntityNetVar, w =>
        {
            w.WriteString("entity", entity.NetId);
            w.WriteString("property", key);
            w.WritePropertyName("value");
            FrameWriter.WriteValue(w, value);
        });

    /// <summary>A late viewer gets every card laid out: faces it may see first, then a move into its stack.</summary>
    private void LayOutFor(SeatViewer viewer)
    {
        foreach (var card in World.Entities.OfType<CardEntity>())
        {
            if (card.Stack is null) continue;
            if (card.IsVisibleTo(viewer.Seat)) World.SendIndexTo(viewer, card);
            World.RpcTo(viewer, card, WireNames.Card.RpcMoveCard, "", card.Stack.NetId);
        }
    }

    /// <summary>The human's socket has gone (closed, dropped or replaced).</summary>
    public void Leave(SeatViewer viewer)
    {
        World.RemoveViewer(viewer);
        var seat = seats[viewer.Seat];
        if (seat.Viewer != viewer) return;
        seat.Viewer = null;
        var member = seat.Member!;
        log.Info($"[{Name}] member {member.MemberId} left seat {seat.Index}");
        if (State is GameState.PreGame or GameState.PostGame or GameState.PostRound)
        {
            FreeSeat(seat);
            if (State == GameState.PostRound && ReadyToContinue()) ContinueAfterRound();
        }
        else
        {
            // During a round the seat stays: the server plays its defaults and frees it when the round is settled.
            if (firstPick is { } pick) PostAfter(options.BotThinkTime, () => PickForSeat(pick, seat.Index));
            if (presented is { } prompt && prompt.Seat == seat.Index) ScheduleServerAnswer(prompt, promptSerial, options.BotThinkTime);
        }
        if (seats.All(s => s.Member is null || s.IsAbsent)) CloseWhenIdle();
    }

    private void FreeSeat(Seat seat)
    {
        if (MasterSeat == seat) MasterSeat = seats.FirstOrDefault(s => s != seat && s.Viewer is not null);
        ClearSeat(seat);
        host.ReleaseClaim(this);
        if (Kind == TableKind.Private) RefreshStartability();
    }

    /// <summary>Closes a table nobody took a seat at (its only claim was given back).</summary>
    internal void CloseIfUnused()
    {
        if (seats.All(s => s.Member is null) && host.ClaimCount(this) == 0) CloseTable();
    }

    private void CloseWhenIdle()
    {
        if (State is GameState.PreGame or GameState.PostGame or GameState.PostRound) CloseTable();
        // A running round is finished and settled first; the round's end closes the table.
    }

    private void CloseTable(int closeCode = 1000)
    {
        if (closed) return;
        closed = true;
        foreach (var seat in seats.Where(s => s.Member is not null))
        {
            seat.Viewer?.Connection.Close(closeCode);
        }
        host.RemoveTable(this);
        loop.Stop();
        log.Info($"[{Name}] closed");
    }

    /// <summary>Handles one command of a viewer; anything not allowed is logged and changes nothing.</summary>
    public void Command(SeatViewer viewer, TableCommand command)
    {
        if (closed || seats[viewer.Seat].Viewer != viewer) return;
        var entity = World.Find(command.EntityId);
        if (entity is null)
        {
            Refuse(viewer, command, "unknown entity");
            return;
        }
        string? refusal = entity.TypeName switch
        {
            WireNames.Game.Type when command.Cmd == WireNames.Game.CmdStartGame => OnStartCommand(viewer),
            WireNames.PlayerSlot.Type when command.Cmd == WireNames.PlayerSlot.CmdSetReady => OnReadyCommand(viewer, entity),
            _ => OnRoundCommand(viewer, entity, command),
        };
        if (refusal is not null) Refuse(viewer, command, refusal);
    }

    private void Refuse(SeatViewer viewer, TableCommand command, string why) =>
        log.Warn($"[{Name}] refused command {command.Cmd} on entity \"{command.EntityId}\" from seat {viewer.Seat}: {why}");

    private string? OnStartCommand(SeatViewer viewer)
    {
        if (Kind != TableKind.Private) return "this table starts by itself";
        if (MasterSeat?.Viewer != viewer) return "only the master starts";
        if (!(bool)(Entities.Game[WireNames.Game.CanStartGame] ?? false)) return "the game cannot start now";
        host.StopAccepting(this);
        StartGame();
        return null;
    }

    /// <summary>Stops the table's loop when the host shuts down; nothing more is settled.</summary>
    internal void Shutdown()
    {
        closed = true;
        loop.Stop();
    }
}
