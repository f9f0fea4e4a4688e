using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script.Trees;

/// <summary>
/// A block that loops on itself as `for (; i &lt; a.Length; i += step) { x = a[i]; ... }` over an object array (the
/// arrays of module classes), where nothing in the block writes `a` or `i`: the array's type and length are checked
/// once for the whole loop instead of twice a turn, and the element load and the loop test cost no call.
/// Where the body was built <see cref="Bound"/> (it reads the element, never the variable's slot, and nothing after
/// the first line writes the variable), a turn writes nothing for `x` at all: the variable's slot gets the element
/// when the loop leaves, and before any fault or slow path can see it. Otherwise each turn writes `x` as the block
/// would. `i` is written every turn, so the block, a fault and the code after the loop see what the block leaves.
/// A bound body that reads fields of the element can also have a checked form (<see cref="Check"/>): the turn tests
/// the element once, and the body's reads and writes of its fields then need no test of their own.
/// </summary>
internal sealed class ElementLoop(nuint array, nuint index, nuint element, int step, bool bound)
{
    public nuint Element => element;
    public bool Bound => bound;

    // The body built again to read the element's fields unchecked (InFields), and the field count that covers them.
    private Statement[]? checkedBody;
    private int cover;

    /// <summary>
    /// Gives a bound loop the statements of its body built to read the element's fields unchecked: a turn whose
    /// element is a hot-fix instance with at least <paramref name="fieldCount"/> fields runs those, any other the
    /// block's own, which fault as the code would.
    /// </summary>
    public void Check(Statement[] body, int fieldCount)
    {
        checkedBody = body;
        cover = fieldCount;
    }

    /// <summary>
    /// Runs the loop from the block's first statement; false, before any effect of the current turn, where it cannot
    /// (not an object array, an index out of its range): the block's own statements run that turn.
    /// </summary>
    public bool Run(ref TreeContext c, Statement[] statements)
    {
        object? arr = Unsafe.Add(ref c.Ob, array);
        if (arr == null || arr.GetType() != typeof(object[])) return false;
        object?[] a = Unsafe.As<object?[]>(arr);
        ref Slot i = ref Unsafe.Add(ref c.Fb, index);
        int at = (int)i.Bits;
        if ((uint)at >= (uint)a.Length) return false;
        return bound ? RunBound(ref c, statements, a, ref i, at) : RunInSlots(ref c, statements, a, ref i, at);
    }

    private bool RunInSlots(ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at)
    {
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

    private bool RunBound(ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at)
    {
        ref object? first = ref MemoryMarshal.GetArrayDataReference(a);
        try
        {
            if (checkedBody != null) at = RunChecked(ref c, statements, checkedBody, a, ref i, at);
            // A body of one statement (the commonest) is called without walking the statement list.
            else if (statements.Length == 2)
            {
                Statement body = statements[1];
                while (true)
                {
                    c.Element = Unsafe.Add(ref first, at);
                    body.Exec(ref c);
                    at += step;
                    i.Bits = at;
                    if (at >= a.Length || at < 0) break;
                }
            }
            else
                while (true)
                {
                    c.Element = Unsafe.Add(ref first, at);
                    for (int s = 1; s < statements.Length; s++) statements[s].Exec(ref c);
                    at += step;
                    i.Bits = at;
                    if (at >= a.Length || at < 0) break;
                }
        }
        // The filter runs before any handler's search reads the frame, the module's own filters included.
        catch (Exception) when (Spilled(ref c))
        {
            throw;
        }
        Spill(ref c, element);
        return at >= 0;
    }

    /// <summary>The turns of a loop with a checked body (<see cref="Check"/>); returns the index the loop stops at.</summary>
    private int RunChecked(ref TreeContext c, Statement[] statements, Statement[] body, object?[] a, ref Slot i, int at)
    {
        ref object? first = ref MemoryMarshal.GetArrayDataReference(a);
        int fields = cover;
        Statement? only = body.Length == 2 ? body[1] : null;
        if (only is IOwnTurns own) return own.RunTurns(this, ref c, statements, a, ref i, at);
        while (true)
        {
            object? e = Unsafe.Add(ref first, at);
            c.Element = e;
            if (e != null && e.GetType() == typeof(HotFixInstance) && Unsafe.As<HotFixInstance>(e).Slots.Length >= fields)
            {
                c.Fields = ref MemoryMarshal.GetArrayDataReference(Unsafe.As<HotFixInstance>(e).Slots);
                if (only != null) only.Exec(ref c);
                else for (int s = 1; s < body.Length; s++) body[s].Exec(ref c);
            }
            else
                for (int s = 1; s < statements.Length; s++) statements[s].Exec(ref c);
            at += step;
            i.Bits = at;
            if (at >= a.Length || at < 0) return at;
        }
    }

    /// <summary>The turns of a checked body of one statement that a struct carries out (<see cref="IOwnTurns"/>).</summary>
    public int Turns<T>(T turn, ref TreeContext c, Statement[] statements, object?[] a, ref Slot i, int at) where T : struct, ITurn
    {
        ref object? first = ref MemoryMarshal.GetArrayDataReference(a);
        int fields = cover;
        while (true)
        {
            object? e = Unsafe.Add(ref first, at);
            c.Element = e;
            if (e != null && e.GetType() == typeof(HotFixInstance) && Unsafe.As<HotFixInstance>(e).Slots.Length >= fields)
                turn.Run(ref MemoryMarshal.GetArrayDataReference(Unsafe.As<HotFixInstance>(e).Slots), ref c);
            else
                for (int s = 1; s < statements.Length; s++) statements[s].Exec(ref c);
            at += step;
            i.Bits = at;
            if (at >= a.Length || at < 0) return at;
        }
    }

    private bool Spilled(ref TreeContext c)
    {
        Spill(ref c, element);
        return false;
    }

    /// <summary>Writes the element the body has been reading into the variable's slot.</summary>
    public static void Spill(ref TreeContext c, nuint variable)
    {
        Unsafe.Add(ref c.Fb, variable) = Slot.Obj;
        Unsafe.Add(ref c.Ob, variable) = c.Element;
    }
}
