/*
 * Binds each per-frame hook to a struct type that HookList.Run creates with default(THook), so an
 * invoker cannot be handed any data.
 */
namespace Tidewell.Engine;

/// <summary>Calls one hook; implemented by structs so <see cref="HookList.Run{THook}"/> inlines the call.</summary>
internal interface IHookInvoker
{
    /// <summary>
    /// Run calls this only for started, runnable behaviours; an exception leaving it is logged and
    /// the pass goes on with the next behaviour.
    /// </summary>
    void Invoke(BehaviourComponent b);
}

internal struct FixedUpdateHook : IHookInvoker { public readonly void Invoke(BehaviourComponent b) => b.FixedUpdate(); }
internal struct UpdateHook : IHookInvoker { public readonly void Invoke(BehaviourComponent b) => b.Update(); }
internal struct LateUpdateHook : IHookInvoker { public readonly void Invoke(BehaviourComponent b) => b.LateUpdate(); }
internal struct GuiHook : IHookInvoker { public readonly void Invoke(BehaviourComponent b) => b.OnGUI(); }
internal struct DrawGizmosHook : IHookInvoker { public readonly void Invoke(BehaviourComponent b) => b.OnDrawGizmos(); }
