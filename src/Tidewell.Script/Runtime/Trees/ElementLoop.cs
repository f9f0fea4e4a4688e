using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script.Trees;

/// <summary>
/// A block that loops on itself as `for (; i &lt; a.Length; i += step) { x = a[i]; ... }` over an object array (the
/// arrays of module classes), where nothing in the block writes `a` or `i`: the array's type and length are checked
/// once for the whole loop instead of twice an iteration, and the element load and the loop test cost no call.
/// Each iteration still writes `x` and `i` to their slots, so the rest of the block, a fault and the code after the
/// loop see exactly what the block itself would leave.
/// </summary>
internal sealed class ElementLoop(nuint array, nuint index, nuint element, int step)
{
    /// <summary>
    /// Runs the loop from the block's first statement; false, before any effect of the current iteration, where it
    /// cannot (not an object array, an index out of its range): the block's own statements run that iteration.
    /// </summary>
    public bool Run(ref TreeContext c, Statement[] statements)
    {
        object? arr = Unsafe.Add(ref c.Ob, array);
        if (arr == null || arr.GetType() != typeof(object[])) return false;
        object?[] a = Unsafe.As<object?[]>(arr);
        ref Slot i = ref Unsafe.Add(ref c.Fb, index);
        int at = (int)i.Bits;
        if ((uint)at >= (uint)a.Length) return false;
        ref object? first = ref MemoryMarshal.GetArrayDataReference(a);
        ref Slot x = ref Unsafe.Add(ref c.Fb, element);
        ref object? xo = ref Unsafe.Add(ref c.Ob, element);
        while (true)
        {
            x = Slot.Obj;
            xo = Unsafe.Add(ref first, at);
            for (int s = 1; s < statements.Length; s++) statements[s].Exec(ref c);
            at += step;
            i.Bits = at;
            if (at >= a.Length) return true;
            // Only an index that wrapped past int.MaxValue gets here: the block's own element load raises the fault.
            if (at < 0) return false;
        }
    }
}
