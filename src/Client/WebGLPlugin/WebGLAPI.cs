using Hwatu.Engine.Scenes;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>The bridge to a browser host page; on this platform there is no page, so it does nothing.</summary>
public sealed class WebGLAPI : Component
{
    private static readonly EngineLocal<WebGLAPI> current = new();

    public static WebGLAPI instance
    {
        get
        {
            if (current.Value.IsAlive()) return current.Value;
            var bridge = new GameObject("[WEBGL API]").AddComponent<WebGLAPI>();
            current.Value = bridge;
            return bridge;
        }
    }

    private static readonly EngineLocal<Action<bool, float>> observer = new();

    /// <summary>Shows the load progress (0 to 100) on a browser host page; there is none here.</summary>
    public static void SetLoadProgress(bool active, float progress) => observer.Value?.Invoke(active, progress);

    /// <summary>Lets a test see what a host page would be shown.</summary>
    internal static void ObserveProgress(Action<bool, float>? watch) => observer.Value = watch;
}
