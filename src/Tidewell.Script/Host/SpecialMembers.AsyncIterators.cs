using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The builder of async iterators (async IAsyncEnumerable methods): its state machine is a hot-fix type, so each step
/// and each resumption after an await runs the state machine's MoveNext in the domain. The rest of the pattern
/// (ManualResetValueTaskSourceCore, ValueTask over the state machine as IValueTaskSource) is ordinary host code.
/// </summary>
internal sealed partial class SpecialMembers
{
    private sealed class IteratorBuilder;

    private void RegisterAsyncIteratorBuilder()
    {
        foreach (var m in typeof(AsyncIteratorMethodBuilder).GetMethods(All))
            if (m.DeclaringType == typeof(AsyncIteratorMethodBuilder)) domain.RegisterRedirection(m, AsyncIteratorBuilder);
    }

    private static int AsyncIteratorBuilder(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = esp - method.GetParameters().Length - (method.IsStatic ? 0 : 1);
        int ai = first + 1;
        var domain = it.Domain;
        switch (method.Name)
        {
            case "Create":
                it.S[first] = Slot.Obj;
                it.O[first] = new IteratorBuilder();
                return first + 1;
            case "MoveNext":
                Step(domain, (HotFixInstance)it.LoadRefValue(ai).Obj!);
                return first;
            case "AwaitOnCompleted":
            case "AwaitUnsafeOnCompleted":
            {
                var awaiter = it.LoadRefValue(ai).Obj;
                var sm = (HotFixInstance)it.LoadRefValue(ai + 1).Obj!;
                ResumeWhenCompleted(awaiter, () => Step(domain, sm));
                return first;
            }
            case "Complete":
                return first;
            default:
                throw new ScriptRuntimeException($"async iterator builder member {method.Name} is not supported");
        }
    }

    private static void Step(ScriptDomain domain, HotFixInstance stateMachine)
    {
        var moveNext = stateMachine.Type.GetMethod("MoveNext", 0) ?? throw new ScriptRuntimeException($"{stateMachine.Type.FullName} has no MoveNext");
        domain.Invoke(moveNext, stateMachine);
    }
}
