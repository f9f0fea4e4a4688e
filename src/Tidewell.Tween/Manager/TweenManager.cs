using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>
/// Plays every tween that is not inside a sequence, in the order they were made, once per frame from the hidden
/// scene object "[TweenRunner]". Also finds tweens by id or target to control them together.
/// </summary>
/// <remarks>
/// A frame with running tweens allocates nothing. Tweens made during a frame's pass wait for the next frame.
/// A tween whose setter or callback throws is logged and dropped without further callbacks, so one fault cannot
/// stop the others. When the runner object is destroyed (an engine reset) every tween is dropped silently.
/// </remarks>
public static class TweenManager
{
    private static readonly Predicate<Tween> isFinished = static t => t.IsKilled || t.parent is not null;
    private static readonly List<Tween> tweens = new();
    private static readonly List<Tween> madeDuringPass = new();
    private static bool inPass;
    private static TweenRunner? runner;

    /// <summary>Tweens being played (paused and delayed ones included), not counting those inside sequences.</summary>
    public static int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (Tween t in tweens) if (IsLive(t)) count++;
            foreach (Tween t in madeDuringPass) if (IsLive(t)) count++;
            return count;
        }
    }

    internal static void Register(Tween tween)
    {
        EnsureRunner();
        (inPass ? madeDuringPass : tweens).Add(tween);
    }

    /// <summary>One frame: each tween advances by scaled time, or by unscaled time when it is independent.</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        inPass = true;
        bool finished = false;
        try
        {
            int count = tweens.Count;
            for (int i = 0; i < count; i++)
            {
                Tween t = tweens[i];
                if (!IsLive(t))
                {
                    finished = true;
                    continue;
                }
                try
                {
                    if (t.TargetIsGone) t.Kill();
                    else t.Advance(t.independentUpdate ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    t.Discard();
                }
                if (t.IsKilled) finished = true;
            }
        }
        finally
        {
            inPass = false;
        }
        if (finished) tweens.RemoveAll(isFinished);
        if (madeDuringPass.Count > 0)
        {
            tweens.AddRange(madeDuringPass);
            madeDuringPass.Clear();
        }
    }

    /// <summary>Kills the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false) =>
        ForMatching(idOrTarget, complete ? static t => t.Kill(true) : static t => t.Kill());

    /// <summary>Completes the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Complete(object? idOrTarget) => ForMatching(idOrTarget, static t => t.Complete());

    public static int Pause(object? idOrTarget) => ForMatching(idOrTarget, static t => t.Pause());

    public static int Play(object? idOrTarget) => ForMatching(idOrTarget, static t => t.Play());

    public static int Restart(object? idOrTarget) => ForMatching(idOrTarget, static t => t.Restart());

    /// <summary>True when a live tween has this id or target.</summary>
    public static bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget is null) return false;
        foreach (Tween t in tweens) if (IsLive(t) && Matches(t, idOrTarget)) return true;
        foreach (Tween t in madeDuringPass) if (IsLive(t) && Matches(t, idOrTarget)) return true;
        return false;
    }

    /// <summary>Kills every tween (OnKill fires for each); returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        Tween[] all = Snapshot(null);
        foreach (Tween t in all) t.Kill(complete);
        return all.Length;
    }

    private static int ForMatching(object? idOrTarget, Action<Tween> action)
    {
        if (idOrTarget is null) return 0;
        // A copy: callbacks fired by the action may make or kill tweens.
        Tween[] matching = Snapshot(idOrTarget);
        foreach (Tween t in matching) action(t);
        return matching.Length;
    }

    private static Tween[] Snapshot(object? idOrTarget)
    {
        var found = new List<Tween>();
        foreach (Tween t in tweens) if (IsLive(t) && (idOrTarget is null || Matches(t, idOrTarget))) found.Add(t);
        foreach (Tween t in madeDuringPass) if (IsLive(t) && (idOrTarget is null || Matches(t, idOrTarget))) found.Add(t);
        return found.ToArray();
    }

    private static bool IsLive(Tween t) => !t.IsKilled && t.parent is null;

    // Engine objects match by reference only: a destroyed one compares equal to every other destroyed one.
    private static bool Matches(Tween t, object key)
    {
        if (ReferenceEquals(t.targetValue, key) || ReferenceEquals(t.idValue, key)) return true;
        return key is not EngineObject && t.idValue is not null and not EngineObject && t.idValue.Equals(key);
    }

    private static void EnsureRunner()
    {
        if (runner is not null && !runner.IsDestroyed) return;
        var host = new SceneObject(TweenRunner.ObjectName);
        host.KeepAcrossScenes();
        runner = host.AddComponent<TweenRunner>();
    }

    internal static void RunnerDestroyed(TweenRunner destroyed)
    {
        if (!ReferenceEquals(runner, destroyed)) return;
        runner = null;
        foreach (Tween t in tweens) t.Discard();
        foreach (Tween t in madeDuringPass) t.Discard();
        tweens.Clear();
        madeDuringPass.Clear();
    }
}
