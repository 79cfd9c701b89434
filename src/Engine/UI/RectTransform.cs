using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object. Works y-up like the layouts screens are designed in: anchor (0, 0)
/// is the parent's bottom-left corner and (1, 1) its top-right; the anchored position is the pivot's offset
/// from the anchor reference point; the local scale scales the rectangle and its children about the pivot.
/// A rectangle with no rectangle above it fills the 1280×720 canvas.
/// </summary>
public sealed class RectTransform : Component, IMoveTarget, ISizeTarget, IScaleTarget
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors (for unstretched anchors: the size).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The anchored position as a 3D point (depth unused), for the engine's move tweens.</summary>
    Vector3 IMoveTarget.Position
    {
        get => AnchoredPosition;
        set => AnchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The nearest rectangle above this one, or null at the top of a canvas tree.</summary>
    public RectTransform? Parent
    {
        get
        {
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt is not null) return rt;
            }
            return null;
        }
    }

    /// <summary>The rectangle's size in its own (unscaled) units.</summary>
    public Vector2 Size
    {
        get => ComputeLocal(ParentLocalRect()).Size;
        set
        {
            var parentSize = ParentLocalRect().Size;
            SizeDelta = value - Vector2.Scale(anchorMax - anchorMin, parentSize);
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public Rect Rect => ComputeLocal(ParentLocalRect()).Local;

    /// <summary>The rectangle in canvas units, y-up (origin at the canvas's bottom-left), scales applied.</summary>
    public Rect WorldRect => LocalToWorld().Apply(Rect);

    /// <summary>The rectangle in canvas units, y-down (origin at the canvas's top-left): how it is drawn.</summary>
    public Rect ScreenRect => UiCanvasSpace.ToScreen(WorldRect);

    /// <summary>Anchors and pivot at one point, with a size: the common fixed-size control.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Whether a canvas point (y-up) lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>Maps the rectangle's own space to canvas space (y-up).</summary>
    public UiAffine LocalToWorld()
    {
        var parent = Parent;
        if (parent is null)
        {
            var (_, pivotPosition) = ComputeRoot();
            return UiAffine.Translate(pivotPosition).Then(ScaleOf(this));
        }
        var parentRect = parent.Rect;
        var parentToWorld = parent.LocalToWorld();
        var position = PivotPosition(parentRect);
        return parentToWorld.Compose(position, ScaleOf(this));
    }

    /// <summary>This rectangle's transform given its parent's rectangle and transform (used by the canvas walk).</summary>
    internal (Rect Local, UiAffine ToWorld) Resolve(Rect parentLocal, UiAffine parentToWorld, bool isRoot)
    {
        if (isRoot)
        {
            var (local, pivotPosition) = ComputeRoot();
            return (local, UiAffine.Translate(pivotPosition).Then(ScaleOf(this)));
        }
        var computed = ComputeLocal(parentLocal);
        return (computed.Local, parentToWorld.Compose(PivotPosition(parentLocal), ScaleOf(this)));
    }

    private (Rect Local, Vector2 PivotPosition) ComputeRoot()
    {
        var canvas = new Rect(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);
        var computed = ComputeLocal(canvas);
        return (computed.Local, PivotPosition(canvas));
    }

    private Rect ParentLocalRect() =>
        Parent?.Rect ?? new Rect(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);

    private (Rect Local, Vector2 Size) ComputeLocal(Rect parentLocal)
    {
        var size = Vector2.Scale(anchorMax - anchorMin, parentLocal.Size) + SizeDelta;
        var local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        return (local, size);
    }

    private Vector2 PivotPosition(Rect parentLocal)
    {
        var min = parentLocal.Position + Vector2.Scale(anchorMin, parentLocal.Size);
        var max = parentLocal.Position + Vector2.Scale(anchorMax, parentLocal.Size);
        var reference = min + Vector2.Scale(max - min, pivot);
        return reference + AnchoredPosition;
    }

    private static Vector2 ScaleOf(RectTransform rt) => new(rt.LocalScale.X, rt.LocalScale.Y);
}

/// <summary>A scale followed by a translation (UI rectangles are never rotated).</summary>
public readonly record struct UiAffine(Vector2 Scale, Vector2 Offset)
{
    public static UiAffine Identity => new(Vector2.One, Vector2.Zero);

    public static UiAffine Translate(Vector2 offset) => new(Vector2.One, offset);

    public Vector2 Apply(Vector2 point) => Vector2.Scale(point, Scale) + Offset;

    public Rect Apply(Rect rect)
    {
        var a = Apply(rect.Position);
        var b = Apply(new Vector2(rect.XMax, rect.YMax));
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>This transform after scaling local space by <paramref name="scale"/>.</summary>
    public UiAffine Then(Vector2 scale) => new(Vector2.Scale(Scale, scale), Offset);

    /// <summary>A child placed at <paramref name="position"/> in this space with its own <paramref name="scale"/>.</summary>
    public UiAffine Compose(Vector2 position, Vector2 scale) => new(Vector2.Scale(Scale, scale), Apply(position));

    public Vector2 InverseApply(Vector2 point) => new(
        Scale.X == 0 ? 0 : (point.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (point.Y - Offset.Y) / Scale.Y);
}

/// <summary>The logical canvas every screen is laid out on; the window scales and letterboxes it.</summary>
public static class UiCanvasSpace
{
    public const float Width = 1280f;
    public const float Height = 720f;

    /// <summary>y-up canvas rectangle to y-down drawing rectangle.</summary>
    public static Rect ToScreen(Rect world) => new(world.X, Height - world.YMax, world.Width, world.Height);

    public static Vector2 ToScreen(Vector2 world) => new(world.X, Height - world.Y);

    /// <summary>y-down drawing point (mouse) to y-up canvas point.</summary>
    public static Vector2 FromScreen(Vector2 screen) => new(screen.X, Height - screen.Y);
}
