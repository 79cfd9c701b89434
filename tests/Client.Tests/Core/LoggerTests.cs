/*
 * Checks what reaches the console of a HeadlessHost when client code calls TovikLogger: the
 * prefix, the severity, the exception text and the context object. Each logging test builds its
 * own host, makes the call inside host.Invoke and then reads host.Console.Lines. The build flag
 * test needs no host and compares the logger with the metadata of its assembly.
 */
using Hwatu.Engine.Diagnostics;
using System.Reflection;
using Hwatu.Engine.Hosting;
using Tovik.Utils;

namespace Tovik.Client.Tests.Core;

public class LoggerTests
{
    /// <summary>
    /// The calls are stored as delegates, so nothing is logged until the test runs them inside its
    /// host. DEBUG and VERBOSE keep their own prefix but arrive at Info severity. The null row
    /// expects the bare prefix with its trailing space.
    /// </summary>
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
        using var host = new HeadlessHost();
        host.Invoke(call);
        var written = Assert.Single(host.Console.Lines);
        Assert.Equal(line, written.Text);
        Assert.Equal(severity, written.Severity);
    }

    [Fact]
    public void Exceptions_print_in_full_and_the_context_travels_with_the_line()
    {
        using var host = new HeadlessHost();
        var context = new object();
        Exception error;
        // The exception has to be thrown and caught, because one that is only constructed carries
        // no stack trace.
        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { error = e; }

        host.Invoke(() => TovikLogger.Error(error, context));

        var written = Assert.Single(host.Console.Lines);
        Assert.StartsWith("[ERROR] System.InvalidOperationException: boom", written.Text);
        // This method's name can come only from the stack trace, so finding it shows that more
        // than the type and message was printed.
        Assert.Contains(nameof(Exceptions_print_in_full_and_the_context_travels_with_the_line), written.Text);
        Assert.Same(context, written.Context);
    }

    [Fact]
    public void V_and_D_write_nothing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            TovikLogger.V("x");
            TovikLogger.D("x", this);
        });
        Assert.Empty(host.Console.Lines);
    }

    [Fact]
    public void A_debug_build_of_the_client_is_a_development_build_and_a_release_build_is_not()
    {
        // The build configuration is read from the assembly at run time, so the same test holds in
        // Debug and Release builds.
        var configuration = typeof(TovikLogger).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        Assert.Equal(configuration == "Debug", TovikLogger.IsDebugBuild);
    }
}
