namespace Hwatu.Servers.Realtime.Tables;

/// <summary>How a table was opened, which decides who fills it and who starts it.</summary>
public enum TableKind
{
    /// <summary>One human and two bots, started at once.</summary>
    Single,

    /// <summary>Matched by stake: humans first, bots in the free seats after a wait, started by the server.</summary>
    Match,

    /// <summary>A private room with a code: humans only, started by its master.</summary>
    Private,

    /// <summary>Three bots playing on by themselves: soak and load runs.</summary>
    BotsOnly,
}

/// <summary>A command of a viewer, read out of its frame before the table handles it.</summary>
public sealed record TableCommand(string? EntityId, int Cmd, IReadOnlyList<object?> Args);
