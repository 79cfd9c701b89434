using Hwatu.Engine;
using Hwatu.Engine.Loop;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Keeps one line about the running program in a file, for scripts that drive the window from outside
/// (benchmarks, real-window journeys): the active scene, the focused control, frames run and frames drawn, and the window size last drawn for.
/// Rewritten a few times a second by renaming a finished copy over it, so a reader never sees half a line.
/// </summary>
public sealed class StateFile(EngineRuntime runtime, string path) : IFramePump
{
    private const double IntervalMs = 200;
    private double lastWrittenMs = double.NegativeInfinity;
    private (string Scene, string Focus, bool Drawn, string Details) lastKey;

    public WindowHost? Window { get; set; }

    /// <summary>More "key=value" fields from the program (none by default), written at once when they change.</summary>
    public Func<string>? Details { get; set; }

    public void Pump()
    {
        var now = runtime.Time.RealTimeMs;
        var scene = runtime.Scenes.ActiveScene.Name;
        var focus = (EventSystem.Of(runtime)?.CurrentSelectedGameObject?.Name ?? "-").Replace(' ', '_');
        var drawn = Window?.FramesDrawn ?? 0;
        var size = Window is { DrawnSize: var (w, h) } ? $" window={w}x{h}" : "";
        // A new scene, focus or the first picture is written at once, so a script can time it.
        var details = Details?.Invoke() ?? string.Empty;
        var key = (scene, focus, drawn > 0, details + size);
        if (key == lastKey && now - lastWrittenMs < IntervalMs) return;
        lastKey = key;
        lastWrittenMs = now;
        var line = $"scene={scene} focus={focus} frames={runtime.Time.FrameCount} drawn={drawn}{size}{(details.Length > 0 ? " " + details : "")}{(Window is null ? "" : " " + Window.Costs)}\n";
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, line);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
