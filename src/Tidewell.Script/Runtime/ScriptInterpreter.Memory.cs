/*
 * Turns a managed pointer held in a slot into the value behind it, writes through it, and converts
 * between slot values and boxed objects. A pointer's Kind in S names the sort of location and its
 * Bits hold an index, while O at the same position holds the owning store, array or host location;
 * a StackRef needs no owner, as its Bits index S and O themselves. LoadRefValue and StoreRefValue
 * switch on that kind, and DerefStore and DerefThis build on the load to reach a struct's fields
 * or a receiver. Box and Unbox share SlotOf, Slot and O conventions with them, so a slot and its
 * object entry must be treated as one value.
 */
namespace Tidewell.Script;

/// <summary>Managed pointers: loading and storing through stack, field, array and host locations.</summary>
public sealed partial class ScriptInterpreter
{
    internal (Slot Slot, object? Obj) LoadRefValue(int at)
    {
        var p = S[at];
        switch (p.Kind)
        {
            case SlotKind.StackRef:
            {
                int i = (int)p.Bits;
                // O is consulted only for kinds from Object up, because copying a primitive may
                // write S alone and leave an older reference in O.
                return (S[i], S[i].Kind >= SlotKind.Object ? O[i] : null);
            }
            case SlotKind.FieldRef:
            {
                var store = (FieldStore)O[at]!;
                int k = (int)p.Bits;
                return (store.Slots[k], store.Objects[k]);
            }
            case SlotKind.ArrayRef:
                // A read-only span over a string points into the string itself, so its element is
                // a char widened to I4: index 1 of "abc" loads 98.
                if (O[at] is string chars) return (Slot.FromI4(chars[(int)p.Bits]), null);
                ArrayOps.Load((Array)O[at]!, (int)p.Bits, out var sl, out var ob);
                return (sl, ob);
            case SlotKind.HostRef:
            {
                // A hot-fix struct held in a host location is that location's storage: no copy (ldobj copies).
                var held = ((HostLocation)O[at]!).Get();
                return held is HotFixInstance ? (Slot.Obj, held) : SlotOf(held);
            }
            case SlotKind.Object:
                // The object reference is itself the address of the struct, so null here is a null
                // dereference.
                if (O[at] == null) throw new NullReferenceException();
                return (Slot.Obj, O[at]);
            default:
                throw new ScriptRuntimeException($"a {p.Kind} value used as a pointer");
        }
    }

    internal void StoreRefValue(int at, in Slot value, object? obj)
    {
        var p = S[at];
        switch (p.Kind)
        {
            case SlotKind.StackRef:
            {
                int i = (int)p.Bits;
                S[i] = value;
                // Written even when obj is null, which drops the reference the location held
                // before.
                O[i] = obj;
                return;
            }
            case SlotKind.FieldRef:
            {
                var store = (FieldStore)O[at]!;
                int k = (int)p.Bits;
                store.Slots[k] = value;
                store.Objects[k] = obj;
                return;
            }
            case SlotKind.ArrayRef:
                if (O[at] is string) throw new ScriptRuntimeException("a write through a read-only span over a string");
                ArrayOps.Store((Array)O[at]!, (int)p.Bits, value, obj);
                return;
            case SlotKind.HostRef:
                ((HostLocation)O[at]!).Set(value.Kind == SlotKind.Object ? obj : SlotConversions.ToObject(value, obj, typeof(object)));
                return;
            case SlotKind.Object:
                // The address of a struct that lives as an object is the object itself: assign in place.
                if (O[at] is HotFixInstance target && obj is HotFixInstance source) target.CopyFrom(source);
                else throw new ScriptRuntimeException("store through a reference that is not an address");
                return;
            default:
                throw new ScriptRuntimeException($"a {p.Kind} value used as a pointer");
        }
    }

