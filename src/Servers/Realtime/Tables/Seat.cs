using Hwatu.Servers.Realtime.Entities;
using Hwatu.Servers.Realtime.Sockets;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Tables;

/// <summary>The connection of a human at a table; the viewer through which the table reaches it.</summary>
public sealed class SeatViewer(RealtimeConnection connection, int seat) : ITableViewer
{
    public RealtimeConnection Connection { get; } = connection;

    public int Seat { get; } = seat;

    public void Send(byte[] frame) => Connection.Send(frame);
}

/// <summary>One of the three seats of a table and who sits there.</summary>
public sealed class Seat(int index, NetEntity slot, NetEntity hand, NetEntity captured)
{
    public int Index { get; } = index;

    public NetEntity Slot { get; } = slot;

    public NetEntity Hand { get; } = hand;

    public NetEntity Captured { get; } = captured;

    /// <summary>The human member, or null for a bot or a free seat.</summary>
    public MemberSnapshot? Member { get; set; }

    /// <summary>The human's connection while it is open.</summary>
    public SeatViewer? Viewer { get; set; }

    public bool IsBot { get; set; }

    public bool IsFree => Member is null && !IsBot;

    /// <summary>A human whose socket has gone: the server plays the defaults for it until the round ends.</summary>
    public bool IsAbsent => Member is not null && Viewer is null;

    /// <summary>The server answers for bots and absent humans.</summary>
    public bool IsServerPlayed => IsBot || IsAbsent;

    public long Chips { get; set; }

    public bool Ready { get; set; }

    public int IdleRounds { get; set; }

    /// <summary>Whether the seat was asked anything in the running round.</summary>
    public bool HadPrompt { get; set; }

    /// <summary>Whether the human answered anything of its own in the running round.</summary>
    public bool AnsweredThisRound { get; set; }

    public string UserId => Member?.MemberId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? (IsBot ? $"bot-{Index}" : "");
}
