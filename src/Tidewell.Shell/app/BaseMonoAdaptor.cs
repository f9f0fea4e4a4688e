using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Lets hot-fix classes derive from <see cref="BaseMono"/>: the wrapper is a BaseMono component (so the timer and the
/// engine's behaviour members work on it) whose overridable hooks, lifecycle and pointer alike, run the hot-fix type's
/// overrides, and the host base's body where the type has none or an override calls its base.
/// </summary>
public sealed class BaseMonoAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(BaseMono);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain appdomain, HotFixInstance instance) => new Adaptor { Instance = instance, Domain = appdomain };

    // The host base's hooks, in the order of Hook; the wrapper overrides each one.
    private static readonly MethodInfo[] hostHooks = Enum.GetNames<Hook>()
        .Select(name => typeof(BaseMono).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)!.GetBaseDefinition())
        .ToArray();

    // Each hot-fix type's overrides of the host hooks, resolved once per type.
    private static readonly ConditionalWeakTable<ScriptType, ScriptMethod?[]> overrides = new();

    private enum Hook
    {
        Awake, OnEnable, OnDisable, FixedUpdate, OnGUI, Start, OnDestroy, Update, LateUpdate,
        OnTriggerEnter, OnCollisionEnter, OnTriggerEnter2D, OnBecameInvisible, OnDrawGizmos,
        OnPointerEnter, OnPointerExit, OnPointerDown, OnPointerUp, OnPointerUpAsButton, OnPointerOver,
    }

    private static ScriptMethod?[] OverridesOf(ScriptType type) => overrides.GetValue(type, static t =>
    {
        var found = new ScriptMethod?[hostHooks.Length];
        for (int i = 0; i < found.Length; i++)
            if (t.FindImplementation(hostHooks[i]) is { IsInterpreted: true, IsStatic: false } m) found[i] = m;
        return found;
    });

    /// <summary>The component that carries a BaseMono-derived hot-fix instance.</summary>
    public sealed class Adaptor : BaseMono, IScriptComponent
    {
        private ScriptMethod?[]? hooks;
        private bool enableMissed;

        public HotFixInstance? Instance { get; set; }

        public ScriptDomain? Domain { get; set; }

        public override void Awake()
        {
            if (Instance is null || Domain is null) return;
            bool baseCall = BaseCallGuard.IsForwarding(this, (int)Hook.Awake);
            if (!Forward(Hook.Awake)) base.Awake();
            if (!baseCall && enableMissed)
            {
                // Added before it was linked: the engine's OnEnable found no instance then.
                enableMissed = false;
                OnEnable();
            }
        }

        public override void OnEnable()
        {
            if (Instance is null) enableMissed = true;
            else if (!Forward(Hook.OnEnable)) base.OnEnable();
        }

        public override void OnDisable() { if (!Forward(Hook.OnDisable)) base.OnDisable(); }
        public override void FixedUpdate() { if (!Forward(Hook.FixedUpdate)) base.FixedUpdate(); }
        public override void OnGUI() { if (!Forward(Hook.OnGUI)) base.OnGUI(); }
        public override void Start() { if (!Forward(Hook.Start)) base.Start(); }
        public override void OnDestroy() { if (!Forward(Hook.OnDestroy)) base.OnDestroy(); }
        public override void Update() { if (!Forward(Hook.Update)) base.Update(); }
        public override void LateUpdate() { if (!Forward(Hook.LateUpdate)) base.LateUpdate(); }
        public override void OnTriggerEnter(Collider other) { if (!Forward(Hook.OnTriggerEnter, other)) base.OnTriggerEnter(other); }
        public override void OnCollisionEnter(Collision collisionInfo) { if (!Forward(Hook.OnCollisionEnter, collisionInfo)) base.OnCollisionEnter(collisionInfo); }
        public override void OnTriggerEnter2D(Collider2D other) { if (!Forward(Hook.OnTriggerEnter2D, other)) base.OnTriggerEnter2D(other); }
        public override void OnBecameInvisible() { if (!Forward(Hook.OnBecameInvisible)) base.OnBecameInvisible(); }
        public override void OnDrawGizmos() { if (!Forward(Hook.OnDrawGizmos)) base.OnDrawGizmos(); }
        public override void OnPointerEnter() { if (!Forward(Hook.OnPointerEnter)) base.OnPointerEnter(); }
        public override void OnPointerExit() { if (!Forward(Hook.OnPointerExit)) base.OnPointerExit(); }
        public override void OnPointerDown() { if (!Forward(Hook.OnPointerDown)) base.OnPointerDown(); }
        public override void OnPointerUp() { if (!Forward(Hook.OnPointerUp)) base.OnPointerUp(); }
        public override void OnPointerUpAsButton() { if (!Forward(Hook.OnPointerUpAsButton)) base.OnPointerUpAsButton(); }
        public override void OnPointerOver() { if (!Forward(Hook.OnPointerOver)) base.OnPointerOver(); }

        public override string ToString() => Instance?.ToString() ?? base.ToString()!;

        // Runs the hot-fix override of the hook. False where the host base's body is to run instead: no instance is
        // linked yet, the type does not override the hook, or this is the override's own base call.
        private bool Forward(Hook hook, object? argument = null)
        {
            if (Instance is not { } instance || Domain is not { } domain) return false;
            hooks ??= OverridesOf(instance.Type);
            if (hooks[(int)hook] is not { } method) return false;
            return method.ParameterCount == 0 ? domain.Forward(method, instance, this, (int)hook) : domain.Forward(method, instance, this, (int)hook, argument);
        }
    }
}
