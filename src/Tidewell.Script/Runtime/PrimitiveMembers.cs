using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// The primitives' comparison members (CompareTo, Equals), run on the slots: comparers and sort callbacks call them
/// per element, and through reflection each call would box its receiver and argument.
/// </summary>
internal static class PrimitiveMembers
{
    public static void Register(ScriptDomain domain)
    {
        Add<int>(domain, static (in Slot a, in Slot b) => ((int)a.Bits).CompareTo((int)b.Bits), static (in Slot a, in Slot b) => (int)a.Bits == (int)b.Bits);
        Add<uint>(domain, static (in Slot a, in Slot b) => ((uint)a.Bits).CompareTo((uint)b.Bits), static (in Slot a, in Slot b) => (uint)a.Bits == (uint)b.Bits);
        Add<long>(domain, static (in Slot a, in Slot b) => a.Bits.CompareTo(b.Bits), static (in Slot a, in Slot b) => a.Bits == b.Bits);
        Add<float>(domain, static (in Slot a, in Slot b) => a.R4.CompareTo(b.R4), static (in Slot a, in Slot b) => a.R4.Equals(b.R4));
        Add<double>(domain, static (in Slot a, in Slot b) => a.R8.CompareTo(b.R8), static (in Slot a, in Slot b) => a.R8.Equals(b.R8));
    }

    private delegate int Comparison(in Slot a, in Slot b);
    private delegate bool Equality(in Slot a, in Slot b);

    private static void Add<T>(ScriptDomain domain, Comparison compare, Equality equal)
    {
        var t = typeof(T);
        domain.RegisterRedirection(t.GetMethod(nameof(IComparable<T>.CompareTo), BindingFlags.Public | BindingFlags.Instance, [t])!,
            (it, esp, mo, m, n) => Result(it, esp, Slot.FromI4(compare(Receiver(it, esp - 2), it.S[esp - 1]))));
        domain.RegisterRedirection(t.GetMethod(nameof(Equals), BindingFlags.Public | BindingFlags.Instance, [t])!,
            (it, esp, mo, m, n) => Result(it, esp, Slot.FromI4(equal(Receiver(it, esp - 2), it.S[esp - 1]) ? 1 : 0)));
    }

    /// <summary>`this` of a primitive's member: an address, a boxed value, or (after a constrained call) the value itself.</summary>
    private static Slot Receiver(ScriptInterpreter it, int at)
    {
        var s = it.S[at];
        // `a.Key.CompareTo(b.Key)` takes the field's address: read the field without the general dereference.
        if (s.Kind == SlotKind.FieldRef && it.O[at] is FieldStore store) return store.Slots[(int)s.Bits];
        if (s.Kind >= SlotKind.StackRef) return it.LoadRefValue(at).Slot;
        if (s.Kind == SlotKind.Object)
        {
            if (it.O[at] == null) throw new NullReferenceException("Object reference not set to an instance of an object.");
            return ScriptInterpreter.SlotOf(it.O[at]).Item1;
        }
        return s;
    }

    private static int Result(ScriptInterpreter it, int esp, Slot value)
    {
        int at = esp - 2;
        it.S[at] = value;
        it.O[at] = null;
        it.O[at + 1] = null;
        return at + 1;
    }
}
