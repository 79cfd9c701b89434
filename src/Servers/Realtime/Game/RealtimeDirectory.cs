using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Hwatu.Servers.Realtime.Game;

/// <summary>A private room as the lobby sees it.</summary>
public interface IRoomListing
{
    string Code { get; }

    Uri GameServerUrl { get; }

    /// <summary>True while a player who asks can still take a seat.</summary>
    bool IsJoinable { get; }
}

/// <summary>A game server as the lobby sees it.</summary>
public interface IGameServerListing
{
    Uri Url { get; }

    int TableCount { get; }
}

/// <summary>
/// What the lobby and every game server of one process share: the game servers, the private rooms by code,
/// and which member currently holds a seat at which table.
/// </summary>
public sealed class RealtimeDirectory
{
    private const string CodeAlphabet = "0123456789";
    private const int CodeLength = 5;
    private readonly ConcurrentDictionary<string, IRoomListing> rooms = new();
    private readonly List<IGameServerListing> gameServers = [];
    private readonly Lock gate = new();

    public void AddGameServer(IGameServerListing server)
    {
        lock (gate) gameServers.Add(server);
    }

    public IReadOnlyList<IGameServerListing> GameServers
    {
        get { lock (gate) return gameServers.ToArray(); }
    }

    /// <summary>The least busy game server, or null when there is none.</summary>
    public Uri? PickGameServer()
    {
        lock (gate) return gameServers.OrderBy(s => s.TableCount).FirstOrDefault()?.Url;
    }

    /// <summary>Registers a room under a fresh random code; the factory receives the code.</summary>
    public T AddRoom<T>(Func<string, T> create) where T : IRoomListing
    {
        while (true)
        {
            var code = RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);
            if (rooms.ContainsKey(code)) continue;
            var room = create(code);
            if (rooms.TryAdd(code, room)) return room;
        }
    }

    public void RemoveRoom(IRoomListing room) => rooms.TryRemove(new KeyValuePair<string, IRoomListing>(room.Code, room));

    public IRoomListing? FindRoom(string? code) =>
        code is not null && rooms.TryGetValue(code, out var room) ? room : null;

    public SeatRegistry Seats { get; } = new();
}

/// <summary>Which member sits at a table now, so that a second login with the same member can take over.</summary>
public sealed class SeatRegistry
{
    private readonly ConcurrentDictionary<long, object> holders = new();

    /// <summary>Records <paramref name="holder"/> for the member and returns the holder it replaced, if any.</summary>
    public object? Claim(long memberId, object holder)
    {
        object? previous = null;
        holders.AddOrUpdate(memberId, holder, (_, old) =>
        {
            previous = old;
            return holder;
        });
        return previous;
    }

    public void Release(long memberId, object holder) => holders.TryRemove(new KeyValuePair<long, object>(memberId, holder));

    public object? Find(long memberId) => holders.TryGetValue(memberId, out var h) ? h : null;
}
