using Tidewell.Engine;

namespace Tidewell.Script.Engine;

/// <summary>The interpreter's behaviour adaptor: hot-fix classes derive from the engine's behaviour base; a <see cref="ScriptBehaviour"/> stands for each instance.</summary>
public sealed class BehaviourAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(BehaviourComponent);
    public override Type AdaptorType => typeof(ScriptBehaviour);
    public override object CreateInstance(ScriptDomain domain, HotFixInstance instance) => new ScriptBehaviour { Instance = instance, Domain = domain };
}
