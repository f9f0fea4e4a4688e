using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// System.Threading.Lock as the C# 13 `lock` statement uses it: EnterScope returns a by-ref-like Scope, which
/// reflection cannot return, so the slot holds the Lock itself and Scope.Dispose exits it.
/// </summary>
internal sealed partial class SpecialMembers
{
    private void RegisterLock()
    {
        domain.RegisterRedirection(typeof(Lock).GetMethod(nameof(Lock.EnterScope))!, LockEnterScope);
        domain.RegisterRedirection(typeof(Lock.Scope).GetMethod(nameof(Lock.Scope.Dispose))!, LockScopeDispose);
    }

    private static int LockEnterScope(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 1;
        var gate = it.O[at] as Lock ?? throw new NullReferenceException("Object reference not set to an instance of an object (Lock.EnterScope).");
        gate.Enter();
        it.S[at] = Slot.Obj;
        // The slot holds the Lock as the scope's token; nothing ever takes a monitor on it.
#pragma warning disable CS9216
        it.O[at] = gate;
#pragma warning restore CS9216
        return esp;
    }

    private static int LockScopeDispose(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 1;
        // A default Scope (never entered) disposes as a no-op, as in the CLR.
        if (it.LoadRefValue(at).Obj is Lock gate) gate.Exit();
        return at;
    }
}
