using Hwatu.Servers.Realtime.Tables;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Game;

/// <summary>The stakes a table may be opened at; anything else opens at the lowest.</summary>
public static class Stakes
{
    public static readonly IReadOnlyList<long> Listed = [1000, 3000, 5000, 10000, 20000, 50000, 100000, 200000, 500000, 1000000];

    public static long Lowest => Listed[0];

    public static long Normalize(long requested) => Listed.Contains(requested) ? requested : Lowest;
}

/// <summary>
/// The tables of one game server and the matching of players to them. Seat claims are taken under
/// <see cref="Gate"/>, so two players never get the last free seat.
/// </summary>
public sealed class TableHost(Func<Uri> url, RealtimeDirectory directory, RealtimeHostOptions options, IGameStore store)
{
    private static int nextTableId;
    private readonly List<Table> tables = [];
    private int openedHere;

    internal Lock Gate { get; } = new();

    public Uri Url => url();

    public RealtimeDirectory Directory { get; } = directory;

    public int TableCount
    {
        get { lock (Gate) return tables.Count; }
    }

    public IReadOnlyList<Table> Tables
    {
        get { lock (Gate) return tables.ToArray(); }
    }

    public Table OpenSingle() => Open(TableKind.Single, Stakes.Lowest);

    /// <summary>A table of three bots that plays on by itself until the server stops.</summary>
    public Table OpenBotsOnly(long stake)
    {
        var table = Open(TableKind.BotsOnly, Stakes.Normalize(stake));
        lock (Gate)
        {
            table.HumanClaims = 0;
            table.Accepting = false;
        }
        table.Post(table.StartBotsOnly);
        return table;
    }

    public Table OpenPrivate(long stake) => Open(TableKind.Private, Stakes.Normalize(stake));

    /// <summary>A waiting table at this stake with a free seat, or a new one.</summary>
    public Table JoinOrOpenMatch(long stake)
    {
        stake = Stakes.Normalize(stake);
        lock (Gate)
        {
            var table = tables.FirstOrDefault(t => t.Kind == TableKind.Match && t.Stake == stake && t.Accepting
                && t.HumanClaims < Entities.TableEntities.SeatCount);
            if (table is not null)
            {
                table.HumanClaims++;
                return table;
            }
        }
        return Open(TableKind.Match, stake);
    }

    /// <summary>Claims a seat in the private room with this code, or null when it cannot be joined here.</summary>
    public Table? JoinPrivate(string? code)
    {
        if (Directory.FindRoom(code) is not Table table || !ReferenceEquals(table.Host, this)) return null;
        lock (Gate)
        {
            if (!table.Accepting || table.HumanClaims >= Entities.TableEntities.SeatCount) return null;
            table.HumanClaims++;
            return table;
        }
    }

    private Table Open(TableKind kind, long stake)
    {
        int id = Interlocked.Increment(ref nextTableId);
        // Seeded runs shuffle by the table's place on this server, whatever ran before in the process.
        int seed = Interlocked.Increment(ref openedHere);
        Table table = kind == TableKind.Private
            ? Directory.AddRoom(code => new Table(id, seed, kind, stake, code, this, options, store))
            : new Table(id, seed, kind, stake, "", this, options, store);
        lock (Gate)
        {
            table.HumanClaims = 1;
            tables.Add(table);
        }
        return table;
    }

    internal void ReleaseClaim(Table table)
    {
        lock (Gate) table.HumanClaims = Math.Max(0, table.HumanClaims - 1);
    }

    internal int ClaimCount(Table table)
    {
        lock (Gate) return table.HumanClaims;
    }

    internal void Reopen(Table table, int humans)
    {
        lock (Gate)
        {
            table.HumanClaims = humans;
            table.Accepting = true;
        }
    }

    private volatile bool storeFailed;

    /// <summary>A settlement could not be stored: no table deals for members until a write reaches the store.</summary>
    internal void StoreFailed() => storeFailed = true;

    /// <summary>Whether tables may deal rounds for members; after a failure, each call tries a write.</summary>
    public bool StoreReady()
    {
        if (!storeFailed) return true;
        if (!store.AcceptsWrites()) return false;
        storeFailed = false;
        options.Log.Info("[Game] the store takes writes again; tables deal again");
        return true;
    }

    internal void StopAccepting(Table table)
    {
        lock (Gate) table.Accepting = false;
    }

    internal void RemoveTable(Table table)
    {
        lock (Gate) tables.Remove(table);
        if (table.Kind == TableKind.Private) Directory.RemoveRoom(table);
    }
}
