using Hwatu.Engine.Diagnostics;
using Tovik.Utils;

namespace Tovik.Client.Tests.Core;

[Collection(ConsoleCollection.Name)]
public class LoggerTests : IDisposable
{
    private readonly RecordingConsoleSink sink = new();
    private readonly IConsoleSink previous = EngineConsole.Sink;

    public LoggerTests() => EngineConsole.Sink = sink;

    public void Dispose() => EngineConsole.Sink = previous;

    public static TheoryData<Action, string, ConsoleSeverity> Calls => new()
    {
        { () => TovikLogger.Error("x"), "[ERROR] x", ConsoleSeverity.Error },
        { () => TovikLogger.E("x"), "[ERROR] x", ConsoleSeverity.Error },
        { () => TovikLogger.Fatal("x"), "[FATAL] x", ConsoleSeverity.Error },
        { () => TovikLogger.Warn("x"), "[WARNING] x", ConsoleSeverity.Warning },
        { () => TovikLogger.W("x"), "[WARNING] x", ConsoleSeverity.Warning },
        { () => TovikLogger.Info("x"), "[INFO] x", ConsoleSeverity.Info },
        { () => TovikLogger.I("x"), "[INFO] x", ConsoleSeverity.Info },
        { () => TovikLogger.LogInternal(TovikLogger.LEVEL.DEBUG, "x"), "[DEBUG] x", ConsoleSeverity.Info },
        { () => TovikLogger.LogInternal(TovikLogger.LEVEL.VERBOSE, "x"), "[VERBOSE] x", ConsoleSeverity.Info },
        { () => TovikLogger.LogInternal(TovikLogger.LEVEL.FATAL, "x"), "[FATAL] x", ConsoleSeverity.Error },
        { () => TovikLogger.Error((object?)null), "[ERROR] ", ConsoleSeverity.Error },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_writes_one_prefixed_line_at_its_severity(Action call, string line, ConsoleSeverity severity)
    {
        call();
        var written = Assert.Single(sink.Lines);
        Assert.Equal(line, written.Text);
        Assert.Equal(severity, written.Severity);
    }

    [Fact]
    public void Exceptions_print_in_full_and_the_context_travels_with_the_line()
    {
        var context = new object();
        Exception error;
        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { error = e; }

        TovikLogger.Error(error, context);

        var written = Assert.Single(sink.Lines);
        Assert.StartsWith("[ERROR] System.InvalidOperationException: boom", written.Text);
        Assert.Contains(nameof(Exceptions_print_in_full_and_the_context_travels_with_the_line), written.Text);
        Assert.Same(context, written.Context);
    }

    [Fact]
    public void V_and_D_write_nothing()
    {
        TovikLogger.V("x");
        TovikLogger.D("x", this);
        Assert.Empty(sink.Lines);
    }
}
