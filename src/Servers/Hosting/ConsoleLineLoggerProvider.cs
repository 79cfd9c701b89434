using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Hosting;

/// <summary>
/// Writes each log entry as one line ("12:04:05 warn: Hwatu.Servers.Login[0] …", an exception's text below
/// it) on the thread that logs. The framework's console logger writes the same lines, but from a queue
/// thread per logger factory and with a configuration and options system behind it, which the servers
/// inside the desktop program pay for in threads and resident memory.
/// </summary>
public sealed class ConsoleLineLoggerProvider(TextWriter? output = null, Func<DateTimeOffset>? clock = null) : ILoggerProvider
{
    private readonly TextWriter output = output ?? Console.Out;
    private readonly Func<DateTimeOffset> clock = clock ?? (() => DateTimeOffset.Now);
    private readonly Lock gate = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    public void Dispose() { }

    private void Write(string line)
    {
        lock (gate)
        {
            try
            {
                output.WriteLine(line);
                output.Flush();
            }
            catch (IOException)
            {
                // A closed or broken console must not fail the request that logged.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private sealed class LineLogger(ConsoleLineLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            var line = $"{provider.clock().ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)} {LevelName(logLevel)}: {category}[{eventId.Id}] {message}";
            provider.Write(exception is null ? line : line + Environment.NewLine + exception);
        }
    }
}
