using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>Host code entering hot-fix code: the slots of the call written in place, the frame entered, the loop run.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// Guards a nested entry (hot-fix code that called the host, which calls back in) against the native stack running
    /// out. The outermost entry needs no check: the loop runs hot-fix calls on the slot stack, not the native one.
    /// </summary>
    private void CheckNativeStack()
    {
        if (Depth >= 0) RuntimeHelpers.EnsureSufficientExecutionStack();
    }

    /// <summary>
    /// Runs an interpreted instance method of <paramref name="argc"/> (0 or 1) parameters on <paramref name="instance"/>;
    /// its result, if any, is dropped.
    /// </summary>
    internal void RunFromHost(ScriptMethod method, object instance, object? argument, int argc)
    {
        CheckNativeStack();
        int b = Top;
        EnsureStack(b + 2);
        // O is always exactly object?[]: a store needs no covariance check.
        ref Slot s = ref MemoryMarshal.GetArrayDataReference(S);
        ref object? o = ref MemoryMarshal.GetArrayDataReference(O);
        Unsafe.Add(ref s, b) = Slot.Obj;
        Unsafe.Add(ref o, b) = instance;
        if (argc != 0)
        {
            var p = method.ParamTypes[0];
            SlotConversions.Write(argument, p.IsByRefRecord ? p.Element! : p, ref Unsafe.Add(ref s, b + 1), ref Unsafe.Add(ref o, b + 1));
        }
        int savedTop = Top;
        try
        {
            Top = b + 1 + argc;
            EnterFrame(method, method.Body ?? Prepare(method), b);
            Run(Depth);
        }
        finally
        {
            Top = savedTop;
        }
    }
}
