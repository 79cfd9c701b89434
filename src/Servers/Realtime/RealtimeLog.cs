namespace Hwatu.Servers.Realtime;

/// <summary>Where the realtime servers write their log lines ("[LEVEL] text"). Never given tokens or sessions.</summary>
public interface IRealtimeLog
{
    void Info(string text);
    void Warn(string text);
    void Error(string text);
}

/// <summary>Writes to standard error, which the standalone servers and the desktop program both keep.</summary>
public sealed class ConsoleRealtimeLog : IRealtimeLog
{
    public static readonly ConsoleRealtimeLog Instance = new();
    private static readonly Lock Gate = new();

    public bool IncludeInfo { get; init; } = true;

    public void Info(string text)
    {
        if (IncludeInfo) Write("INFO", text);
    }

    public void Warn(string text) => Write("WARNING", text);

    public void Error(string text) => Write("ERROR", text);

    private static void Write(string level, string text)
    {
        lock (Gate) Console.Error.WriteLine($"[{level}] {text}");
    }
}
