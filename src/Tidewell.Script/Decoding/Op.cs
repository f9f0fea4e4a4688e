namespace Tidewell.Script;

/// <summary>
/// The decoded instruction set. Operands: A (int: frame offset, branch target index, conversion code),
/// B (long: constant), R (resolved operand: method, field, type, call site, string).
/// </summary>
internal enum Op : byte
{
    Nop,
    // A = frame offset; B = 1 copies a value-type value on load.
    LdVar, StVar, LdVarA,
    LdcI4, LdcI8, LdcR4, LdcR8, Ldnull, Ldstr, Dup, Pop,
    // A = target instruction index.
    Br, Brtrue, Brfalse, Beq, Bne, Bge, Bgt, Ble, Blt, BgeUn, BgtUn, BleUn, BltUn,
    Switch,
    Add, Sub, Mul, Div, DivUn, Rem, RemUn, And, Or, Xor, Shl, Shr, ShrUn, Neg, Not,
    AddOvf, AddOvfUn, SubOvf, SubOvfUn, MulOvf, MulOvfUn,
    Ceq, Cgt, CgtUn, Clt, CltUn,
    // A = ConvCode.
    Conv, ConvOvf, ConvOvfUn, Ckfinite,
    // R = ScriptMethod; B = 1 checks this for null.
    Call,
    CallVirt, CallHost, NewObj, NewObjHost,
    Ret,
    // R = ScriptField; B = 1 copies a value-type value on load.
    Ldfld, Stfld, Ldflda, Ldsfld, Stsfld, Ldsflda,
    // R = HostField.
    LdfldHost, StfldHost, LdfldaHost, LdsfldHost, StsfldHost, LdsfldaHost,
    // R = element ScriptType.
    Newarr, Ldlen, Ldelem, Stelem, Ldelema,
    // R = ScriptType.
    Box, UnboxAny, Unbox, Castclass, Isinst,
    Throw, Rethrow, Leave, Endfinally, Endfilter,
    Ldftn, Ldvirtftn,
    Initobj, Ldobj, Stobj, Cpobj,
    // A = ConvCode of the location, or -1 for a reference.
    Ldind, Stind,
    Ldtoken, Sizeof,
    // R = message: an instruction or member the interpreter cannot run.
    Fail,

    // Fused sequences (Fusion.cs). B packs (variable offset << 32 | constant or second variable offset); A is the branch target.
    BltVC, BleVC, BgtVC, BgeVC, BeqVC, BneVC,
    BltVV, BleVV, BgtVV, BgeVV, BeqVV, BneVV,
    AddVC, SubVC, MulVC, AddVV, SubVV, MulVV,
    // A = variable offset, B = constant: `ldloc; ldc; add; stloc` of the same variable.
    IncVar,
    // B = (op << 32 | constant), A = variable offset: `ldloc x; ldc c; op; stloc x` for the other int32 operators.
    OpVarConst,
    // B = (variable offset << 32 | constant), A = op: `ldloc; ldc; op` for the other int32 operators.
    BinVC,
    // A = variable offset, B = op: `op; stloc`.
    BinStVar,
    // A = variable offset, B = (op1 << 32 | op2): `op1; op2; stloc` (x = a op2 (b op1 c)).
    Bin2StVar,
    // `i += c` followed by the loop test `i < n` (IncBltVV: B = var << 40 | n << 16 | c) or `i < k` (IncBltVC: B = var << 40 | c << 32 | k); A = loop target.
    IncBltVV, IncBltVC,
    // A = variable offset, R = field: `ldarg.0; ldfld`.
    LdVarFld,
    // A = op, B = constant: `ldc; op` on the value below.
    BinC,
    // R = field: `dup; ldfld`.
    DupLdfld,

    // Spans, inline arrays and stackalloc buffers (Runtime/Spans): A = SpanCode, B = pops << 8 | pushes, R = operand.
    SpanOp,

