namespace Hwatu.Engine;

/// <summary>
/// The two clocks of one engine. Game time advances by the real frame time multiplied by
/// <see cref="TimeScale"/>; real time is unscaled. Both are kept in milliseconds as doubles, so a fake clock
/// stepping whole milliseconds stays exact.
/// </summary>
public sealed class EngineTime
{
    private float timeScale = 1f;
    private int targetFrameRate = 60;

    /// <summary>Game-time length of the current frame in seconds (scaled).</summary>
    public float DeltaTime => (float)(DeltaMs / 1000.0);

    /// <summary>Real length of the current frame in seconds.</summary>
    public float UnscaledDeltaTime => (float)(UnscaledDeltaMs / 1000.0);

    public double DeltaMs { get; private set; }

    public double UnscaledDeltaMs { get; private set; }

    /// <summary>Game time since the engine started, in milliseconds.</summary>
    public double GameTimeMs { get; private set; }

    /// <summary>Real time since the engine started, in milliseconds (monotonic).</summary>
    public double RealTimeMs { get; private set; }

    /// <summary>Game time since start in seconds.</summary>
    public double GameTime => GameTimeMs / 1000.0;

    /// <summary>Real time since start in seconds.</summary>
    public double RealTime => RealTimeMs / 1000.0;

    /// <summary>Multiplier of game time; 1 in the program, settable by tests. Must not be negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the window backend aims for (60 by default); zero or less means unlimited.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    internal void Advance(double realMs)
    {
        if (realMs < 0 || double.IsNaN(realMs)) realMs = 0;
        FrameCount++;
        UnscaledDeltaMs = realMs;
        DeltaMs = realMs * timeScale;
        RealTimeMs += realMs;
        GameTimeMs += DeltaMs;
    }
}

/// <summary>Static access to the clocks of the engine running on this thread (see <see cref="EngineRuntime.Current"/>).</summary>
public static class Time
{
    private static EngineTime Clock => EngineRuntime.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double GameTime => Clock.GameTime;
    public static double RealTime => Clock.RealTime;
    public static double GameTimeMs => Clock.GameTimeMs;
    public static double RealTimeMs => Clock.RealTimeMs;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
