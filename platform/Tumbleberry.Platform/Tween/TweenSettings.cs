namespace Tumbleberry.Platform.Tween;

/// <summary>Fluent settings of any tween; each returns the tween as its own type.</summary>
public static class TweenSettings
{
    public static T WithEase<T>(this T tween, Ease ease)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEase(ease);
        return tween;
    }

    /// <summary>Shapes progress with a curve over 0..1 (an animation curve's evaluation) instead of an ease.</summary>
    public static T WithCurve<T>(this T tween, Func<float, float> curve)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetCurve(curve);
        return tween;
    }

    public static T WithDelay<T>(this T tween, float seconds)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops for ever.</summary>
    public static T Repeat<T>(this T tween, int loops, LoopMode mode = LoopMode.Restart)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoops(loops, mode);
        return tween;
    }

    /// <summary>Runs on real time, so a time scale of 0 does not stop it.</summary>
    public static T Unscaled<T>(this T tween, bool unscaled = true)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetUnscaled(unscaled);
        return tween;
    }

    /// <summary>Ties the tween to an owner: killed with it by owner, and dead with it when it is a destroyed scene object or component.</summary>
    public static T OwnedBy<T>(this T tween, object? owner)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOwner(owner);
        return tween;
    }

    /// <summary>Keeps the tween after it completes, so it can be rewound and played again.</summary>
    public static T KeepAfterComplete<T>(this T tween)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetKeep();
        return tween;
    }

    public static T WhenComplete<T>(this T tween, Action callback)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AddCompleted(callback);
        return tween;
    }

    public static T WhenKilled<T>(this T tween, Action callback)
        where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AddKilled(callback);
        return tween;
    }
}
