/*
 * Executes one instruction per call against two parallel stacks: S holds a slot's kind and bits, O
 * the object that goes with it. Slow switches on the opcode, takes its operands from just below
 * sp, leaves a result in the lowest place they used and returns the new sp. Host fields use an
 * inline path when one applies and otherwise reflection, with FieldTarget finding the object that
 * owns the field. Pointers are slots whose kind says what they refer to; they are followed by
 * LoadRefValue and StoreRefValue or, for stack buffers, by BufferPointers.
 */
using System.Reflection;

namespace Tidewell.Script;

/// <summary>The less frequent instructions: host fields, arrays, boxing and casts, pointers, tokens and function pointers.</summary>
public sealed partial class ScriptInterpreter
{
    private int Slow(ref Instr ins, int sp, int pc)
    {
        switch (ins.Op)
        {
            case Op.LdfldHost:
            {
                var hf = (HostField)ins.R!;
                if (TryLoadInlineField(sp - 1, hf)) return sp;
                var target = FieldTarget(sp - 1, hf);
                // Reflection hands back a plain object, which Write splits into slot and object
                // parts according to the field's type.
                SlotConversions.Write(hf.Field.GetValue(target), hf.FieldType, ref S[sp - 1], ref O[sp - 1]);
                return sp;
            }
            case Op.StfldHost:
            {
                var hf = (HostField)ins.R!;
                // The target lies at sp - 2 and the value at sp - 1. Both are consumed, so a store
                // returns sp - 2.
                if (TryStoreInlineField(sp - 2, sp - 1, hf)) return sp - 2;
                var value = SlotConversions.ToObject(S[sp - 1], O[sp - 1], hf.Field.FieldType);
                var target = FieldTarget(sp - 2, hf);
                hf.Field.SetValue(target, value);
                // SetValue changed the object that FieldTarget returned, and for a struct reached
                // through a reference that can be a box apart from the real storage. The changed
                // value is written back through the reference, or the store would be lost.
                if (S[sp - 2].Kind >= SlotKind.StackRef && target!.GetType().IsValueType)
                {
                    // An inline value stays inline when one of its fields is set through its address.
                    Slot back = Slot.Obj;
                    if (InlineValues.TryWrite(target, ref back)) StoreRefValue(sp - 2, back, null);
                    else StoreRefValue(sp - 2, Slot.Obj, target);
                }
                return sp - 2;
            }
            case Op.LdfldaHost:
            {
                var hf = (HostField)ins.R!;
                if (TryAddressInlineField(sp - 1, hf)) return sp;
                if (S[sp - 1].Kind == SlotKind.ArrayRef && O[sp - 1] is Array { } elements && elements.GetType().GetElementType()!.IsValueType)
                {
                    // A field of a struct array element: reading the element gives a copy, so writes must go back into the array.
                    O[sp - 1] = new ElementFieldLocation(elements, (int)S[sp - 1].Bits, hf.Field);
                    S[sp - 1] = new Slot { Kind = SlotKind.HostRef };
                    return sp;
                }
                // FieldTarget reads S[sp - 1], so it has to run before that slot is replaced by
                // the host reference.
                var target = FieldTarget(sp - 1, hf);
                S[sp - 1] = new Slot { Kind = SlotKind.HostRef };
                O[sp - 1] = new HostFieldLocation(hf.Field, target);
                return sp;
            }
            case Op.LdsfldHost:
            {
                var hf = (HostField)ins.R!;
                // This instruction takes no operand and pushes one value, so room for a new slot
                // is needed before the write to S[sp].
                EnsureStack(sp + 1);
                SlotConversions.Write(hf.Field.GetValue(null), hf.FieldType, ref S[sp], ref O[sp]);
                return sp + 1;
            }
            case Op.StsfldHost:
            {
                var hf = (HostField)ins.R!;
                hf.Field.SetValue(null, SlotConversions.ToObject(S[sp - 1], O[sp - 1], hf.Field.FieldType));
                return sp - 1;
            }
            case Op.LdsfldaHost:
            {
                var hf = (HostField)ins.R!;
                S[sp] = new Slot { Kind = SlotKind.HostRef };
                O[sp] = new HostFieldLocation(hf.Field, null);
                return sp + 1;
            }

            case Op.Newarr:
            {
                var length = S[sp - 1].Bits;
                // The length is tested as a 64-bit number before the narrowing cast, which would
                // turn 4294967296 into 0 and give an empty array.
                if (length < 0 || length > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                S[sp - 1] = Slot.Obj;
                O[sp - 1] = ArrayOps.New((ScriptType)ins.R!, (int)length);
                return sp;
            }
            case Op.Ldlen:
            {
                var arr = O[sp - 1] as Array ?? throw new NullReferenceException();
                S[sp - 1] = Slot.FromI8(arr.Length);
                return sp;
            }
            case Op.Ldelem:
            {
                var arr = O[sp - 2] as Array ?? throw new NullReferenceException();
                ArrayOps.Load(arr, Index(sp - 1), out var v, out var ob);
                // A null entry in a hot-fix struct array stands for the default value, so a new
                // instance is pushed and the array entry stays null. Existing struct entries are
                // copied, so that changing the loaded value leaves the array alone. An inline type
                // that arrives boxed is unpacked into the slot and its object dropped.
                if (ins.R is ScriptType { Storage: Storage.HotFixStruct } element && ob == null) ob = new HotFixInstance(element);
                else if (ins.R is ScriptType { Storage: Storage.HotFixStruct or Storage.HostStruct }) ob = ValueCopy.Of(ob);
                else if (ins.R is ScriptType { Storage: Storage.Inline } && ob != null && InlineValues.TryWrite(ob, ref v)) ob = null;
                S[sp - 2] = v;
                O[sp - 2] = ob;
                return sp - 1;
            }
            case Op.Stelem:
            {
                var arr = O[sp - 3] as Array ?? throw new NullReferenceException();
                ArrayOps.Store(arr, Index(sp - 2), S[sp - 1], O[sp - 1]);
                return sp - 3;
            }
            case Op.Ldelema:
            {
                var arr = O[sp - 2] as Array ?? throw new NullReferenceException();
                int i = Index(sp - 1);
                // As an unsigned number a negative index becomes large, so one comparison covers
                // both ends: -1 turns into 4294967295.
                if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                // O[sp - 2] still holds the array, and together with the index in Bits it makes up
                // the element's address.
                S[sp - 2] = new Slot { Kind = SlotKind.ArrayRef, Bits = i };
                return sp - 1;
            }

            case Op.Box:
                O[sp - 1] = Box(S[sp - 1], O[sp - 1], (ScriptType)ins.R!);
                S[sp - 1] = Slot.Obj;
                return sp;
            case Op.UnboxAny:
            {
                var (v, ob) = Unbox(O[sp - 1], (ScriptType)ins.R!);
                S[sp - 1] = v;
                O[sp - 1] = ob;
                return sp;
            }
            case Op.Unbox:
            {
                var t = (ScriptType)ins.R!;
                var value = O[sp - 1] ?? throw new NullReferenceException();
                // For struct storage the boxed object stays in O and itself serves as the address.
                // Other value types are unboxed, converted to their CLR type and placed in a
                // BoxLocation.
                if (t.Storage is Storage.HotFixStruct or Storage.HostStruct)
                {
                    if (!t.IsInstance(value)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{t.FullName}'.");
                    S[sp - 1] = Slot.Obj;
                }
                else
                {
                    var (v, _) = Unbox(value, t);
                    S[sp - 1] = new Slot { Kind = SlotKind.HostRef };
                    O[sp - 1] = new BoxLocation(SlotConversions.ToObject(v, null, t.ClrType)!);
                }
                return sp;
            }
            case Op.Castclass:
            {
                var t = (ScriptType)ins.R!;
                var value = O[sp - 1];
                // Null passes every cast, so only a non-null value of the wrong type throws. The
                // stack is left as it was.
                if (value != null && !t.IsInstance(value))
                    throw new InvalidCastException($"Unable to cast object of type '{TypeName(value)}' to type '{t.FullName}'.");
                return sp;
            }
            case Op.Isinst:
            {
                var t = (ScriptType)ins.R!;
                if (!t.IsInstance(O[sp - 1])) O[sp - 1] = null;
                S[sp - 1] = Slot.Obj;
                return sp;
            }
            case Op.Initobj:
            {
                var t = (ScriptType)ins.R!;
                Slot v = default;
                object? ob = null;
                t.WriteDefault(ref v, ref ob);
                // A hot-fix struct held directly as an object is overwritten in place, so
                // everything that shares the instance sees the default value. Other targets get it
                // written through the reference.
                if (S[sp - 1].Kind == SlotKind.Object && O[sp - 1] is HotFixInstance target) target.CopyFrom((HotFixInstance)ob!);
                else StoreRefValue(sp - 1, v, ob);
                return sp - 1;
            }
            case Op.Ldobj:
            {
                if (S[sp - 1].Kind == SlotKind.BufferRef)
                {
                    S[sp - 1] = BufferPointers.Load((StackBuffer)O[sp - 1]!, S[sp - 1].Bits, BufferPointers.CodeOf(((ScriptType)ins.R!).ClrType));
                    return sp;
                }
                var (v, ob) = LoadRefValue(sp - 1);
                S[sp - 1] = v;
                // Struct values can be mutable objects, so Ldobj, Stobj and Cpobj pass them
                // through ValueCopy.Of; otherwise two locations could share one instance.
                O[sp - 1] = ValueCopy.Of(ob);
                return sp;
            }
            case Op.Stobj:
                if (S[sp - 2].Kind == SlotKind.BufferRef)
                {
                    BufferPointers.Store((StackBuffer)O[sp - 2]!, S[sp - 2].Bits, BufferPointers.CodeOf(((ScriptType)ins.R!).ClrType), S[sp - 1]);
                    return sp - 2;
                }
                StoreRefValue(sp - 2, S[sp - 1], ValueCopy.Of(O[sp - 1]));
                return sp - 2;
            case Op.Cpobj:
            {
                var (v, ob) = LoadRefValue(sp - 1);
                StoreRefValue(sp - 2, v, ValueCopy.Of(ob));
                return sp - 2;
            }
            case Op.Ldind:
            {
                if (S[sp - 1].Kind == SlotKind.BufferRef)
                {
                    S[sp - 1] = BufferPointers.Load((StackBuffer)O[sp - 1]!, S[sp - 1].Bits, (ConvCode)ins.A);
                    return sp;
                }
                var (v, ob) = LoadRefValue(sp - 1);
                if ((ConvCode)ins.A is not ConvCode.Ref and not ConvCode.I and not ConvCode.U && v.Kind <= SlotKind.R8)
                    Arith.Convert(ref v, (ConvCode)ins.A, false, false);
                S[sp - 1] = v;
                O[sp - 1] = ob;
                return sp;
            }
            case Op.Stind:
                if (S[sp - 2].Kind == SlotKind.BufferRef)
                {
                    BufferPointers.Store((StackBuffer)O[sp - 2]!, S[sp - 2].Bits, (ConvCode)ins.A, S[sp - 1]);
                    return sp - 2;
                }
                StoreRefValue(sp - 2, S[sp - 1], O[sp - 1]);
                return sp - 2;

            case Op.Ldftn:
                EnsureStack(sp + 1);
                S[sp] = Slot.Obj;
                O[sp] = ins.R;
                return sp + 1;
            case Op.Ldvirtftn:
            {
                var m = (ScriptMethod)ins.R!;
                var target = O[sp - 1];
                // A hot-fix object looks the method up through its own type. When that finds
                // nothing, or the target is something else, the method named by the instruction is
                // pushed.
                O[sp - 1] = target is HotFixInstance hi ? hi.Type.ResolveVirtual(m) ?? m : m;
                S[sp - 1] = Slot.Obj;
                return sp;
            }
            case Op.Ldtoken:
                EnsureStack(sp + 1);
                S[sp] = Slot.Obj;
                O[sp] = ins.R;
                return sp + 1;
            case Op.Sizeof:
            {
                var t = (ScriptType)ins.R!;
                int size = StructLayouts.SizeOf(t);
                EnsureStack(sp + 1);
                S[sp] = Slot.FromI4(size);
                return sp + 1;
            }
            case Op.SpanOp:
                return SpanOp(ref ins, sp);
            default:
                throw new ScriptRuntimeException($"{Frames[Depth].Method}: the decoded instruction {ins.Op} is not implemented");
        }
    }

    /// <summary>
    /// Kinds up to I8 count as integers. The checked cast makes a 64-bit index that does not fit,
    /// such as 5000000000, throw OverflowException instead of wrapping round to another element.
    /// </summary>
    private int Index(int at) => S[at].Kind <= SlotKind.I8 ? checked((int)S[at].Bits) : throw new ScriptRuntimeException("array index is not an integer");

    /// <summary>
    /// Finds the object to give to reflection: an object slot has it in O, an inline slot is boxed,
    /// and the other kinds are read through as references. A hot-fix instance is then replaced by
    /// its HostLink, because a host field belongs to that host object. A null at the end throws, so
    /// callers get a usable target.
    /// </summary>
    private object? FieldTarget(int at, HostField hf)
    {
        object? target;
        if (S[at].Kind == SlotKind.Object) target = O[at];
        else if (S[at].Kind == SlotKind.Inline) target = InlineValues.Box(S[at]);
        else
        {
            var (v, ob) = LoadRefValue(at);
            target = v.Kind == SlotKind.Object ? ob : SlotConversions.ToObject(v, ob, hf.Field.DeclaringType!);
        }
        if (target is HotFixInstance hi) target = hi.HostLink;
        return target ?? throw new NullReferenceException($"field {hf.Field.Name} read or written on null");
    }
}
