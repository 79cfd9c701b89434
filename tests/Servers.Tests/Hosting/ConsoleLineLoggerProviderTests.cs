/*
 * Runs the console logger provider behind a real logger factory, writing to a string writer, and
 * compares the text line by line. The clock is handed in, so the time at the start of each line is
 * fixed. A second case logs to a writer that is already disposed and expects the caller to notice
 * nothing.
 */
using Hwatu.Servers.Hosting;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Tests.Hosting;

public class ConsoleLineLoggerProviderTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 28, 12, 4, 5, TimeSpan.Zero);

    [Fact]
    public void The_servers_default_logging_writes_one_line_per_entry_with_time_level_category_and_message()
    {
        var output = new StringWriter();
        using (var loggers = LoggerFactory.Create(logging =>
        {
            LocalServersOptions.DefaultLogging(logging);
            // Clearing removes the registered providers but keeps the level filters, so the
            // default levels still decide what reaches the writer.
            logging.ClearProviders();
            logging.AddProvider(new ConsoleLineLoggerProvider(output, () => Noon));
        }))
        {
            loggers.CreateLogger("Hwatu.Servers.Login").LogWarning(new EventId(7), "Throttled {Email}", "a@b.c");
            loggers.CreateLogger("Hwatu.Servers.Login").LogInformation("Signed in {Email}", "a@b.c");
            // Below the default level for framework categories: left out.
            loggers.CreateLogger("Microsoft.AspNetCore.Routing").LogInformation("Matched");
            loggers.CreateLogger("Hwatu.Servers.GameApi").LogError(new InvalidOperationException("boom"), "GET {Path} failed", "/x");
        }

        // An exception's text starts on a line of its own, so lines[3] still belongs to the error
        // entry in lines[2].
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("12:04:05 warn: Hwatu.Servers.Login[7] Throttled a@b.c", lines[0]);
        Assert.Equal("12:04:05 info: Hwatu.Servers.Login[0] Signed in a@b.c", lines[1]);
        Assert.Equal("12:04:05 fail: Hwatu.Servers.GameApi[0] GET /x failed", lines[2]);
        Assert.StartsWith("System.InvalidOperationException: boom", lines[3]);
        Assert.DoesNotContain(lines, line => line.Contains("Matched"));
    }

    [Fact]
    public void A_console_that_is_gone_does_not_fail_the_caller()
    {
        var output = new StringWriter();
        // A disposed StringWriter throws on a write, which plays the lost console here.
        output.Dispose();
        var logger = new ConsoleLineLoggerProvider(output).CreateLogger("Hwatu.Servers");
        Assert.Null(Record.Exception(() => logger.LogWarning("still running")));
    }
}
