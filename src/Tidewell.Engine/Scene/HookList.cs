using System.Runtime.InteropServices;

namespace Tidewell.Engine;

/// <summary>
/// The behaviours that override one per-frame hook, in the order they were added. Destroyed entries are
/// skipped while a pass runs and swept out before the next pass, so hooks may add or destroy components freely.
/// </summary>
internal sealed class HookList
{
    private static readonly Predicate<BehaviourComponent> isDestroyed = static b => b.IsDestroyed;
    private readonly List<BehaviourComponent> items = new();
    private bool hasDestroyed;

    public int Count => items.Count;

    public void Add(BehaviourComponent b) => items.Add(b);

    public void MarkDestroyed() => hasDestroyed = true;

    public void Clear()
    {
        items.Clear();
        hasDestroyed = false;
    }

    /// <summary>Sweeps destroyed entries; call only between passes.</summary>
    public void Sweep()
    {
        if (!hasDestroyed) return;
        items.RemoveAll(isDestroyed);
        hasDestroyed = false;
    }

    /// <summary>
    /// Calls the hook on every started, active and enabled behaviour present when the pass began; behaviours added
    /// during the pass wait for the next one. The invoker is a struct so each pass compiles to a direct loop.
    /// </summary>
    public void Run<THook>() where THook : struct, IHookInvoker
    {
        Sweep();
        // A span over the backing array: entries added during the pass may move the list to a new array, but the
        // old one still holds every entry present when the pass began, which is exactly what this pass calls.
        ReadOnlySpan<BehaviourComponent> snapshot = CollectionsMarshal.AsSpan(items);
        int i = 0;
        while (i < snapshot.Length)
        {
            // One protected region around the whole loop keeps the loop tight; a failure resumes after the culprit.
            try
            {
                for (; i < snapshot.Length; i++)
                {
                    BehaviourComponent b = snapshot[i];
                    if (b is null) return; // the world was reset from inside a hook
                    if (b.started && b.IsRunnable) default(THook).Invoke(b);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                i++;
            }
        }
    }
}