    // Register forms (RegisterForm.cs): typed instructions over frame slots, which never test a slot's kind.
    // A = destination | first operand << 16 (frame offsets); B = second operand's offset or a constant. Branches:
    // A = target, B = first | second << 16, or first | constant << 32. Generic forms carry their operator in B's bits 32 and up
    // (B = second | op << 32, or (uint)constant | op << 32). Step: how far the next instruction lies; Sp: the stack top after it.
    AddI4, SubI4, MulI4, AndI4, XorI4, ShrI4,
    AddI4C, SubI4C, MulI4C, AndI4C, XorI4C, ShrI4C,
    OpI4, OpI4C,
    AddI8, SubI8, MulI8, AddI8C, SubI8C, MulI8C, OpI8, OpI8C,
    AddR4, SubR4, MulR4, DivR4, AddR4C, SubR4C, MulR4C, DivR4C,
    AddR8, SubR8, MulR8, DivR8, AddR8C, SubR8C, MulR8C, DivR8C,
    BltI4, BleI4, BgtI4, BgeI4, BeqI4, BneI4,
    BltI4C, BleI4C, BgtI4C, BgeI4C, BeqI4C, BneI4C,
    // B = first | second << 16 | op << 32, or first | op << 16 | constant << 32 (BrI8C).
    BrI4Un, BrI8, BrI8C,
    // Floating-point compare-and-branch (both sizes are held as doubles); the Un forms are true when unordered.
    BltF, BleF, BgtF, BgeF, BeqF, BneF, BltFUn, BleFUn, BgtFUn, BgeFUn,
    // A = target, B = operand.
    BrtrueI4, BrfalseI4, BrtrueRef, BrfalseRef,
    // ceq, cgt, clt and their unsigned forms: B as the generic forms.
    CmpI4, CmpI4C, CmpF,
    ConvI4I8, ConvI8I4, ConvI4R8, ConvR4R8, ConvR8R4,
    // B = ConvCode.
    ConvS,
    // A = destination | source << 16: a primitive copy, a full copy (with its reference).
    MovP, MovS,
    // A = destination | SlotKind << 16, B = payload.
    LdcS,
    // A = destination | object << 16, B = field index, R = field; StfldS: A = object | value << 16.
    LdfldS, StfldS,
    // A = destination | array << 16, B = index (offset) | element kind << 32, R = element type; StelemS: A = array | index << 16, B = value | its kind << 32.
    LdelemS, StelemS,
    // A = destination | array << 16; LdlenI4S is `ldlen; conv.i4`.
    LdlenS, LdlenI4S,
    // A = the returned slot.
    RetS,
    // Loop tests: BltI4Len is `x < array.Length` (B = x | array << 16); the Inc forms add a constant to x first
    // (IncBltI4: B = x | n << 16 | increment << 32; IncBltI4C: B = x | increment << 16 | bound << 32; IncBltI4Len: B = x | array << 16 | increment << 32).
    BltI4Len, IncBltI4, IncBltI4C, IncBltI4Len,
    // A long and an int: x + (long)y, x - (long)y.
    AddI8I4, SubI8I4,
    // Branch on x & mask (B = x | mask << 32): taken when non-zero, or when zero.
    BrAndI4C, BrNotAndI4C,
    // Float (either size) to int32, int32 to float.
    ConvFI4, ConvI4R4,
    // obj.f += y, obj.f -= y: A = object | y << 16, B = field index, R = field; AddFldI4C: A = object, B = field index | constant << 32.
    AddFldR4, SubFldR4, AddFldI4, AddFldI4C,
    // LdfldS of a value-type field: a value held as an object is copied.
    LdfldCopyS,
    // R = TreeBlock (TreeForm.cs): a run of register forms as statement trees; Sp as the run's last form.
    Tree,
    // R = CallTarget: a call without a null test of `this` (CallForm.cs); the frame is pushed from the method's CallTarget.
    CallS,
    // A register form fused with the call (CallS, Call, CallVirt) its group ends at (CallForm.cs): operands, Sp and Step
    // as the register form; the step lands on the call, which keeps its index and runs from there. R = the CallS's
    // CallTarget, or null before a Call or CallVirt.
    CallAddI4C, CallSubI4C, CallMovP, CallMovS,
    // AddI4 whose sum the RetS after it returns: the sum goes straight to the result slot. Operands as AddI4.
    RetAddI4,
    // The commonest span members as instructions of their own (SpanForms.cs): stack operands as the host call they replace,
    // R = its HostSite, which runs the call whenever the span is not a plain one or a check fails. SpanLength: A = 0 for
    // Length, 1 for IsEmpty; SpanSlice, SpanFrom (AsSpan, string and array conversions): A = the member's parameter count;
    // SpanChars: A = SpanCharsCode.
    SpanLength, SpanItem, SpanSlice, SpanFrom, SpanChars,
    // A BltI4C-style test with a RetS on one side (CallForm.cs): when x op constant holds, returns slot B1; otherwise
    // goes to A. B0, BHi, Sp and Step as the test.
    RetLtI4C, RetLeI4C, RetGtI4C, RetGeI4C, RetEqI4C, RetNeI4C,
    // Span members in register form (RegisterForm.SpanMember): X = the result's slot, Y = the span's slot, Sp and Step
    // as a register form; R = SpanOperands, which has the other operands and the host call to fall back on. SpanItemR
    // also reads the element where the ldind after the indexer was taken with it.
    SpanLengthR, SpanSliceR, SpanCharsR, SpanItemR,
    // A = destination | variable << 16: the variable's address (ldloca, ldarga) put in place.
    AddrS,
}

internal enum ConvCode { I1, I2, I4, I8, U1, U2, U4, U8, R4, R8, RUn, I, U, Ref }

