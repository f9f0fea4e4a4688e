using System.Collections;

namespace Tidewell.Engine;

/// <summary>
/// A component with lifecycle hooks. The engine finds which hooks a type overrides once per type,
/// when the first component of that type is added, and calls only those.
/// </summary>
/// <remarks>
/// Timing rules: Awake runs when the component is added, then OnEnable if it is active and enabled.
/// Start runs in the Start phase of the first frame in which the component is active and enabled; a component
/// added during that phase or later in a frame starts in the next frame. No per-frame hook (FixedUpdate,
/// Update, LateUpdate, OnGUI, OnDrawGizmos) reaches a component before its Start.
/// Routines hosted here end when the component is destroyed and pause while it is disabled or inactive.
/// </remarks>
public abstract class BehaviourComponent : Component
{
    private bool enabledSelf = true;
    private List<Routine>? routines;

    internal bool started;
    internal HookMask hooks;

    /// <summary>Enabled behaviours get their per-frame hooks; toggling fires OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            RefreshRunning();
            SceneWorld.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active scene object.</summary>
    public bool isActiveAndEnabled => IsRunnable;

    // Cached "enabled, alive and on an active object" so that a frame pass reads one field per behaviour.
    private bool running;

    internal bool IsRunnable => running;

    internal void RefreshRunning() => running = enabledSelf && !IsDestroyed && Owner is not null && Owner.activeInWorld;

    internal bool HasHook(HookMask hook) => (hooks & hook) != 0;

    /// <summary>
    /// Starts a timed routine hosted by this component. Its first step runs at once, up to its first wait.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on a destroyed {GetType().Name}.");
        var handle = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(handle);
        RoutineScheduler.Start(handle);
        return handle;
    }

    /// <summary>Stops one routine of this component; a routine that already ended is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.owner, this)) return;
        routine.End();
    }

    /// <summary>Stops every routine this component hosts.</summary>
    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].End();
    }

    /// <summary>Stops the routines of this component whose starting enumerator <paramref name="which"/> picks.</summary>
    public void StopRoutines(Predicate<IEnumerator> which)
    {
        ArgumentNullException.ThrowIfNull(which);
        if (routines is null) return;
        foreach (Routine r in routines.ToArray())
            if (which(r.body)) r.End();
    }

    internal void RoutineEnded(Routine routine) => routines?.Remove(routine);

    // Lifecycle hooks, in the order the engine documents them.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void FixedUpdate() { }
    public virtual void OnGUI() { }
    public virtual void Start() { }
    public virtual void OnDestroy() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnCollisionEnter(Collision collisionInfo) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnBecameInvisible() { }
    public virtual void OnDrawGizmos() { }

    // Pointer hooks, fired by pointer input over the scene object's 2D collider.
    public virtual void OnPointerEnter() { }
    public virtual void OnPointerExit() { }
    public virtual void OnPointerDown() { }
    public virtual void OnPointerUp() { }
    public virtual void OnPointerUpAsButton() { }
    public virtual void OnPointerOver() { }
}
