/*
 * Each extension method wraps a renderer's colour in a getter and a setter, hands both to
 * Tweener.To with the end value and duration, and tags the tween with the renderer as target.
 * Colour tweens write the whole colour, while fades read and write alpha through WithAlpha.
 */
using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>Tweens of a renderer's colour, or of its alpha alone (a fade); the renderer is the target.</summary>
public static class RendererShortcuts
{
    public static Tweener TweenColor(this SpriteRenderer renderer, Color endValue, float duration)
    {
        // Checked here because the lambdas below touch the renderer only when they run, so a null
        // would otherwise surface far from the caller.
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweener.To(() => renderer.color, c => renderer.color = c, endValue, duration).SetTarget(renderer);
    }

    public static Tweener TweenColor(this ShapeRenderer renderer, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The setter replaces alpha too, so a fade running on the same renderer competes with this
        // tween.
        return Tweener.To(() => renderer.color, c => renderer.color = c, endValue, duration).SetTarget(renderer);
    }

    public static Tweener TweenColor(this TextRenderer renderer, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweener.To(() => renderer.color, c => renderer.color = c, endValue, duration).SetTarget(renderer);
    }

    /// <summary>Fades the alpha to <paramref name="endAlpha"/>; red, green and blue stay free for other tweens.</summary>
    public static Tweener TweenFade(this SpriteRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The setter rereads the current colour on each write; capturing it once would undo
        // another tween's red, green and blue.
        return Tweener.To(() => renderer.color.a, a => renderer.color = WithAlpha(renderer.color, a), endAlpha, duration).SetTarget(renderer);
    }

    public static Tweener TweenFade(this ShapeRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweener.To(() => renderer.color.a, a => renderer.color = WithAlpha(renderer.color, a), endAlpha, duration).SetTarget(renderer);
    }

    public static Tweener TweenFade(this TextRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweener.To(() => renderer.color.a, a => renderer.color = WithAlpha(renderer.color, a), endAlpha, duration).SetTarget(renderer);
    }

    /// <summary>
    /// For example, (1, 0.5, 0, 1) with a = 0.25 gives (1, 0.5, 0, 0.25); a is not clamped here.
    /// </summary>
    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
