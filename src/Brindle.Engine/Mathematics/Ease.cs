/*
 * Maps a tween's linear progress to a shaped one. Evaluate settles the ends of the range itself,
 * then picks one formula by the easing; the longer back, elastic and bounce shapes live in private
 * helpers. Those helpers do no range checks and rely on Evaluate's guards. No state is kept
 * between calls.
 */
namespace Brindle.Engine.Mathematics;

/// <summary>Evaluates <see cref="Easing"/> functions.</summary>
public static class Ease
{
    /// <summary>
    /// Depth of the back shapes' swing: with 1.70158 the InBack cubic dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress for t in 0..1 (t is clamped; NaN counts as 0). Every easing gives exactly
    /// 0 at t = 0 and exactly 1 at t = 1; back and elastic easings leave 0..1 in between.
    /// </summary>
    public static float Evaluate(this Easing easing, float t)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, also returns
        // here.
        if (!(t > 0f)) return 0f;
        // The end guards make the ends exact: the InExpo formula alone would give 2^-10 at 0, and
        // OutExpo 1 - 2^-10 at 1.
        if (t >= 1f) return 1f;
        // Here t lies strictly between 0 and 1, which keeps the square roots real. Undefined enum
        // values fall through to linear, as Linear does.
        return easing switch
        {
            Easing.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Easing.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Easing.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Easing.InQuad => t * t,
            Easing.OutQuad => 1f - (1f - t) * (1f - t),
            Easing.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            Easing.InCubic => t * t * t,
            Easing.OutCubic => 1f - Pow(1f - t, 3),
            Easing.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            Easing.InQuart => Pow(t, 4),
            Easing.OutQuart => 1f - Pow(1f - t, 4),
            Easing.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            Easing.InQuint => Pow(t, 5),
            Easing.OutQuint => 1f - Pow(1f - t, 5),
            Easing.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            Easing.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Easing.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Easing.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, 20f * t - 10f) / 2f
                : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Easing.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Easing.OutCirc => MathF.Sqrt(1f - Pow(t - 1f, 2)),
            Easing.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            Easing.InBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            Easing.OutBack => 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2),
            Easing.InOutBack => InOutBack(t),
            Easing.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (MathF.Tau / 3f)),
            Easing.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (MathF.Tau / 3f)) + 1f,
            Easing.InOutElastic => InOutElastic(t),
            Easing.InBounce => 1f - OutBounce(1f - t),
            Easing.OutBounce => OutBounce(t),
            Easing.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base, which OutBack needs for its cube
    /// of t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float InOutBack(float t)
    {
        // The larger factor offsets the halving of each half, so the dip stays near 0.1. Both
        // halves give 0.5 at t = 0.5.
        const float c = BackOvershoot * 1.525f;
        return t < 0.5f
            ? Pow(2f * t, 2) * ((c + 1f) * 2f * t - c) / 2f
            : (Pow(2f * t - 2f, 2) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
    }

    private static float InOutElastic(float t)
    {
        // At t = 0.5 the sine's argument is -1.125 * c, a quarter turn back, so both halves meet
        // at 0.5.
        const float c = MathF.Tau / 4.5f;
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
    }

    private static float OutBounce(float t)
    {
        // As n equals d squared, each arc but the last ends at 1, where the next begins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres the parabola on its low point: t = 0.5 becomes about -0.045, giving
        // 0.7656.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