    /// <summary>A slot for a CLR value of unknown static type (host locations).</summary>
    internal static (Slot, object?) SlotOf(object? v) => v switch
    {
        int i => (Slot.FromI4(i), null),
        bool b => (Slot.FromI4(b ? 1 : 0), null),
        char c => (Slot.FromI4(c), null),
        byte b => (Slot.FromI4(b), null),
        sbyte b => (Slot.FromI4(b), null),
        short x => (Slot.FromI4(x), null),
        ushort x => (Slot.FromI4(x), null),
        uint x => (Slot.FromI4((int)x), null),
        long x => (Slot.FromI8(x), null),
        ulong x => (Slot.FromI8((long)x), null),
        float f => (Slot.FromR4(f), null),
        double d => (Slot.FromR8(d), null),
        Enum e => (Slot.FromI8(SlotConversions.ToInt64(e)) is var sl && ScriptType.StorageOf(e.GetType()) == Storage.I4 ? Slot.FromI4((int)sl.Bits) : sl, null),
        _ => (Slot.Obj, SlotConversions.FromHost(v)),
    };

    /// <summary>The pointer in slot <paramref name="at"/> to a struct that lives as an object: the object.</summary>
    private FieldStore DerefStore(int at)
    {
        // An array element is first claimed for the current HostEpoch, and the ordinary load runs
        // only when the claim gives null. A string behind an ArrayRef fails the Array test and
        // takes the load too.
        if (S[at].Kind == SlotKind.ArrayRef && O[at] is Array elements && ElementOwnership.Claim(elements, (int)S[at].Bits, HostEpoch) is { } own) return own;
        var (_, obj) = LoadRefValue(at);
        // A host object linked to a hot-fix instance stands for that instance. A null, a primitive
        // or a link without an instance ends in the exception.
        return obj as FieldStore ?? (obj is IHotFixLinked { Instance: { } l } ? l : throw new NullReferenceException("field access through a null or non-struct reference"));
    }

    /// <summary>Replaces a `this` pointer by the value it points to (boxing primitives as the constrained type).</summary>
    private void DerefThis(int tb, ScriptType? constrained)
    {
        // A kind below Object is taken as the value itself, not a pointer, so it is boxed in
        // place. Box reads S[tb], which is why the slot is overwritten only afterwards.
        if (S[tb].Kind < SlotKind.Object)
        {
            O[tb] = Box(S[tb], null, constrained ?? throw new ScriptRuntimeException("a primitive used as `this` without a type"));
            S[tb] = Slot.Obj;
            return;
        }
        var (v, obj) = LoadRefValue(tb);
        // The pointer led to a value kept in slot form, such as an I4 slot holding 5, which
        // carries no type of its own; constrained says what to box it as.
        if (v.Kind != SlotKind.Object)
        {
            obj = Box(v, null, constrained ?? throw new ScriptRuntimeException("a pointer to a primitive used as `this` without a type"));
        }
        // From here the slot holds the value and no longer the location. A null reference found
        // behind a stack or field pointer is passed on as null, whereas an Object slot holding
        // null has already thrown in LoadRefValue.
        S[tb] = Slot.Obj;
        O[tb] = obj;
    }

    /// <summary>Boxes a slot value as type <paramref name="type"/>.</summary>
    internal object? Box(in Slot v, object? obj, ScriptType type)
    {
        // An Inline slot is boxed by its kind alone, before type is looked at.
        if (v.Kind == SlotKind.Inline) return InlineValues.Box(v);
        switch (type.Storage)
        {
            case Storage.I4: case Storage.I8: case Storage.R4: case Storage.R8:
                if (type.IsHotFix)
                {
                    // A boxed hot-fix enum keeps its type: an instance with the single field value__.
                    var box = new HotFixInstance(type);
                    // Unbox reads the enum's value back from this same slot 0.
                    box.Slots[0] = v;
                    return box;
                }
                // The value is already an object, so the same reference is returned without a
                // second box.
                if (v.Kind == SlotKind.Object) return obj;
                return SlotConversions.ToObject(v, obj, type.ClrType);
            case Storage.HotFixStruct:
                var boxed = ValueCopy.Of(obj);
                // The mark goes on the result of ValueCopy.Of, since a box must not share its
                // fields with the variable it was made from.
                if (boxed is HotFixInstance b) b.IsBox = true;
                return boxed;
            case Storage.HostStruct:
            case Storage.Inline:
                return ValueCopy.Of(obj);
            default:
                return v.Kind == SlotKind.Object ? obj : SlotConversions.ToObject(v, obj, typeof(object));
        }
    }

