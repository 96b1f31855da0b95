namespace Quillfray.Engine.Animation;

/// <summary>Easing curves: progress in [0, 1] → eased progress; every curve maps 0 to 0 and 1 to 1.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow.</summary>
    InQuad,

    /// <summary>Ends slow.</summary>
    OutQuad,

    /// <summary>Slow at both ends.</summary>
    InOutQuad,

    /// <summary>Starts slower.</summary>
    InCubic,

    /// <summary>Ends slower.</summary>
    OutCubic,

    /// <summary>Slower at both ends.</summary>
    InOutCubic,

    /// <summary>Overshoots the end a little, then settles.</summary>
    OutBack,

    /// <summary>Pulls back a little before starting.</summary>
    InBack,

    /// <summary>Bounces into place like a dropped ball.</summary>
    OutBounce,

    /// <summary>Smooth sine in and out.</summary>
    InOutSine,
}

/// <summary>Evaluates <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.OutBack:
                var u = t - 1f;
                return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
            case Ease.InBack:
                return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default:
                return t;
        }
    }

    private static float Bounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
