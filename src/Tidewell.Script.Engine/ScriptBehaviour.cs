using Tidewell.Engine;

namespace Tidewell.Script.Engine;

/// <summary>
/// The behaviour adaptor's component: a behaviour component of the engine that carries a hot-fix instance and its
/// script domain. Creation, start and each frame's update run the hot-fix type's parameterless "Awake", "Start" and
/// "Update", each looked up once per component (once an instance is set) and skipped if the type has none.
/// </summary>
public sealed class ScriptBehaviour : BehaviourComponent, IScriptComponent
{
    private HookMethod awake = new("Awake"), start = new("Start"), update = new("Update");

    /// <summary>The hot-fix instance this component stands for; none at first.</summary>
    public HotFixInstance? Instance { get; set; }

    /// <summary>The script domain that runs <see cref="Instance"/>.</summary>
    public ScriptDomain? Domain { get; set; }

    /// <summary>The at-creation step; the engine runs it when the component is added, and whoever sets the instance afterwards runs it again.</summary>
    public override void Awake()
    {
        if (!awake.Run(this, 0)) base.Awake();
    }

    public override void Start()
    {
        if (!start.Run(this, 1)) base.Start();
    }

    public override void Update()
    {
        if (!update.Run(this, 2)) base.Update();
    }

    public override string ToString() => Instance?.ToString() ?? base.ToString()!;

    private struct HookMethod(string name)
    {
        private ScriptMethod? method;
        private bool looked;

        // False when the engine base's body is to run instead: nothing to forward to, or the hot-fix hook's own base call.
        public bool Run(ScriptBehaviour owner, int hook)
        {
            if (owner.Instance is not { } instance || owner.Domain is not { } domain) return false;
            if (!looked)
            {
                method = InterpretedMethod(instance.Type, name);
                looked = true;
            }
            return method != null && domain.Forward(method, instance, owner, hook);
        }
    }

    // Only hot-fix methods count: the engine base's own hook would call back into this component.
    private static ScriptMethod? InterpretedMethod(ScriptType type, string name)
    {
        for (var t = type; t is { IsHotFix: true }; t = t.BaseType)
        {
            var m = t.GetMethod(name, 0, declaredOnly: true);
            if (m is { IsInterpreted: true, IsStatic: false }) return m;
        }
        return null;
    }
}