    /// <summary>Unboxes (unbox.any) into a slot value of <paramref name="type"/>.</summary>
    internal (Slot, object?) Unbox(object? value, ScriptType type)
    {
        // The target's storage picks the check: value storages reject null with
        // NullReferenceException, while the default case lets null through.
        switch (type.Storage)
        {
            case Storage.I4: case Storage.I8: case Storage.R4: case Storage.R8:
            {
                if (value == null) throw new NullReferenceException($"unboxing null as {type.FullName}");
                if (value is HotFixInstance hi)
                {
                    // Only category and storage have to match, not the enum type itself: an enum
                    // stored as I4 unboxes as int, but throws as long.
                    if (hi.Type.Category != TypeCategory.Enum || hi.Type.Storage != type.Storage) throw new InvalidCastException($"Unable to cast object of type '{hi.Type.FullName}' to type '{type.FullName}'.");
                    return (hi.Slots[0], null);
                }
                var clr = type.ClrType;
                var vt = value.GetType();
                // Accepts the exact type, an enum and its underlying type in either direction, or
                // two enums with the same underlying type. A boxed DayOfWeek unboxes as int and a
                // boxed int as DayOfWeek, but a boxed short is refused as int.
                bool ok = vt == clr || (vt.IsEnum && Enum.GetUnderlyingType(vt) == (clr.IsEnum ? Enum.GetUnderlyingType(clr) : clr))
                    || (clr.IsEnum && Enum.GetUnderlyingType(clr) == vt);
                if (!ok) throw new InvalidCastException($"Unable to cast object of type '{vt.FullName}' to type '{clr.FullName}'.");
                var (slot, _) = SlotOf(value);
                // SlotOf picks the slot kind from the value, not the target, so an I8 slot is
                // narrowed to its low 32 bits for a target stored as I4.
                if (type.Storage == Storage.I4 && slot.Kind == SlotKind.I8) slot = Slot.FromI4((int)slot.Bits);
                return (slot, null);
            }
            case Storage.HotFixStruct:
                if (value == null) throw new NullReferenceException($"unboxing null as {type.FullName}");
                // Script types are compared by identity, so each must have a single ScriptType
                // object for this test to hold.
                if (value is not HotFixInstance s || !ReferenceEquals(s.Type, type)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{type.FullName}'.");
                // Cloned so that writes to the unboxed value do not change the box.
                return (Slot.Obj, s.Clone());
            case Storage.Inline:
                if (value == null) throw new NullReferenceException($"unboxing null as {type.FullName}");
                if (!type.ClrType.IsInstanceOfType(value)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{type.FullName}'.");
                Slot inline = default;
                InlineValues.TryWrite(value, ref inline);
                return (inline, null);
            case Storage.HostStruct:
                if (value == null) throw new NullReferenceException($"unboxing null as {type.FullName}");
                if (!type.ClrType.IsInstanceOfType(value)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{type.FullName}'.");
                return (Slot.Obj, ValueCopy.Of(value));
            default:
                // A boxed nullable is either null or a plain box of the underlying type, so the
                // test uses that type: for int?, a boxed 5 passes and a boxed long throws.
                if (value != null && Nullable.GetUnderlyingType(type.ClrType) is { } under && !under.IsInstanceOfType(value) && value is not HotFixInstance)
                    throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{type.FullName}'.");
                // Without a nullable this is an ordinary reference cast, decided by the type's own
                // IsInstance.
                if (value != null && Nullable.GetUnderlyingType(type.ClrType) == null && !type.IsInstance(value))
                    throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{type.FullName}'.");
                return (Slot.Obj, value);
        }
    }

    /// <summary>
    /// A HotFixInstance reports its script type, because its CLR type is the same for different
    /// script types.
    /// </summary>
    internal static string TypeName(object value) => value is HotFixInstance hi ? hi.Type.FullName : value.GetType().FullName!;
}
