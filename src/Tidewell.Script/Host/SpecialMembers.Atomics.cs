using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// Interlocked operations on locations the domain holds (fields of hot-fix instances, statics, array elements of
/// interpreted code, captured locals) read the value out, call the host method and write it back: on their own
/// they are not atomic. They run under one gate, so they stay atomic with respect to each other, as natively.
/// </summary>
internal sealed partial class SpecialMembers
{
    private static readonly object AtomicGate = new();

    private void RegisterAtomics()
    {
        foreach (var m in typeof(Interlocked).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.GetParameters() is [{ ParameterType.IsByRef: true }, ..])
                domain.RegisterRedirection(m, Atomic);
    }

    private static int Atomic(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        lock (AtomicGate) return it.CallHostReflective(it.CurrentSite!, esp);
    }
}
