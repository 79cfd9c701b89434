using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.GamePlay.UI;

namespace Hwatu.Desktop;

/// <summary>
/// The client's fields of the state line, for a test that plays the real window by keys: the panel the
/// focused control sits in, whether the own hand is open and how many cards it holds, the shown round result
/// and the loading overlay, as space-separated "key=value" fields.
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
        return $"panel={Field(PanelOf(focused))} ownturn={(ownTurn ? 1 : 0)} hand={hand} result={Field(result?.Name)} overlay={(LoadingCanvas.IsOverlayUp ? 1 : 0)}";
    }

    private static string Field(string? value) => string.IsNullOrEmpty(value) ? "-" : value.Replace(' ', '_');

    private static string? PanelOf(GameObject? go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<BasePanel>() is not null) return o.Name;
        return null;
    }
}
