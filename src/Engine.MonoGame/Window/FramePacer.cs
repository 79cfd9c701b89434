using System.Diagnostics;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Holds the window loop to the engine's target frame rate by sleeping until the next frame is due.
/// MonoGame's own fixed time step spins through the last two milliseconds of every frame, which on an
/// idle screen costs more than the frame itself; a late frame is not caught up, the next one is simply due
/// a frame later.
/// </summary>
internal sealed class FramePacer
{
    private long nextDue;

    /// <summary>Sleeps until one frame period after the previous frame was due; returns at once when late or unpaced.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            nextDue = 0;
            return;
        }
        var period = Stopwatch.Frequency / targetFrameRate;
        var now = Stopwatch.GetTimestamp();
        // More than a frame behind (a slow frame, a paused debugger): start counting again from now.
        nextDue = nextDue == 0 || now - nextDue > period ? now + period : nextDue + period;
        var waitMs = (nextDue - now) * 1000.0 / Stopwatch.Frequency;
        if (waitMs >= 1.0) Thread.Sleep(TimeSpan.FromMilliseconds(waitMs));
    }
}
