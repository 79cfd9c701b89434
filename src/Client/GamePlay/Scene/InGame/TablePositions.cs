
using Hwatu.Engine;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>Canvas-space positions of a rectangle's pivot, for things that fly between unrelated parents.</summary>
public static class TablePositions
{
    public static Vector2 GetWorldPosition(this RectTransform rect)
    {
        var world = rect.WorldRect;
        return new Vector2(world.X + rect.Pivot.X * world.Width, world.Y + rect.Pivot.Y * world.Height);
    }

    public static void SetWorldPosition(this RectTransform rect, Vector2 position)
    {
        var scale = rect.Parent?.LocalToWorld().Scale ?? Vector2.One;
        var delta = position - rect.GetWorldPosition();
        rect.AnchoredPosition += new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
    }
}

/// <summary>Moves in canvas space, linked to the moved object.</summary>
public static class TablePositionTweens
{
    public static Hwatu.Engine.Tweening.Tween MoveWorld(RectTransform rect, Vector2 to, float seconds) =>
        Hwatu.Engine.Tweening.TweenSettings.SetLink(
            Hwatu.Engine.Tweening.Tweens.To(() => rect.GetWorldPosition(), p => rect.SetWorldPosition(p), to, seconds), rect.GameObject);
}
