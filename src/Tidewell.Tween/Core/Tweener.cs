using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>
/// A tween of one value, read through a getter and written through a setter. Made by the <c>To</c> methods,
/// it plays from the manager's next update with the <see cref="Ease.OutQuad"/> curve unless told otherwise.
/// </summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration, Ease.OutQuad) { }

    /// <summary>Animates a float from its value when the tween starts to <paramref name="endValue"/>.</summary>
    public static Tweener To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        Play(new ValueTweener<float, FloatMath>(getter, setter, endValue, duration));

    public static Tweener To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        Play(new ValueTweener<Vector2, Vector2Math>(getter, setter, endValue, duration));

    public static Tweener To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        Play(new ValueTweener<Vector3, Vector3Math>(getter, setter, endValue, duration));

    public static Tweener To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        Play(new ValueTweener<Color, ColorMath>(getter, setter, endValue, duration));

    private static Tweener Play(Tweener tweener)
    {
        TweenManager.Register(tweener);
        return tweener;
    }
}