/// <summary>
/// One fixed-size decoded instruction (24 bytes). The register forms read their 16-bit slot operands through the
/// ushort views over A and B, so the loop loads each operand with one zero-extending load instead of shifting and masking.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
internal struct Instr
{
    [System.Runtime.InteropServices.FieldOffset(0)] public object? R;
    [System.Runtime.InteropServices.FieldOffset(8)] public long B;
    /// <summary>B's low 16 bits.</summary>
    [System.Runtime.InteropServices.FieldOffset(8)] public readonly ushort B0;
    /// <summary>B's bits 16 to 31.</summary>
    [System.Runtime.InteropServices.FieldOffset(10)] public readonly ushort B1;
    /// <summary>B's high 32 bits.</summary>
    [System.Runtime.InteropServices.FieldOffset(12)] public readonly int BHi;
    [System.Runtime.InteropServices.FieldOffset(16)] public int A;
    /// <summary>A's low 16 bits: a register form's destination.</summary>
    [System.Runtime.InteropServices.FieldOffset(16)] public readonly ushort X;
    /// <summary>A's high 16 bits: a register form's first operand.</summary>
    [System.Runtime.InteropServices.FieldOffset(18)] public readonly ushort Y;
    /// <summary>Register forms: the frame offset of the stack top after the instruction's group.</summary>
    [System.Runtime.InteropServices.FieldOffset(20)] public ushort Sp;
    [System.Runtime.InteropServices.FieldOffset(22)] public Op Op;
    /// <summary>Register forms: the distance to the next instruction (the group's own instructions sit first in its range).</summary>
    [System.Runtime.InteropServices.FieldOffset(23)] public byte Step;

    public override readonly string ToString() => $"{Op} {A} {B} {R}";
}

internal enum ClauseKind : byte { Catch, Filter, Finally, Fault }

/// <summary>An exception-handling clause with instruction indices instead of IL offsets.</summary>
internal sealed class Clause
{
    public ClauseKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public ScriptType? CatchType;

    public bool TryContains(int pc) => pc >= TryStart && pc < TryEnd;
    public bool HandlerContains(int pc) => pc >= HandlerStart && pc < HandlerEnd || (Kind == ClauseKind.Filter && pc >= FilterStart && pc < HandlerStart);
}

/// <summary>A `leave`: the finally handlers it runs, innermost first, then the target.</summary>
internal sealed class LeavePlan
{
    public int Target;
    public Clause[] Finallies = [];
}

/// <summary>A method body decoded once: instructions, frame layout and handlers.</summary>
internal sealed class MethodBody
{
    public ScriptMethod Method = null!;
    public Instr[] Code = [];
    public int[] IlOffsets = [];
    public int ArgCount;
    public bool Returns;
    public int LocalCount;
    public int MaxStack;
    public ScriptType[] LocalTypes = [];
    /// <summary>Locals whose default is a fresh object (structs), initialised on every entry.</summary>
    public int[] FreshLocals = [];
    public Slot[] LocalTemplate = [];
    public Clause[] Clauses = [];
    /// <summary>The verified evaluation-stack height before each instruction (-1 where unreachable).</summary>
    public int[] StackHeights = [];
    public int FrameSize => ArgCount + LocalCount + MaxStack + 2;
}

/// <summary>A virtual or interface call site with a two-entry cache of receiver types (call sites that see two types are common).</summary>
internal sealed class VirtualSite(ScriptMethod method, ScriptType? constrained)
{
    public readonly ScriptMethod Method = method;
    public readonly int ArgCount = method.ArgCount;
    public readonly ScriptType? Constrained = constrained;
    // Whole entries are swapped, never edited: a thread sharing the site never pairs one type with another's target.
    public VirtualEntry First = VirtualEntry.Empty;
    public VirtualEntry Second = VirtualEntry.Empty;

    /// <summary>The cached target for a receiver of type <paramref name="receiver"/>, or null when neither entry is for it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ScriptMethod? TargetFor(ScriptType receiver)
    {
        var entry = First;
        if (ReferenceEquals(receiver, entry.Type)) return entry.Target;
        entry = Second;
        return ReferenceEquals(receiver, entry.Type) ? entry.Target : null;
    }

    /// <summary>Resolves the target for a receiver type the entries do not hold, and makes it the first entry.</summary>
    public ScriptMethod Resolve(ScriptType receiver)
    {
        var entry = receiver.VirtualEntryFor(Method);
        var target = entry.Target ?? throw new ScriptRuntimeException($"no implementation of {Method} in {receiver.FullName}");
        Second = First;
        First = entry;
        return target;
    }
}

/// <summary>What a virtual call of one method runs on one receiver type; made once per pair (ScriptType.VirtualEntryFor).</summary>
internal sealed class VirtualEntry(ScriptType? type, ScriptMethod? target)
{
    public readonly ScriptType? Type = type;
    public readonly ScriptMethod? Target = target;
    public static readonly VirtualEntry Empty = new(null, null);
}

/// <summary>A host field reached from hot-fix code.</summary>
internal sealed class HostField(System.Reflection.FieldInfo field, ScriptType fieldType)
{
    public readonly System.Reflection.FieldInfo Field = field;
    public readonly ScriptType FieldType = fieldType;
}
