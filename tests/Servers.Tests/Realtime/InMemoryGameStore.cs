/*
 * Stands in for the database and the log in the realtime tests. InMemoryGameStore keeps members,
 * tokens and sessions in dictionaries behind one lock, and records each settlement for later
 * assertions. Tests steer it through Writable, which makes writes fail, and FailSettlement, which
 * runs ahead of a settlement. RecordingLog collects the servers' lines under a lock of its own and
 * hands out copies.
 */
using System.Security.Cryptography;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Realtime;

/// <summary>A thread-safe member store for the realtime tests, with the settlement rules of the contract.</summary>
internal sealed class InMemoryGameStore : IGameStore
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, long> tokens = [];
    private readonly Dictionary<string, long> sessions = [];
    private readonly Dictionary<long, MemberSnapshot> members = [];

    public int SettlementCount { get; private set; }

    /// <summary>The lines of every settlement, one call each.</summary>
    public List<IReadOnlyList<RoundSettlementLine>> Settlements { get; } = [];

    /// <summary>
    /// Runs before the lock is taken, so it may change chips or block while other threads use the
    /// store. A returned exception is thrown from SettleRound; null lets the settlement go on.
    /// </summary>
    public Func<IReadOnlyList<RoundSettlementLine>, Exception?>? FailSettlement { get; set; }

    /// <summary>False plays a full disk: every settlement and session throws and the write check fails.</summary>
    public bool Writable { get; set; } = true;

    public bool AcceptsWrites() => Writable;

    public long AddMember(string token, string nickname, long chips)
    {
        lock (gate)
        {
            // Ids run 1, 2, 3; they stay unique because members are never removed.
            long id = members.Count + 1;
            members[id] = new MemberSnapshot(id, nickname, chips, false);
            tokens[token] = id;
            return id;
        }
    }

    public long? FindMemberByToken(string memberToken)
    {
        lock (gate) return tokens.TryGetValue(memberToken, out var id) ? id : null;
    }

    public string CreateSession(long memberId)
    {
        // Session creation reports a full disk as StoreUnavailableException, whereas SettleRound
        // throws the bare IOException.
        if (!Writable) throw new StoreUnavailableException("The store takes no writes now: No space left on device", new IOException("No space left on device"));
        return SessionFor(memberId);
    }

    /// <summary>A session made behind the servers' back, as a test sets the scene, whatever the store takes.</summary>
    public string SessionFor(long memberId)
    {
        // Sixteen random bytes give 32 lowercase hex characters.
        var session = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        lock (gate) sessions[session] = memberId;
        return session;
    }

    public MemberSnapshot? FindMemberBySession(string session)
    {
        lock (gate) return sessions.TryGetValue(session, out var id) ? members[id] : null;
    }

    public MemberSnapshot? GetMember(long memberId)
    {
        lock (gate) return members.GetValueOrDefault(memberId);
    }

    /// <summary>
    /// True only on the first call for a member; an unknown id throws.
    /// </summary>
    public bool MarkEnteredGame(long memberId)
    {
        lock (gate)
        {
            var m = members[memberId];
            if (m.HasEnteredGameBefore) return false;
            members[memberId] = m with { HasEnteredGameBefore = true };
            return true;
        }
    }

    public void SetChips(long memberId, long chips)
    {
        lock (gate) members[memberId] = members[memberId] with { Chips = chips };
    }

    public long TotalChips
    {
        get { lock (gate) return members.Values.Sum(m => m.Chips); }
    }

    /// <summary>The house's nominal change passed with each settlement, in call order.</summary>
    public List<long> HouseDeltas { get; } = [];

    public IReadOnlyDictionary<long, SettledChips> SettleRound(IReadOnlyList<RoundSettlementLine> lines, long houseChipDelta = 0)
    {
        // Both failures come before anything is recorded, so a failed settlement leaves the count,
        // the lists and the chips as they were.
        if (FailSettlement?.Invoke(lines) is { } failure) throw failure;
        if (!Writable) throw new IOException("No space left on device");
        lock (gate)
        {
            SettlementCount++;
            Settlements.Add(lines.ToArray());
            HouseDeltas.Add(houseChipDelta);
            // Balances are read before any line is applied, so the payout does not depend on line
            // order. A member listed twice makes ToDictionary throw.
            var balances = lines.ToDictionary(l => l.MemberId, l => members[l.MemberId].Chips);
            var changes = Hwatu.Servers.Store.Sqlite.RoundPayout.Compute(lines, balances, houseChipDelta);
            var result = new Dictionary<long, SettledChips>();
            foreach (var line in lines)
            {
                var m = members[line.MemberId];
                members[line.MemberId] = m with { Chips = m.Chips + changes[line.MemberId] };
                // Pairs the change applied with the balance after it: 1,000 chips and a change of
                // -600 give -600 and 400.
                result[line.MemberId] = new SettledChips(changes[line.MemberId], members[line.MemberId].Chips);
            }
            return result;
        }
    }
}

/// <summary>Keeps every log line for the tests to look at.</summary>
internal sealed class RecordingLog : Hwatu.Servers.Realtime.IRealtimeLog
{
    private readonly Lock gate = new();
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        // Copied on each read, so a test can go through the lines while the servers keep logging.
        get { lock (gate) return lines.ToArray(); }
    }

    public void Info(string text) => Add("INFO", text);

    public void Warn(string text) => Add("WARNING", text);

    public void Error(string text) => Add("ERROR", text);

    private void Add(string level, string text)
    {
        lock (gate) lines.Add($"[{level}] {text}");
    }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
}
