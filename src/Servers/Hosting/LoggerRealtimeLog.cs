using Hwatu.Servers.Realtime;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Hosting;

/// <summary>Sends the realtime servers' lines to the same loggers as the web APIs, so one setting governs all.</summary>
internal sealed class LoggerRealtimeLog(ILogger logger) : IRealtimeLog
{
    public void Info(string text) => logger.LogInformation("{Text}", text);

    public void Warn(string text) => logger.LogWarning("{Text}", text);

    public void Error(string text) => logger.LogError("{Text}", text);
}
