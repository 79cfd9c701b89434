using Hwatu.Engine;
using Hwatu.Engine.Tasks;

namespace Tovik.Network;

/// <summary>
/// The wait for a server's answer after a request: checked once per frame against a real-time deadline,
/// so a paused or slowed game clock never stretches it.
/// </summary>
public static class AnswerWait
{
    /// <summary>Returns once <paramref name="isPending"/> no longer holds or the real time reaches <paramref name="deadlineMs"/>.</summary>
    public static async Task WhilePending(Func<bool> isPending, double deadlineMs, CancellationToken cancellationToken)
    {
        while (isPending() && Time.RealTimeMs < deadlineMs) await EngineTask.NextFrame(cancellationToken);
    }
}
