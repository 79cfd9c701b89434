namespace Hwatu.Servers.Realtime.Sockets;

/// <summary>Counts frames of one socket in one-second windows; a socket above the limit is a flood.</summary>
public sealed class FloodGuard(int maxFramesPerSecond, Func<long> clockMs)
{
    private long windowStart = long.MinValue;
    private int count;

    public bool Admit()
    {
        long now = clockMs();
        if (now - windowStart >= 1000)
        {
            windowStart = now;
            count = 0;
        }
        return ++count <= maxFramesPerSecond;
    }
}
