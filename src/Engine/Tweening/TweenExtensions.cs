using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Tweening;

/// <summary>Fluent settings for tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.DelayMs = Tween.ToMs(seconds);
        return tween;
    }

    /// <summary>Advance by real time (true) or game time (false, the default).</summary>
    public static T SetRealtime<T>(this T tween, bool realtime = true) where T : Tween
    {
        tween.UsesRealTime = realtime;
        return tween;
    }

    /// <summary>Links the tween to an object's liveness (and, if asked, its active state).</summary>
    public static T SetLink<T>(this T tween, EngineObject target, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        tween.Target = target ?? throw new ArgumentNullException(nameof(target));
        tween.Link = behaviour;
        return tween;
    }

    /// <summary>Runs once when the tween reaches its end (also through Complete or Kill(true)); not when killed.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action ?? throw new ArgumentNullException(nameof(action)));
        return tween;
    }

    /// <summary>Runs once when the tween is killed without completing.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnKill(action ?? throw new ArgumentNullException(nameof(action)));
        return tween;
    }

    /// <summary>Runs after every step that changed the tween's values.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action ?? throw new ArgumentNullException(nameof(action)));
        return tween;
    }
}

/// <summary>Something with a position to move (the UI layer's rect transform).</summary>
public interface IMoveTarget
{
    Vector3 Position { get; set; }
}

/// <summary>Something with a width and height to tween.</summary>
public interface ISizeTarget
{
    Vector2 Size { get; set; }
}

/// <summary>Something with a local scale to tween.</summary>
public interface IScaleTarget
{
    Vector3 LocalScale { get; set; }
}

/// <summary>Something drawn in a colour (the UI layer's graphics).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with a group opacity (the UI layer's canvas group).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>
/// Ready-made tweens for the target interfaces. A target that is an engine object becomes the tween's link
/// (killed without completing when destroyed unless <see cref="TweenSettings.SetLink{T}"/> says otherwise).
/// </summary>
public static class TargetTweens
{
    public static ValueTween<Vector3> MoveTo(this IMoveTarget target, Vector3 to, float duration) =>
        Linked(Manager(target).To(() => target.Position, v => target.Position = v, to, duration), target);

    public static ValueTween<Vector2> SizeTo(this ISizeTarget target, Vector2 to, float duration) =>
        Linked(Manager(target).To(() => target.Size, v => target.Size = v, to, duration), target);

    public static ValueTween<Vector3> ScaleTo(this IScaleTarget target, Vector3 to, float duration) =>
        Linked(Manager(target).To(() => target.LocalScale, v => target.LocalScale = v, to, duration), target);

    /// <summary>Uniform scale: all three axes to <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> ScaleTo(this IScaleTarget target, float to, float duration) =>
        target.ScaleTo(new Vector3(to, to, to), duration);

    public static ValueTween<Color> ColorTo(this IColorTarget target, Color to, float duration) =>
        Linked(Manager(target).To(() => target.Color, v => target.Color = v, to, duration), target);

    /// <summary>Fades the colour's alpha, keeping its RGB as they are while it runs.</summary>
    public static ValueTween<float> FadeTo(this IColorTarget target, float alpha, float duration) =>
        Linked(Manager(target).To(() => target.Color.A, a => target.Color = target.Color.WithAlpha(a), alpha, duration), target);

    /// <summary>Fades a group's opacity.</summary>
    public static ValueTween<float> AlphaTo(this IAlphaTarget target, float alpha, float duration) =>
        Linked(Manager(target).To(() => target.Alpha, a => target.Alpha = a, alpha, duration), target);

    private static TweenManager Manager(object target) =>
        (target as EngineObject)?.Runtime.Tweens ?? EngineRuntime.Current.Tweens;

    private static T Linked<T>(T tween, object target) where T : Tween
    {
        if (target is EngineObject obj) tween.SetLink(obj);
        return tween;
    }
}

/// <summary>Static access to the tweens of the engine running on this thread.</summary>
public static class Tweens
{
    private static TweenManager Manager => EngineRuntime.Current.Tweens;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) => Manager.To(getter, setter, to, duration);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Manager.To(getter, setter, to, duration);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => Manager.To(getter, setter, to, duration);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) => Manager.To(getter, setter, to, duration);
    public static Sequence Sequence() => Manager.Sequence();
    public static int Kill(EngineObject target, bool complete = false) => Manager.Kill(target, complete);
    public static void SetCapacity(int tweens, int sequences) => Manager.SetCapacity(tweens, sequences);
}
