using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// A named animation of a component's children: items that each tween one number of one child. Playing starts
/// every item at its time; when the last ends, the play-complete callback runs once. Hooks run when the item
/// carrying their label starts.
/// </summary>
public sealed class UiTransition
{
    private readonly List<UiTransitionItem> items;
    private readonly Dictionary<string, UiTransitionHook> hooks = new(StringComparer.Ordinal);
    private readonly List<UiTweener> running = new();
    private UiPlayCompleteCallback? onComplete;
    private int pending;

    public UiTransition(UiComponent owner, string name, IEnumerable<UiTransitionItem> items)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.items = [.. items];
    }

    public UiComponent owner { get; }
    public string name { get; }
    public IReadOnlyList<UiTransitionItem> transitionItems => items;
    public bool playing { get; private set; }

    /// <summary>Seconds from the start to the end of the last item.</summary>
    public float totalDuration { get { float end = 0f; foreach (var i in items) end = MathF.Max(end, i.time + i.duration); return end; } }

    public void SetHook(string label, UiTransitionHook? hook)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (hook is null) hooks.Remove(label);
        else hooks[label] = hook;
    }

    public void Play() => Play(null);

    /// <summary>Plays from the start; a transition already playing is stopped first (its callback does not run).</summary>
    public void Play(UiPlayCompleteCallback? onComplete)
    {
        StopTweens();
        this.onComplete = onComplete;
        playing = true;
        pending = items.Count;
        if (pending == 0) { Complete(); return; }
        foreach (UiTransitionItem item in items)
        {
            UiObject? target = owner.GetChild(item.target);
            if (target is null) EngineLog.Warning($"Transition \"{name}\" of {owner}: no child \"{item.target}\".");
            Set(target, item.property, item.from);
            UiTweener t = UiTween.To(item.from, item.to, item.duration).SetDelay(item.time).SetEase(item.ease).SetTarget(this);
            t.OnStart(() => { if (item.label is not null && hooks.TryGetValue(item.label, out UiTransitionHook? h)) h(); });
            t.OnUpdate(tw => Set(target, item.property, tw.value));
            t.OnComplete(ItemDone);
            running.Add(t);
        }
    }

    /// <summary>Stops playing; with <paramref name="setToComplete"/> every item jumps to its end and the callback runs.</summary>
    public void Stop(bool setToComplete = true)
    {
        if (!playing) return;
        if (setToComplete)
        {
            foreach (UiTweener t in running.ToArray()) t.Kill(complete: true);
            return;
        }
        StopTweens();
        playing = false;
        onComplete = null;
    }

    private void ItemDone()
    {
        if (--pending == 0) Complete();
    }

    private void Complete()
    {
        running.Clear();
        playing = false;
        UiPlayCompleteCallback? callback = onComplete;
        onComplete = null;
        try { callback?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void StopTweens()
    {
        foreach (UiTweener t in running) t.Kill();
        running.Clear();
    }

    private static void Set(UiObject? target, UiTransitionProperty property, float value)
    {
        if (target is null) return;
        switch (property)
        {
            case UiTransitionProperty.X: target.x = value; break;
            case UiTransitionProperty.Y: target.y = value; break;
            case UiTransitionProperty.Alpha: target.alpha = value; break;
        }
    }
}
