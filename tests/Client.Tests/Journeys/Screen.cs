using System.Text;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Journeys;

/// <summary>What a player sees of one engine: visible texts, the open layers and where the focus is. Call on the engine's flow.</summary>
internal static class Screen
{
    /// <summary>Shown and not faded out entirely.</summary>
    public static bool IsVisible(GameObject go) => UiVisibility.IsShown(go) && UiVisibility.GroupAlpha(go) > 0.01f;

    /// <summary>The texts of the visible labels, topmost canvas first.</summary>
    public static IReadOnlyList<string> VisibleTexts(EngineRuntime runtime)
    {
        var texts = new List<string>();
        var canvases = UiSystem.Of(runtime).DrawOrder();
        for (var i = canvases.Count - 1; i >= 0; i--)
            foreach (var label in canvases[i].GameObject.GetComponentsInChildren<Label>())
                if (label.IsActiveAndEnabled && label.Formatted.Plain.Length > 0 && IsVisible(label.GameObject) && SortingCanvas(label.GameObject) == canvases[i])
                    texts.Add(label.Formatted.Plain);
        return texts;
    }

    /// <summary>Whether the object is called <paramref name="name"/> or a label on it reads so.</summary>
    public static bool Matches(GameObject? go, string name)
    {
        if (go is null) return false;
        if (go.Name == name) return true;
        return go.GetComponentsInChildren<Label>().Any(l => l.Formatted.Plain == name);
    }

    /// <summary>The canvas an object is drawn with: its nearest canvas that sorts itself.</summary>
    public static Canvas? SortingCanvas(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas && canvas.IsSortingRoot) return canvas;
        return null;
    }

    public static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// For the visible scrolled text that begins with <paramref name="start"/>: how far (canvas units) it reaches
    /// above and below its view; both at most zero when it is all on screen. Null while no such text is shown.
    /// </summary>
    public static (float Above, float Below)? TextOutsideView(EngineRuntime runtime, string start)
    {
        var view = UiSystem.Of(runtime).DrawOrder().SelectMany(c => c.GameObject.GetComponentsInChildren<Label>())
            .Where(l => l.IsActiveAndEnabled && IsVisible(l.GameObject) && l.Formatted.Plain.TrimStart().StartsWith(start, StringComparison.Ordinal))
            .Select(l => l.GameObject.GetComponentInParent<ScrollRect>()).FirstOrDefault(s => s is not null);
        if (view is not { Content: { } content, Viewport: { } viewport }) return null;
        var text = content.WorldRect;
        var shown = viewport.WorldRect;
        return (text.YMax - shown.YMax, shown.Y - text.Y);
    }

    public static bool KeyboardIsUp => VirtualKeyBoard.keyboardObj is { } pad && pad.ActiveInHierarchy || VirtualKeyBoard.SystemKeyboard.Current is { Active: true };

    /// <summary>A popup's countdown on screen: the popup closes or decides by itself when it runs out.</summary>
    public static bool CountdownIsUp(EngineRuntime runtime) =>
        UiSystem.Of(runtime).TopModalCanvas() is { } popup
        && popup.GameObject.GetComponentsInChildren<WholeSecondsDisplay>().Any(d => d.IsActiveAndEnabled && IsVisible(d.GameObject));

    public static string PathOf(GameObject? go)
    {
        if (go is null) return "(nothing)";
        var parts = new List<string>();
        for (var o = go; o is not null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        var label = go.GetComponentsInChildren<Label>().Select(l => l.Formatted.Plain).FirstOrDefault(t => t.Length > 0);
        return string.Join("/", parts) + (label is null ? "" : $" \"{label}\"");
    }

    public static string Describe(EngineRuntime runtime)
    {
        var ui = UiSystem.Of(runtime);
        var focused = EventSystem.Of(runtime)?.CurrentSelectedGameObject;
        var text = new StringBuilder();
        text.Append($"  scene: {runtime.Scenes.ActiveScene.Name}\n");
        text.Append($"  focus: {PathOf(focused)}");
        if (focused is not null)
            text.Append($" (shown {UiVisibility.IsShown(focused)}, interactable {focused.GetComponent<Selectable>()?.IsInteractable().ToString() ?? "-"})");
        text.Append($"\n  overlay up: {LoadingCanvas.IsOverlayUp}, keyboard up: {KeyboardIsUp}, countdown: {CountdownIsUp(runtime)}");
        text.Append($"\n  top popup: {PathOf(ui.TopModalCanvas()?.GameObject)}");
        var selectables = ui.AllSelectables.Where(s => s.IsInteractable()).Select(s => PathOf(s.GameObject)).Take(20);
        text.Append($"\n  interactable: {string.Join(", ", selectables)}");
        text.Append($"\n  texts: {string.Join(" | ", VisibleTexts(runtime).Take(40).Select(t => t.Replace('\n', ' ')))}");
        return text.ToString();
    }
}

/// <summary>
/// The rule a key-only player needs after every key: something visible and interactable holds the focus, on
/// the topmost open popup when one is open; or the loading overlay, a keyboard or a prompt's countdown is up
/// (the game goes on by itself there).
/// </summary>
internal static class FocusCheck
{
    /// <summary>Null when the player can go on by keys; else what is wrong. Call on the engine's flow.</summary>
    public static string? Problem(EngineRuntime runtime)
    {
        if (LoadingCanvas.IsOverlayUp || Screen.KeyboardIsUp) return null;
        var focused = EventSystem.Of(runtime)?.CurrentSelectedGameObject;
        var problem = FocusedProblem(runtime, focused);
        if (problem is null || Screen.CountdownIsUp(runtime)) return null;
        return problem;
    }

    private static string? FocusedProblem(EngineRuntime runtime, GameObject? focused)
    {
        if (EventSystem.Of(runtime) is null) return "there is no event system";
        if (focused is null) return "nothing holds the focus";
        if (!Screen.IsVisible(focused)) return $"the focus is on a hidden object ({Screen.PathOf(focused)})";
        if (focused.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
            return $"the focus is on a control that cannot be used ({Screen.PathOf(focused)})";
        if (UiSystem.Of(runtime).TopModalCanvas() is { } popup && !Screen.IsUnder(focused, popup.GameObject))
            return $"the focus ({Screen.PathOf(focused)}) is behind the open popup {Screen.PathOf(popup.GameObject)}";
        return null;
    }
}
