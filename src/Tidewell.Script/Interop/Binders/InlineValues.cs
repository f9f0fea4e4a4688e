using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Small unmanaged host value types (at most 12 bytes, such as the engine's 3-vector) that slots hold in themselves:
/// the payload fills Bits and Extra, and InlineType names the type. Such values are copied slot to slot and never
/// boxed inside the domain; they are boxed only when host code takes them as objects. Registration is process-wide
/// (a type's index never changes); a domain opts in per type through its value-type binders.
/// </summary>
internal static class InlineValues
{
    private static readonly object gate = new();
    private static InlineKind[] kinds = [null!];
    // Replaced whole on registration, so readers on any thread see a complete table without a lock.
    private static Dictionary<Type, ushort> indices = new();

    public static ushort Register<T>() where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() > 12) throw new ArgumentException($"{typeof(T)} is {Unsafe.SizeOf<T>()} bytes; a slot holds at most 12");
        lock (gate)
        {
            if (indices.TryGetValue(typeof(T), out var known)) return known;
            if (kinds.Length > ushort.MaxValue) throw new InvalidOperationException("too many inline value types");
            var index = (ushort)kinds.Length;
            var grown = new InlineKind[kinds.Length + 1];
            kinds.CopyTo(grown, 0);
            grown[index] = new InlineKind<T>(index);
            kinds = grown;
            indices = new Dictionary<Type, ushort>(indices) { [typeof(T)] = index };
            InlineKind<T>.Index = index;
            return index;
        }
    }

    public static object Box(in Slot s) => kinds[s.InlineType].Box(s);

    /// <summary>Writes a boxed value of an inline type into a whole slot; false when its type is not inline.</summary>
    public static bool TryWrite(object value, ref Slot s)
    {
        if (!indices.TryGetValue(value.GetType(), out var index)) return false;
        kinds[index].Write(value, ref s);
        return true;
    }

    public static ushort IndexOf<T>() => InlineKind<T>.Index;

    public static ref T Payload<T>(ref Slot s) => ref Unsafe.As<long, T>(ref s.Bits);

    public static void Write<T>(ref Slot s, in T value)
    {
        s = new Slot { Kind = SlotKind.Inline, InlineType = InlineKind<T>.Index };
        Unsafe.As<long, T>(ref s.Bits) = value;
    }
}

internal abstract class InlineKind
{
    public abstract object Box(in Slot s);
    public abstract void Write(object value, ref Slot s);
}

internal sealed class InlineKind<T>(ushort index) : InlineKind
{
    /// <summary>0 until the type is registered.</summary>
    public static ushort Index;

    public override object Box(in Slot s) => Unsafe.As<long, T>(ref Unsafe.AsRef(in s.Bits))!;

    public override void Write(object value, ref Slot s)
    {
        s = new Slot { Kind = SlotKind.Inline, InlineType = index };
        Unsafe.As<long, T>(ref s.Bits) = (T)value;
    }
}
