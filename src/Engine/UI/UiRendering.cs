/*
 * Turns the object tree under each canvas into an ordered stream of graphics and clip changes,
 * which one visitor draws and another tests against a pointer. Both go through the same walk, so
 * what is hit matches what is drawn in order, rectangles and clipping. Drawing takes canvases from
 * lowest to highest and lets later graphics cover earlier ones; the raycast takes them from the
 * top down and stops at the first canvas with a hit. Pushes and pops of clips must nest, since
 * each clip covers exactly the children visited between them.
 */
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>Receives the graphics of a canvas in drawing order (later ones on top).</summary>
internal interface ICanvasVisitor
{
    /// <summary>
    /// The rectangle is the object's full one, not cut to the masks above it, so a visitor has to
    /// apply the current clip itself.
    /// </summary>
    void Graphic(Graphic graphic, Rect screenRect, float alpha, bool blocksRaycasts);
    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>
/// Walks one sorting canvas's tree: skips inactive objects, disabled and self-sorting nested canvases,
/// arranges layout groups, resolves every rectangle once, applies group opacity and clipping masks.
/// </summary>
internal static class CanvasWalker
{
    public static void Walk(Canvas canvas, ICanvasVisitor visitor)
    {
        var go = canvas.GameObject;
        var rt = go.GetComponent<RectTransform>();
        var parentRt = rt?.Parent;
        var parentLocal = parentRt?.Rect ?? new Rect(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);
        var parentToWorld = parentRt?.LocalToWorld() ?? UiAffine.Identity;
        // Starts at the parent because Visit applies the canvas's own group; counting it here too
        // would turn an opacity of 0.5 into 0.25.
        var alpha = go.Parent is null ? 1f : UiVisibility.GroupAlpha(go.Parent);
        Visit(go, canvas, parentLocal, parentToWorld, parentRt is null, alpha, true, visitor);
    }

    /// <summary>
    /// Depth first: an object's own graphics come before its children's, so children end up on top.
    /// An object without a rectangle passes its parent's rectangle and the root flag on unchanged.
    /// </summary>
    private static void Visit(GameObject go, Canvas root, Rect parentLocal, UiAffine parentToWorld, bool isRoot, float alpha, bool blocks, ICanvasVisitor visitor)
    {
        if (!go.ActiveSelf) return;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        RectMask? mask = null;
        LayoutGroup? layout = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    continue;
                // The root is exempt because it may itself override sorting and would otherwise
                // end its own walk here. Other self-sorting canvases are left out since DrawOrder
                // lists them for a walk of their own.
                case Canvas c when !ReferenceEquals(c, root):
                    if (!c.Enabled || c.OverrideSorting) return;
                    break;
                case RectTransform r:
                    rt ??= r;
                    break;
                case CanvasGroup g when g.Enabled:
                    group ??= g;
                    break;
                case RectMask m when m.Enabled:
                    mask ??= m;
                    break;
                case LayoutGroup l when l.Enabled:
                    layout ??= l;
                    break;
            }
        }

        if (group is not null)
        {
            // With 0.5 from above and 0.8 here the result is 0.4, or 0.8 when the group ignores
            // its parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        Rect local = parentLocal;
        var toWorld = parentToWorld;
        if (rt is not null)
        {
            // Runs before this rectangle and the children are resolved, so that they pick up what
            // the layout sets in this same walk.
            layout?.Arrange(rt);
            (local, toWorld) = rt.Resolve(parentLocal, parentToWorld, isRoot);
            isRoot = false;
        }
        var screen = UiCanvasSpace.ToScreen(toWorld.Apply(local));

        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true } graphic)
                visitor.Graphic(graphic, screen, alpha, blocks);

        // Pushed after the object's own graphics, so a mask clips its children but not the image
        // on the same object.
        if (mask is not null) visitor.PushClip(screen);
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], root, local, toWorld, isRoot, alpha, blocks, visitor);
        if (mask is not null) visitor.PopClip();
    }
}

/// <summary>Draws every shown canvas of an engine, lowest sort order first, one renderer batch per canvas.</summary>
public static class UiDrawing
{
    public static void DrawAll(EngineRuntime runtime, IUiRenderer renderer)
    {
        var visitor = new DrawVisitor(renderer);
        var ui = UiSystem.Of(runtime);
        foreach (var canvas in ui.DrawOrder())
        {
            // DrawOrder looks at the canvas itself; this also drops one that sits under a disabled
            // canvas.
            if (!UiVisibility.IsShown(canvas.GameObject)) continue;
            renderer.Begin(canvas);
            try
            {
                CanvasWalker.Walk(canvas, visitor);
            }
            catch (Exception ex)
            {
                // One broken canvas must not stop the frame; the same failure is reported once, not every frame.
                var text = $"Drawing the canvas '{canvas.Name}' failed: {ex}";
                if (text != ui.LastDrawError) Diagnostics.EngineConsole.Error(text);
                ui.LastDrawError = text;
            }
            finally
            {
                // Runs after a failure too, so each Begin has its End before the next canvas
                // starts.
                renderer.End();
            }
        }
    }

    private sealed class DrawVisitor(IUiRenderer renderer) : ICanvasVisitor
    {
        public void Graphic(Graphic graphic, Rect screenRect, float alpha, bool blocksRaycasts) => graphic.Draw(renderer, screenRect, alpha);
        public void PushClip(Rect screenRect) => renderer.PushClip(screenRect);
        public void PopClip() => renderer.PopClip();
    }
}

/// <summary>Finds the topmost pointer-catching graphic under a point.</summary>
public static class UiRaycaster
{
    /// <summary>The object of the topmost graphic with <see cref="Graphic.RaycastTarget"/> under <paramref name="screenPoint"/> (canvas units, y down), or null.</summary>
    public static GameObject? Raycast(UiSystem ui, Vector2 screenPoint)
    {
        var order = ui.DrawOrder();
        var visitor = new HitVisitor(screenPoint);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var canvas = order[i];
            if (!UiVisibility.IsShown(canvas.GameObject)) continue;
            visitor.Hit = null;
            CanvasWalker.Walk(canvas, visitor);
            if (visitor.Hit is not null) return visitor.Hit;
        }
        return null;
    }

    private sealed class HitVisitor(Vector2 point) : ICanvasVisitor
    {
        private readonly Stack<Rect> clips = new();
        public GameObject? Hit;

        public void Graphic(Graphic graphic, Rect screenRect, float alpha, bool blocksRaycasts)
        {
            // Opacity plays no part, so a fully transparent image still catches the pointer.
            if (!graphic.RaycastTarget || !blocksRaycasts || !screenRect.Contains(point)) return;
            if (clips.Count > 0 && !clips.Peek().Contains(point)) return;
            // Overwrites any earlier hit: graphics arrive bottom to top, so the last match is the
            // topmost.
            Hit = graphic.GameObject;
        }

        /// <summary>
        /// Each entry is already cut to the ones below it, so testing the top of the stack covers
        /// all enclosing masks.
        /// </summary>
        public void PushClip(Rect screenRect) => clips.Push(clips.Count > 0 ? Intersect(clips.Peek(), screenRect) : screenRect);
        public void PopClip() => clips.Pop();
    }

    /// <summary>
    /// The smallest rectangle around both, gaps included: spans 0..10 and 20..30 give 0..30.
    /// </summary>
    internal static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    /// <summary>
    /// Rectangles that don't meet give a size of zero, not a negative one: spans 0..10 and 20..30
    /// give x 20 and width 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}

/// <summary>Clips the drawing and the pointer of everything below to this object's rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component { }
