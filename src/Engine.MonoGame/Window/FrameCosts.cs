using System.Diagnostics;
using System.Globalization;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Running totals of where the window's main thread spends its frames, for the benchmark to difference:
/// the engine's update (every frame run), and for frames drawn the recording, the redraw (with its pixels,
/// quads, GL draw calls and texture binds) and the present, which includes waiting for a software
/// rasteriser to finish the frame.
/// </summary>
public sealed class FrameCosts
{
    public double UpdateMs { get; private set; }
    public double RecordMs { get; private set; }
    public double RedrawMs { get; private set; }
    public double PresentMs { get; private set; }
    public long PixelsRedrawn { get; private set; }
    public long Quads { get; private set; }
    public long DrawCalls { get; private set; }
    public long TextureBinds { get; private set; }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal void AddUpdate(long since) => UpdateMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;
    internal void AddRecord(long since) => RecordMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;
    internal void AddPresent(long since) => PresentMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    internal void AddRedraw(long since, long pixels, int quads, long drawCalls, long textureBinds)
    {
        RedrawMs += Stopwatch.GetElapsedTime(since).TotalMilliseconds;
        PixelsRedrawn += pixels;
        Quads += quads;
        DrawCalls += drawCalls;
        TextureBinds += textureBinds;
    }

    /// <summary>The totals as "key=value" fields.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"updatems={UpdateMs:0.0} recordms={RecordMs:0.0} redrawms={RedrawMs:0.0} presentms={PresentMs:0.0} pixels={PixelsRedrawn} quads={Quads} calls={DrawCalls} binds={TextureBinds}");
}
