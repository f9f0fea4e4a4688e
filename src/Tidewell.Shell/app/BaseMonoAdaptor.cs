using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Lets hot-fix classes derive from <see cref="BaseMono"/>: the wrapper is a BaseMono component (so the timer and the
/// engine's behaviour members work on it) whose fourteen lifecycle hooks run the hot-fix type's own, when it has them.
/// </summary>
public sealed class BaseMonoAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(BaseMono);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain appdomain, HotFixInstance instance) => new Adaptor { Instance = instance, Domain = appdomain };

    /// <summary>The component that carries a BaseMono-derived hot-fix instance.</summary>
    public sealed class Adaptor : BaseMono, IScriptComponent
    {
        private Hooks? hooks;
        private bool enableMissed;

        public HotFixInstance? Instance { get; set; }

        public ScriptDomain? Domain { get; set; }

        public override void Awake()
        {
            if (Run(h => h.Awake) && enableMissed)
            {
                // Added before it was linked: the engine's OnEnable found no instance then.
                enableMissed = false;
                Run(h => h.OnEnable);
            }
        }

        public override void OnEnable()
        {
            if (Instance is null) enableMissed = true;
            else Run(h => h.OnEnable);
        }

        public override void OnDisable() => Run(h => h.OnDisable);
        public override void FixedUpdate() => Run(h => h.FixedUpdate);
        public override void OnGUI() => Run(h => h.OnGUI);
        public override void Start() => Run(h => h.Start);
        public override void OnDestroy() => Run(h => h.OnDestroy);
        public override void Update() => Run(h => h.Update);
        public override void LateUpdate() => Run(h => h.LateUpdate);
        public override void OnTriggerEnter(Collider other) => Run(h => h.OnTriggerEnter, other);
        public override void OnCollisionEnter(Collision collisionInfo) => Run(h => h.OnCollisionEnter, collisionInfo);
        public override void OnTriggerEnter2D(Collider2D other) => Run(h => h.OnTriggerEnter2D, other);
        public override void OnBecameInvisible() => Run(h => h.OnBecameInvisible);
        public override void OnDrawGizmos() => Run(h => h.OnDrawGizmos);

        public override string ToString() => Instance?.ToString() ?? base.ToString()!;

        // False when there is no instance yet; hooks the hot-fix type lacks are skipped.
        private bool Run(Func<Hooks, ScriptMethod?> pick, object? argument = null)
        {
            if (Instance is not { } instance || Domain is not { } domain) return false;
            hooks ??= new Hooks(instance.Type);
            if (pick(hooks) is { } method)
            {
                if (method.ParameterCount == 0) domain.Invoke(method, instance);
                else domain.Invoke(method, instance, argument);
            }
            return true;
        }
    }

    // The hot-fix hooks of one type, looked up once per component.
    private sealed class Hooks(ScriptType type)
    {
        public readonly ScriptMethod? Awake = Find(type, nameof(Awake), 0);
        public readonly ScriptMethod? OnEnable = Find(type, nameof(OnEnable), 0);
        public readonly ScriptMethod? OnDisable = Find(type, nameof(OnDisable), 0);
        public readonly ScriptMethod? FixedUpdate = Find(type, nameof(FixedUpdate), 0);
        public readonly ScriptMethod? OnGUI = Find(type, nameof(OnGUI), 0);
        public readonly ScriptMethod? Start = Find(type, nameof(Start), 0);
        public readonly ScriptMethod? OnDestroy = Find(type, nameof(OnDestroy), 0);
        public readonly ScriptMethod? Update = Find(type, nameof(Update), 0);
        public readonly ScriptMethod? LateUpdate = Find(type, nameof(LateUpdate), 0);
        public readonly ScriptMethod? OnTriggerEnter = Find(type, nameof(OnTriggerEnter), 1);
        public readonly ScriptMethod? OnCollisionEnter = Find(type, nameof(OnCollisionEnter), 1);
        public readonly ScriptMethod? OnTriggerEnter2D = Find(type, nameof(OnTriggerEnter2D), 1);
        public readonly ScriptMethod? OnBecameInvisible = Find(type, nameof(OnBecameInvisible), 0);
        public readonly ScriptMethod? OnDrawGizmos = Find(type, nameof(OnDrawGizmos), 0);

        // Only hot-fix methods count: the host base's own hook would call back into the wrapper.
        private static ScriptMethod? Find(ScriptType type, string name, int parameters)
        {
            for (ScriptType? t = type; t is { IsHotFix: true }; t = t.BaseType)
                if (t.GetMethod(name, parameters, declaredOnly: true) is { IsInterpreted: true, IsStatic: false } m) return m;
            return null;
        }
    }
}
