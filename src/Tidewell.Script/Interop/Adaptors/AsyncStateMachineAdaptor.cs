using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The interpreter's asynchronous state machine adaptor: the compiler's state machines of hot-fix async methods,
/// held by host code as host state machines. The domain's async method builders run them on the host's tasks and
/// awaiters, so continuations resume wherever the awaited operation posts them (the engine's main thread).
/// </summary>
public sealed class AsyncStateMachineAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(IAsyncStateMachine);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain domain, HotFixInstance instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IAsyncStateMachine, IHotFixLinked
    {
        private readonly HotFixInstance instance;
        private readonly ScriptDomain appDomain;
        private readonly ScriptMethod? moveNext, setStateMachine;

        public Adaptor(ScriptDomain appDomain, HotFixInstance instance)
        {
            this.appDomain = appDomain;
            this.instance = instance;
            moveNext = instance.Type.FindImplementation(typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.MoveNext))!);
            setStateMachine = instance.Type.FindImplementation(typeof(IAsyncStateMachine).GetMethod(nameof(IAsyncStateMachine.SetStateMachine))!);
        }

        public HotFixInstance Instance => instance;

        public void MoveNext()
        {
            if (moveNext != null) appDomain.Invoke(moveNext, instance);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            if (setStateMachine != null) appDomain.Invoke(setStateMachine, instance, stateMachine);
        }
    }
}
