/*
 * Maps progress from 0 to 1 onto a curve with the same ends.
 */
namespace Tidewell.Ui;

public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    BackOut,
}

internal static class UiEaseCurves
{
    /// <summary>
    /// BackOut overshoots before settling: 0.5 gives about 1.088.
    /// </summary>
    public static float Evaluate(UiEase ease, float t) => ease switch
    {
        UiEase.QuadIn => t * t,
        UiEase.QuadOut => t * (2f - t),
        UiEase.QuadInOut => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        UiEase.BackOut => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
        _ => t,
    };
}
