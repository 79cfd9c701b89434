using System.Globalization;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.GamePlay.UI;

namespace Hwatu.Desktop;

/// <summary>
/// The state line a test reads while it drives the real window by keys: the scene, the focused control, the
/// panel it sits in, whether the own hand is open, the shown round result and the loading overlay, as
/// "key=value" fields separated by ';' (object names never hold one).
/// </summary>
internal static class StateLine
{
    public static string Compose(EngineRuntime runtime)
    {
        var focused = EventSystem.Of(runtime)?.CurrentSelectedGameObject;
        var scenes = runtime.Scenes;
        var ownTurn = scenes.FindAll<UseCardPanel>().Any(bar => bar.IsActiveAndEnabled && bar.buttons.Any(b => b.IsInteractable()));
        // The own seat is the one with a hint bar.
        var hand = scenes.FindAll<LocalPlayerSlot>().FirstOrDefault(s => s.UseCardPanel.IsAlive())?.Hand?.Count() ?? 0;
        var result = scenes.FindAll<BaseResultPanel>().FirstOrDefault(p => p.GetComponent<Canvas>() is { Enabled: true } && UiVisibility.IsShown(p.GameObject));
        return string.Join(";",
            "scene=" + scenes.ActiveScene.Name,
            "focus=" + PathOf(focused),
            "panel=" + (PanelOf(focused) ?? "-"),
            "ownturn=" + (ownTurn ? "1" : "0"),
            "hand=" + hand.ToString(CultureInfo.InvariantCulture),
            "result=" + (result?.Name ?? "-"),
            "overlay=" + (LoadingCanvas.IsOverlayUp ? "1" : "0"),
            "frame=" + runtime.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
    }

    private static string PathOf(GameObject? go)
    {
        if (go is null || !UiVisibility.IsShown(go)) return "-";
        var names = new List<string>();
        for (var o = go; o is not null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string? PanelOf(GameObject? go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<BasePanel>() is not null) return o.Name;
        return null;
    }
}
