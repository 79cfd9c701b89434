namespace Hwatu.Engine.Diagnostics;

/// <summary>How serious a console line is; decides the stream it goes to.</summary>
public enum ConsoleSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>One line as the console received it; the headless host keeps these for tests.</summary>
public readonly record struct ConsoleLine(ConsoleSeverity Severity, string Text, object? Context);

/// <summary>Receives every console line. The desktop writes to stdout/stderr; tests record.</summary>
public interface IConsoleSink
{
    void Write(in ConsoleLine line);
}

/// <summary>Writes info lines to standard output and warnings and errors to standard error.</summary>
public sealed class StandardStreamsConsoleSink : IConsoleSink
{
    public void Write(in ConsoleLine line)
    {
        var writer = line.Severity == ConsoleSeverity.Info ? Console.Out : Console.Error;
        writer.WriteLine(line.Text);
    }
}

/// <summary>
/// The platform console. Every log line of the program ends here, so the sink can be swapped for
/// a recording one by the headless host without touching callers.
/// </summary>
public static class EngineConsole
{
    private static IConsoleSink sink = new StandardStreamsConsoleSink();
    private static readonly object gate = new();

    // A running engine (a headless host in tests) routes the lines of its own frames, and of the work
    // those frames start, to its own sink, so hosts running side by side never mix their lines.
    [ThreadStatic] private static IConsoleSink? threadSink;
    private static readonly AsyncLocal<IConsoleSink?> flowSink = new();

    public static IConsoleSink Sink
    {
        get { lock (gate) return sink; }
        set { lock (gate) sink = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static void Log(ConsoleSeverity severity, string text, object? context = null)
    {
        var line = new ConsoleLine(severity, text ?? string.Empty, context);
        // Engine threads (socket readers, decoders) may log too; sinks need not be thread-safe.
        lock (gate) (threadSink ?? flowSink.Value ?? sink).Write(line);
    }

    /// <summary>Writes straight to <paramref name="target"/> (or the routed sink when null).</summary>
    internal static void LogTo(IConsoleSink? target, ConsoleSeverity severity, string text, object? context = null)
    {
        var line = new ConsoleLine(severity, text ?? string.Empty, context);
        lock (gate) (target ?? threadSink ?? flowSink.Value ?? sink).Write(line);
    }

    /// <summary>Sets the sink for lines logged on this thread; returns the previous one for restoring.</summary>
    internal static IConsoleSink? SwapThreadSink(IConsoleSink? target)
    {
        var previous = threadSink;
        threadSink = target;
        return previous;
    }

    /// <summary>Sets the sink for lines logged by the current flow and the work it starts.</summary>
    internal static void SetFlowSink(IConsoleSink? target) => flowSink.Value = target;

    internal static IConsoleSink? FlowSink => flowSink.Value;

    public static void Info(string text, object? context = null) => Log(ConsoleSeverity.Info, text, context);
    public static void Warning(string text, object? context = null) => Log(ConsoleSeverity.Warning, text, context);
    public static void Error(string text, object? context = null) => Log(ConsoleSeverity.Error, text, context);
}

/// <summary>Keeps console lines in memory; thread-safe so engine threads may log while a test reads.</summary>
public sealed class RecordingConsoleSink : IConsoleSink
{
    private readonly List<ConsoleLine> lines = new();

    public void Write(in ConsoleLine line)
    {
        lock (lines) lines.Add(line);
    }

    public IReadOnlyList<ConsoleLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
