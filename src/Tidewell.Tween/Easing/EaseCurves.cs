/*
 * Turns linear progress into eased progress without keeping any state. Evaluate clamps its input,
 * then computes the chosen curve inline or through the InOut, Pow and OutBounce helpers, which
 * rely on that clamp. Back and Elastic results can leave 0..1, so callers must not assume a
 * bounded result.
 */
namespace Tidewell.Tween;

/// <summary>The easing equations: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every curve).</summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the Back curves overshoot: InBack at 0.5 gives 2.70158 · 0.125 − 1.70158 ·
    /// 0.25, about −0.088.
    /// </summary>
    private const float BackAmount = 1.70158f;
    private const float BackInOutAmount = BackAmount * 1.525f;
    /// <summary>
    /// A factor that turns the sine argument into radians, not a length: with 10t, one full swing
    /// takes 0.3 of progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>Eased progress for <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test matters: comparisons with NaN are false, so t <= 0f would let it
        // through.
        if (!(t > 0f)) t = 0f; // NaN lands on the start
        else if (t > 1f) t = 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            // The power alone would give 2^-10, about 0.001, at 0, so the exact end is returned
            // separately.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            // The clamp keeps the root's operand from going negative, which would yield NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) * 0.5f;
            case Ease.InBack: return (BackAmount + 1f) * t * t * t - BackAmount * t * t;
            case Ease.OutBack:
            {
                // Runs from −1 to 0, so the cubic and square terms cancel the 1 at the start and
                // vanish at the end.
                float u = t - 1f;
                return 1f + (BackAmount + 1f) * u * u * u + BackAmount * u * u;
            }
            case Ease.InOutBack:
                return t < 0.5f
                    ? 4f * t * t * ((BackInOutAmount + 1f) * 2f * t - BackInOutAmount) * 0.5f
                    : (Pow(2f * t - 2f, 2) * ((BackInOutAmount + 1f) * (2f * t - 2f) + BackInOutAmount) + 2f) * 0.5f;
            case Ease.InElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (t == 0f || t == 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                if (t == 0f || t == 1f) return t;
                // The halves meet at 0.5: the sine argument there is −π/2, so both formulas give
                // 0.5.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) * 0.5f + 1f;
            // An In bounce is the Out bounce flipped in time and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // Linear has no case of its own and lands here, as does an undefined ease.
            default: return t;
        }
    }

    // The symmetric power curve: t^n scaled into the first half, mirrored into the second.
    private static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(-2f * t + 2f, power) * 0.5f;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        // This is d squared, so the first arc reaches 1 at 1/d, where the next begins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Later arcs measure t from their own low point, dipping to the added constant and
        // returning to 1: an input of 0.5 becomes about −0.045 and gives 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
