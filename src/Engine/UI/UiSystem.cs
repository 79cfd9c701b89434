using System.Runtime.CompilerServices;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>The UI state of one engine: its live canvases and selectable controls and its event system.</summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, UiSystem> Systems = new();

    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Selectable> Selectables = new();

    public static UiSystem Of(EngineRuntime runtime) => Systems.GetValue(runtime, _ => new UiSystem());

    /// <summary>The live, enabled event system, or null.</summary>
    public EventSystem? EventSystem { get; internal set; }

    public IReadOnlyList<Canvas> AllCanvases => Canvases;

    internal string? LastDrawError { get; set; }

    /// <summary>The shown modal canvas drawn on top, or null.</summary>
    public Canvas? TopModalCanvas()
    {
        Canvas? top = null;
        foreach (var c in DrawOrder())
            if (c.Modal && UiVisibility.IsShown(c.GameObject)) top = c;
        return top;
    }

    /// <summary>The window's drawable size in pixels; the backend keeps it current (headless: the canvas size).</summary>
    public Vector2 WindowSize { get; set; } = new(UiCanvasSpace.Width, UiCanvasSpace.Height);

    /// <summary>How the 1280×720 canvas sits in the window: uniform scale, centred, bars on the long side.</summary>
    public (float Scale, Vector2 Offset) Letterbox
    {
        get
        {
            var w = MathF.Max(1f, WindowSize.X);
            var h = MathF.Max(1f, WindowSize.Y);
            var scale = MathF.Min(w / UiCanvasSpace.Width, h / UiCanvasSpace.Height);
            return (scale, new Vector2((w - UiCanvasSpace.Width * scale) / 2f, (h - UiCanvasSpace.Height * scale) / 2f));
        }
    }

    /// <summary>A window pixel (y down) to canvas units (y down).</summary>
    public Vector2 WindowToCanvasScreen(Vector2 windowPixel)
    {
        var (scale, offset) = Letterbox;
        return (windowPixel - offset) / scale;
    }

    /// <summary>Selectables that are active and enabled (whatever their canvas and interactable state).</summary>
    public IReadOnlyList<Selectable> AllSelectables => Selectables;

    /// <summary>Root canvases and canvases that sort themselves, in drawing order (lowest sort order first).</summary>
    public List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) list.Add(c);
        // Stable: equal sort orders keep their creation order.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }
}

/// <summary>Tests shared by focus, pointer and drawing code.</summary>
public static class UiVisibility
{
    /// <summary>
    /// Whether an object is on screen for the UI: alive, active in the hierarchy, under at least one canvas
    /// and under no disabled canvas.
    /// </summary>
    public static bool IsShown(GameObject? go)
    {
        if (!go.IsAlive() || !go.ActiveInHierarchy) return false;
        var underCanvas = false;
        for (var o = go; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is not Canvas canvas || canvas.IsDestroyed) continue;
                if (!canvas.Enabled) return false;
                underCanvas = true;
            }
        }
        return underCanvas;
    }

    /// <summary>Whether the groups above the object let it be used (a group with Interactable off disables all below).</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { IsDestroyed: false, Enabled: true } group)
                {
                    if (!group.Interactable) return false;
                    if (group.IgnoreParentGroups) return true;
                }
        return true;
    }

    /// <summary>Combined opacity of the groups above (and on) the object.</summary>
    public static float GroupAlpha(GameObject go)
    {
        var alpha = 1f;
        for (var o = go; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { IsDestroyed: false, Enabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups) return alpha;
                }
        return alpha;
    }
}
