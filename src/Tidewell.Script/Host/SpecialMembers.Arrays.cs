/*
 * Lets interpreted code call two generic host methods and picks, by the call's type argument, who
 * builds the new array. RegisterArrayCopies hooks both; the handlers read their arguments from the
 * top of the interpreter's stack and ask HotFixElement for a hot-fix element type. With one,
 * CopyInto builds the array; without one, the host method runs by reflection. Resize answers
 * through its ref argument, GetSubArray with a value on the stack.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Host routines that make a new array from an old one (`Array.Resize`, the array a range takes). Over hot-fix types
/// the new array is made as the module would make it: added struct elements are default values, not nulls, and copied
/// struct elements are copies, not the old array's boxes.
/// </summary>
internal sealed partial class SpecialMembers
{
    private void RegisterArrayCopies()
    {
        domain.RegisterRedirection(typeof(Array).GetMethod(nameof(Array.Resize))!, Resize);
        domain.RegisterRedirection(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetSubArray))!, GetSubArray);
    }

    private static ScriptType? HotFixElement(ScriptInterpreter it) =>
        it.CurrentMethodArguments is [{ IsHotFix: true } element] ? element : null;

    /// <summary>
    /// Callers must keep start + count within source and count at most length. Growing 3 elements
    /// to 5 copies indexes 0 to 2 and leaves 3 and 4 as ArrayOps.New made them.
    /// </summary>
    private static Array CopyInto(ScriptType element, Array source, int start, int count, int length)
    {
        var made = ArrayOps.New(element, length);
        for (int i = 0; i < count; i++) made.SetValue(ValueCopy.Of(source.GetValue(start + i)), i);
        return made;
    }

    private static int Resize(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 2;
        int size = (int)it.S[esp - 1].Bits;
        var old = it.LoadRefValue(at).Obj as Array;
        Array? made;
        if (HotFixElement(it) is { } element)
        {
            if (size < 0) throw new ArgumentOutOfRangeException("newSize", "Non-negative number required.");
            // An equal length keeps the same array object. A null array goes on even for size 0,
            // so the ref ends up with a new empty array.
            if (old != null && old.Length == size) return at;
            made = CopyInto(element, old ?? Array.Empty<object>(), 0, Math.Min(old?.Length ?? 0, size), size);
        }
        else
        {
            var args = new object?[] { old, size };
            // Reflection writes the ref argument back into args[0]. Unwrapping gives the caller
            // the host's own exception type.
            try { method.Invoke(null, args); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
            made = (Array?)args[0];
        }
        it.StoreRefValue(at, Slot.Obj, made);
        return at;
    }

    private static int GetSubArray(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int at = esp - 2;
        var source = it.O[at] as Array ?? throw new ArgumentNullException("array");
        var range = (Range)SlotConversions.ToObject(it.S[esp - 1], it.O[esp - 1], typeof(Range))!;
        object? result;
        if (HotFixElement(it) is { } element)
        {
            // For 5 elements, 1..^1 gives offset 1 and length 3; a range outside the array throws
            // here.
            var (offset, length) = range.GetOffsetAndLength(source.Length);
            result = CopyInto(element, source, offset, length, length);
        }
        else
        {
            try { result = method.Invoke(null, [source, range]); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        }
        it.S[at] = Slot.Obj;
        it.O[at] = result;
        return at + 1;
    }
}
