namespace Hueline.Engine;

/// <summary>Fluent settings; each returns the tween it was called on, keeping its type for further chaining.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A custom shape for the progress (0..1 in, eased value out); ends are pinned to 0 and 1.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        tween.CustomEase = ease;
        return tween;
    }

    public static T SetEase<T>(this T tween, Curve curve) where T : Tween => tween.SetEase(curve.Evaluate);

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.Elapsed > 0) Log.Warning("delay set on a tween that is already running");
        tween.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1 = forever); a yoyo counts each direction as one loop.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1)
        {
            Log.Warning($"tween loop count {loops} is not usable; playing once");
            loops = 1;
        }
        if (loops < 0 && tween.Duration <= 0f && tween is not Sequence)
        {
            Log.Warning("an endless loop of zero length would never end; playing once");
            loops = 1;
        }
        if (loops < 0 && tween.Parent != null)
        {
            Log.Warning("endless loops inside a sequence play once");
            loops = 1;
        }
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Runs on real time: unaffected by the time scale and its cap on long frames.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.IgnoresTimeScale = ignore;
        return tween;
    }

    /// <summary>Ends the tween silently once <paramref name="owner"/> is destroyed (for targets that are not components, such as materials).</summary>
    public static T SetOwner<T>(this T tween, Component owner) where T : Tween
    {
        tween.Owner = owner;
        return tween;
    }

    /// <summary>Runs when the tween reaches its end or is killed with completion; never for an endless loop left to run.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Runs after each change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }
}
