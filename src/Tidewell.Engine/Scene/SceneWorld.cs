using System.Buffers;

namespace Tidewell.Engine;

/// <summary>
/// Every live scene object, the behaviours whose hooks the frame loop calls (one list per per-frame hook,
/// holding only overriders) and the colliders and bodies the physics step reads.
/// </summary>
internal static class SceneWorld
{
    private static readonly Predicate<SceneObject> objectGone = static o => o.IsDestroyed;
    private static readonly Predicate<BehaviourComponent> startedOrGone = static b => b.started || b.IsDestroyed;
    private static readonly List<SceneObject> objects = new();
    private static bool objectsHaveDestroyed;

    // Behaviours not started yet, in the order they were added.
    private static readonly List<BehaviourComponent> pendingStart = new();

    internal static readonly HookList fixedUpdate = new();
    internal static readonly HookList update = new();
    internal static readonly HookList lateUpdate = new();
    internal static readonly HookList onGui = new();
    internal static readonly HookList drawGizmos = new();

    public static IReadOnlyList<SceneObject> Objects
    {
        get
        {
            SweepObjects();
            return objects;
        }
    }

    public static void Register(SceneObject o) => objects.Add(o);

    // Sweeping is deferred so that destroying many objects (a scene load) stays linear.
    public static void Unregister(SceneObject o) => objectsHaveDestroyed = true;

    /// <summary>Drops destroyed entries from the world's lists; the frame loop calls it once per frame.</summary>
    public static void Sweep()
    {
        SweepObjects();
        PhysicsWorld.Sweep();
    }

    /// <summary>Tells the behaviours of an object that its renderer left every camera's view (the renderer calls it).</summary>
    public static void NotifyBecameInvisible(SceneObject o)
    {
        if (o.IsDestroyed) return;
        ForEachBehaviour(o, HookMask.OnBecameInvisible, static (b, _) => b.OnBecameInvisible(), 0);
    }

    private static void SweepObjects()
    {
        if (!objectsHaveDestroyed) return;
        objects.RemoveAll(objectGone);
        objectsHaveDestroyed = false;
    }

    public static SceneObject? Find(string name)
    {
        foreach (SceneObject o in objects)
            if (!o.IsDestroyed && o.name == name) return o;
        return null;
    }

    /// <summary>Root objects at this moment, a copy the caller may destroy from.</summary>
    public static SceneObject[] RootsSnapshot()
    {
        SweepObjects();
        return objects.Where(o => o.parent is null).ToArray();
    }

    public static void ComponentAdded(Component c)
    {
        PhysicsWorld.ComponentAdded(c);
        if (c is not BehaviourComponent b) return;
        b.hooks = HookTable.For(b.GetType());
        b.RefreshRunning();
        pendingStart.Add(b);
        if (b.HasHook(HookMask.FixedUpdate)) fixedUpdate.Add(b);
        if (b.HasHook(HookMask.Update)) update.Add(b);
        if (b.HasHook(HookMask.LateUpdate)) lateUpdate.Add(b);
        if (b.HasHook(HookMask.OnGUI)) onGui.Add(b);
        if (b.HasHook(HookMask.OnDrawGizmos)) drawGizmos.Add(b);
        Call(b, HookMask.Awake, static x => x.Awake());
        if (b.IsRunnable) Call(b, HookMask.OnEnable, static x => x.OnEnable());
    }

    /// <summary>The component is already marked destroyed and detached from its object's list.</summary>
    public static void ComponentRemoved(Component c, bool wasRunning)
    {
        PhysicsWorld.ComponentRemoved(c);
        if (c is not BehaviourComponent b) return;
        b.RefreshRunning();
        if (wasRunning) Call(b, HookMask.OnDisable, static x => x.OnDisable());
        Call(b, HookMask.OnDestroy, static x => x.OnDestroy());
        b.StopAllRoutines();
        if (b.HasHook(HookMask.FixedUpdate)) fixedUpdate.MarkDestroyed();
        if (b.HasHook(HookMask.Update)) update.MarkDestroyed();
        if (b.HasHook(HookMask.LateUpdate)) lateUpdate.MarkDestroyed();
        if (b.HasHook(HookMask.OnGUI)) onGui.MarkDestroyed();
        if (b.HasHook(HookMask.OnDrawGizmos)) drawGizmos.MarkDestroyed();
    }

    public static void EnabledChanged(BehaviourComponent b)
    {
        if (b.IsDestroyed || !b.Owner!.activeInWorld) return;
        if (b.enabled) Call(b, HookMask.OnEnable, static x => x.OnEnable());
        else Call(b, HookMask.OnDisable, static x => x.OnDisable());
    }

    /// <summary>The object's effective active state changed; its enabled behaviours hear of it.</summary>
    public static void ActiveChanged(SceneObject o, bool active)
    {
        IReadOnlyList<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is BehaviourComponent b) b.RefreshRunning();
        // Each hook re-checks the state: an earlier hook may have flipped the object back.
        if (active) ForEachBehaviour(o, HookMask.OnEnable, static (b, _) => { if (b.IsRunnable) b.OnEnable(); }, 0);
        else ForEachBehaviour(o, HookMask.OnDisable, static (b, _) => { if (b.enabled && !b.IsRunnable) b.OnDisable(); }, 0);
    }

    /// <summary>Start for every behaviour added before this phase that is active and enabled now.</summary>
    public static void RunStart()
    {
        int count = pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            BehaviourComponent b = pendingStart[i];
            if (b.started || !b.IsRunnable) continue;
            b.started = true;
            Call(b, HookMask.Start, static x => x.Start());
        }
        if (count > 0) pendingStart.RemoveAll(startedOrGone);
    }

    /// <summary>
    /// Calls a hook on each behaviour of one object that overrides it and is active and enabled, over a copy of
    /// the component list so the hook may add or remove components. The copy is pooled: no steady-state allocation.
    /// </summary>
    public static void ForEachBehaviour<TArg>(SceneObject o, HookMask hook, Action<BehaviourComponent, TArg> call, TArg arg)
    {
        IReadOnlyList<Component> list = o.components;
        int count = list.Count;
        if (count == 0) return;
        Component[] copy = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (copy[i] is not BehaviourComponent b || !b.HasHook(hook) || b.IsDestroyed) continue;
                // Enable/disable hooks decide on the object's state themselves; the others need a running behaviour.
                if (hook is not (HookMask.OnEnable or HookMask.OnDisable) && !b.IsRunnable) continue;
                try { call(b, arg); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private static void Call(BehaviourComponent b, HookMask hook, Action<BehaviourComponent> call)
    {
        if (!b.HasHook(hook)) return;
        try { call(b); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Destroys everything; tests start from an empty world.</summary>
    public static void Reset()
    {
        foreach (SceneObject o in objects.ToArray()) SceneObject.Destroy(o);
        objects.Clear();
        objectsHaveDestroyed = false;
        pendingStart.Clear();
        fixedUpdate.Clear();
        update.Clear();
        lateUpdate.Clear();
        onGui.Clear();
        drawGizmos.Clear();
    }
}
