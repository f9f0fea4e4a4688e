using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// What redirections and generated bindings use to work on the slot stack directly: typed reads that never box,
/// releases, typed pushes, and the hot-fix view of a call's generic arguments. A redirection raises a failure into
/// the interpreter by throwing: the hot-fix caller sees the exception as its own and may catch it.
/// </summary>
public sealed partial class ScriptInterpreter
{
    public int ReadInt32(int index) => S[index].Kind is SlotKind.R4 or SlotKind.R8 ? (int)S[index].R8 : (int)S[index].Bits;
    public long ReadInt64(int index) => S[index].Kind is SlotKind.R4 or SlotKind.R8 ? (long)S[index].R8 : S[index].Bits;
    public bool ReadBoolean(int index) => S[index].Bits != 0;
    public float ReadSingle(int index) => S[index].Kind is SlotKind.R4 or SlotKind.R8 ? (float)S[index].R8 : S[index].Bits;
    public double ReadDouble(int index) => S[index].Kind is SlotKind.R4 or SlotKind.R8 ? S[index].R8 : S[index].Bits;

    /// <summary>A reference argument as host code wants it (the host-side object of a hot-fix instance, a wrapper, a checked delegate).</summary>
    public T? ReadObject<T>(int index) where T : class
    {
        object? o = S[index].Kind == SlotKind.Object ? O[index] : GetValue(index, typeof(T));
        return (T?)SlotConversions.ToHost(o, typeof(T));
    }

    /// <summary>The raw object of a slot as the domain holds it (hot-fix instances stay themselves).</summary>
    public object? ReadRaw(int index) => S[index].Kind == SlotKind.Object ? O[index] : S[index].Kind >= SlotKind.StackRef ? LoadRefValue(index).Obj : null;

    /// <summary>A host value-type argument read in place from its box (or through the address a `this` argument is), without copying it onto the heap.</summary>
    public ref readonly T ReadValue<T>(int index) where T : struct
    {
        ref Slot s = ref S[index];
        ushort inline = InlineValues.IndexOf<T>();
        if (s.Kind == SlotKind.StackRef) s = ref S[(int)s.Bits];
        else if (s.Kind == SlotKind.FieldRef) s = ref ((FieldStore)O[index]!).Slots[(int)s.Bits];
        if (inline != 0 && s.Kind == SlotKind.Inline && s.InlineType == inline) return ref InlineValues.Payload<T>(ref s);
        object? box = S[index].Kind switch
        {
            SlotKind.Object => O[index],
            >= SlotKind.StackRef => LoadRefValue(index).Obj,
            _ => null,
        };
        if (box is not T) throw new InvalidCastException($"stack slot {index} holds {(box == null ? "no value" : TypeName(box))}, not a {typeof(T).FullName}");
        return ref Unsafe.Unbox<T>(box);
    }

    /// <summary>Clears a consumed slot so the stack keeps no reference alive.</summary>
    public void Release(int index)
    {
        S[index] = default;
        O[index] = null;
    }

    public int PushInt32(int esp, int value) { EnsureStack(esp + 1); S[esp] = Slot.FromI4(value); O[esp] = null; return esp + 1; }
    public int PushBoolean(int esp, bool value) => PushInt32(esp, value ? 1 : 0);
    public int PushInt64(int esp, long value) { EnsureStack(esp + 1); S[esp] = Slot.FromI8(value); O[esp] = null; return esp + 1; }
    public int PushSingle(int esp, float value) { EnsureStack(esp + 1); S[esp] = Slot.FromR4(value); O[esp] = null; return esp + 1; }
    public int PushDouble(int esp, double value) { EnsureStack(esp + 1); S[esp] = Slot.FromR8(value); O[esp] = null; return esp + 1; }

    /// <summary>Pushes a host reference; host-side objects of hot-fix instances become the instances again.</summary>
    public int PushObject(int esp, object? value)
    {
        EnsureStack(esp + 1);
        S[esp] = Slot.Obj;
        O[esp] = SlotConversions.FromHost(value);
        return esp + 1;
    }

    /// <summary>Pushes a host value-type result: in the slot itself for an inline type, else boxed in the slot's object.</summary>
    public int PushValue<T>(int esp, in T value) where T : struct
    {
        EnsureStack(esp + 1);
        if (InlineValues.IndexOf<T>() != 0)
        {
            InlineValues.Write(ref S[esp], value);
            O[esp] = null;
            return esp + 1;
        }
        S[esp] = Slot.Obj;
        O[esp] = value;
        return esp + 1;
    }

    /// <summary>Pushes a value as a value of <paramref name="type"/> (a hot-fix type, a primitive, a host struct or reference).</summary>
    public int PushAs(int esp, object? value, ScriptType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureStack(esp + 1);
        SlotConversions.Write(value, type, ref S[esp], ref O[esp]);
        return esp + 1;
    }

    /// <summary>Stores a host value through the address in slot <paramref name="pointerIndex"/> (`call .ctor` on a local, a field, an element).</summary>
    public void StoreThrough<T>(int pointerIndex, in T value) where T : struct
    {
        if (InlineValues.IndexOf<T>() == 0)
        {
            StoreRefValue(pointerIndex, Slot.Obj, value);
            return;
        }
        Slot inline = default;
        InlineValues.Write(ref inline, value);
        StoreRefValue(pointerIndex, inline, null);
    }

    /// <summary>The generic arguments of the host method being redirected, as type records: hot-fix types where hot-fix code gave them.</summary>
    public ScriptType[] GenericArgumentsOf(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var hotFix = CurrentMethodArguments;
        if (hotFix.Count > 0) return hotFix.ToArray();
        return method.IsGenericMethod ? method.GetGenericArguments().Select(Domain.TypeOf).ToArray() : [];
    }
}
