/*
 * Animates one value between a start read once and a fixed end. Tween.Goto runs Startup before the
 * first Apply, which fills the start value and change that Apply and Rewind depend on.
 */
namespace Tidewell.Tween;

/// <summary>A tweener over one value type; <typeparamref name="TMath"/> supplies its arithmetic.</summary>
internal sealed class ValueTweener<T, TMath> : Tweener
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    private readonly TweenGetter<T> getter;
    private readonly TweenSetter<T> setter;
    private readonly T endValue;
    private T startValue;
    private T change;

    public ValueTweener(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endValue = endValue;
    }

    internal override void Startup()
    {
        startValue = getter();
        change = TMath.Subtract(endValue, startValue);
    }

    internal override void Apply(int loop, float position)
    {
        // Progress is mirrored before easing, so a backward yoyo loop retraces the forward curve.
        float eased = EaseCurves.Evaluate(easeKind, LoopProgress(loop, position));
        T from = startValue;
        T to = endValue;
        if (loopKind == LoopType.Incremental && loop > 0)
        {
            // Both ends shift by whole changes: from 2 to 5, loop 2 has offset 6 and runs from 8
            // to 11.
            T offset = TMath.Scale(change, loop);
            from = TMath.Add(from, offset);
            to = TMath.Add(to, offset);
        }
        setter(TMath.Lerp(from, to, eased));
    }

    internal override void Rewind()
    {
        // A destroyed target gets no write.
        if (!TargetIsGone) setter(startValue);
    }
}
