using Tidewell.Engine;
using Tidewell.Script;

namespace Tidewell.Shell;

/// <summary>Lets hot-fix classes derive from the engine's custom wait instruction; routines test them through the wrapper.</summary>
public sealed class CustomYieldInstructionAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(CustomWaitInstruction);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain appdomain, HotFixInstance instance) => new Adaptor(appdomain, instance);

    /// <summary>The host-side wait instruction of one hot-fix instance: each check asks the hot-fix keepWaiting getter.</summary>
    public sealed class Adaptor : CustomWaitInstruction, IHotFixLinked
    {
        private readonly HotFixInstance? instance;
        private readonly ScriptDomain? appDomain;
        private readonly ScriptMethod? mKeepWaiting;

        public Adaptor() { }

        public Adaptor(ScriptDomain appDomain, HotFixInstance instance)
        {
            this.instance = instance;
            this.appDomain = appDomain;
            // Only the class's own getter counts, the first declared of that name; an inherited one is not looked for.
            mKeepWaiting = instance.Type.GetDeclaredMethod("get_keepWaiting");
        }

        public override string ToString() => HotFixText.Of(appDomain, instance);

        public override bool keepWaiting
        {
            get
            {
                if (mKeepWaiting is null || instance is null || appDomain is null)
                    throw new InvalidOperationException($"{instance?.Type.FullName ?? "the wait instruction"} declares no keepWaiting getter of its own");
                return (bool)appDomain.Invoke(mKeepWaiting, instance)!;
            }
        }

        public HotFixInstance? Instance => instance;
    }
}
