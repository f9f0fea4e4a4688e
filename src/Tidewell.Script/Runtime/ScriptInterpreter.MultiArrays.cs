/*
 * Runs the constructor and accessors of multi-dimensional arrays directly on the slot stack.
 * IsMultiArrayMember tells which host sites belong here, and CallMultiArray reads their arguments
 * from S and O, works on the array through ArrayOps and returns the new stack top. Elements are
 * addressed by one flat index, the same form the pointer code uses.
 */
namespace Tidewell.Script;

/// <summary>Multi-dimensional arrays: their runtime-provided constructor, Get, Set and Address, answered on the slot stack.</summary>
public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// True for int[,] but false for int[], which is an SZ array.
    /// </summary>
    internal static bool IsMultiArrayMember(HostSite site) => site.DeclaringType is { IsArray: true } t && !t.IsSZArray;

    private int CallMultiArray(HostSite site, int sp)
    {
        var record = site.Method.DeclaringType;
        var element = record.Element ?? Domain.TypeOf(site.DeclaringType.GetElementType()!);
        int rank = site.DeclaringType.GetArrayRank();
        // The arguments fill the slots from first up to sp; a result replaces the first of them.
        int first = sp - site.StackArgs;
        if (site.IsNewObj)
        {
            int n = site.ParamTypes.Length;
            var lengths = new int[rank];
            int[]? lower = null;
            // Two arguments per dimension come as lower bound then length: for rank 2, the
            // arguments 1, 3, 0, 4 give lower {1, 0} and lengths {3, 4}.
            if (n == 2 * rank)
            {
                lower = new int[rank];
                for (int d = 0; d < rank; d++) { lower[d] = (int)S[first + 2 * d].Bits; lengths[d] = (int)S[first + 2 * d + 1].Bits; }
            }
            else for (int d = 0; d < rank; d++) lengths[d] = (int)S[first + d].Bits;
            S[first] = Slot.Obj;
            O[first] = ArrayOps.NewMulti(element, lengths, lower);
            return first + 1;
        }
        var arr = O[first] as Array ?? throw new NullReferenceException($"Object reference not set to an instance of an object (calling {site}).");
        Span<int> idx = stackalloc int[rank];
        for (int d = 0; d < rank; d++) idx[d] = (int)S[first + 1 + d].Bits;
        int flat = ArrayOps.Flat(arr, idx);
        switch (site.Host.Name)
        {
            case "Get":
                ArrayOps.Load(arr, flat, out var v, out var ob);
                // Get yields a value, so a struct element is copied to keep later writes to the
                // result out of the array.
                if (element.Storage is Storage.HotFixStruct or Storage.HostStruct) ob = ValueCopy.Of(ob);
                else if (element.Storage == Storage.Inline && ob != null && InlineValues.TryWrite(ob, ref v)) ob = null;
                else if (element.Storage == Storage.I4 && v.Kind == SlotKind.I8) v = Slot.FromI4((int)v.Bits);
                S[first] = v;
                O[first] = ob;
                return first + 1;
            case "Set":
                // The value follows the array and its indices: for rank 2 it sits at first + 3.
                int at = first + 1 + rank;
                ArrayOps.Store(arr, flat, S[at], O[at]);
                return first;
            case "Address":
                // LoadRefValue and StoreRefValue later resolve this pointer from the array in O
                // and the flat index in Bits.
                S[first] = new Slot { Kind = SlotKind.ArrayRef, Bits = flat };
                O[first] = arr;
                return first + 1;
            default:
                throw new ScriptRuntimeException($"{site} is not supported on multi-dimensional arrays");
        }
    }
}
