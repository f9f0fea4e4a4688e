/*
 * Checks the easing functions as pure maths, without tweens or frames: EaseCurves.Evaluate takes
 * an ease and a time t and returns the progress. Two theories run over every member of the Ease
 * enum and test rules shared by the curves, the others list chosen curves and test exact values,
 * mirroring, overshoot and monotony. Sampled loops stand in for the whole curve, so a fault
 * narrower than the step can slip through.
 */
namespace Tidewell.Tween.Tests.Easing;

public sealed class EaseCurveTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added ease is held to the shared rules without
    /// touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndClampsOutsideIt(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 give the nearest end, and NaN counts as 0, so a bad time cannot
        // spread into a tweened value.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 7f), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, float.NaN), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void InOutCurvesAreSymmetricAboutTheMiddle(Ease ease)
    {
        // Eases are picked by name: one that does not begin with InOut returns here with nothing
        // asserted.
        if (!ease.ToString().StartsWith("InOut", StringComparison.Ordinal)) return;
        Assert.Equal(0.5f, EaseCurves.Evaluate(ease, 0.5f), 4);
        // Points equally far from the middle must add up to 1: InOutQuad gives 0.02 at 0.1 and
        // 0.98 at 0.9.
        foreach (float t in new[] { 0.1f, 0.2f, 0.3f, 0.4f })
            Assert.Equal(1f, EaseCurves.Evaluate(ease, t) + EaseCurves.Evaluate(ease, 1f - t), 4);
    }

    /// <summary>
    /// Worked values for fixed points: InExpo at 0.5 is 2 to the power -5 = 0.03125, and InBounce
    /// there is 1 - 0.765625, the mirror of OutBounce. InBack is negative because it pulls back
    /// before it moves forward.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void CurvesHaveTheirStandardValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void OutIsInMirroredAndInStaysBelowLinearEarly(Ease inEase, Ease outEase)
    {
        // Out at t equals 1 minus In at 1 - t. For the quad pair at 0.25: InQuad(0.75) = 0.5625,
        // and OutQuad(0.25) = 0.4375.
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - EaseCurves.Evaluate(inEase, 1f - t), EaseCurves.Evaluate(outEase, t), 4);
        Assert.True(EaseCurves.Evaluate(inEase, 0.25f) < 0.25f);
        Assert.True(EaseCurves.Evaluate(outEase, 0.25f) > 0.25f);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void SpringyCurvesOvershootTheEnd(Ease ease)
    {
        float highest = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f) highest = MathF.Max(highest, EaseCurves.Evaluate(ease, t));
        // The peak must clear the end by more than 5%, far beyond what rounding could cause.
        Assert.True(highest > 1.05f, $"{ease} peaks at {highest}");
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void MonotoneCurvesNeverStepBack(Ease ease)
    {
        float previous = 0f;
        for (float t = 0.01f; t <= 1f; t += 0.01f)
        {
            float now = EaseCurves.Evaluate(ease, t);
            // The 1e-6 slack absorbs float rounding where a curve is nearly flat.
            Assert.True(now >= previous - 1e-6f, $"{ease} drops at {t}");
            Assert.InRange(now, 0f, 1f + 1e-6f);
            previous = now;
        }
    }
}
