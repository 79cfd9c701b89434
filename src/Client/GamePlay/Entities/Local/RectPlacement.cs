using Hwatu.Engine;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Entities;

/// <summary>Where a rectangle's pivot lies on the canvas, and moving it there whatever its parent.</summary>
public static class RectPlacement
{
    public static Vector2 WorldPosition(this RectTransform rect) => rect.LocalToWorld().Apply(Vector2.Zero);

    public static void SetWorldPosition(this RectTransform rect, Vector2 world)
    {
        var delta = world - rect.WorldPosition();
        var parentScale = rect.Parent?.LocalToWorld().Scale ?? Vector2.One;
        rect.AnchoredPosition += new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }
}
