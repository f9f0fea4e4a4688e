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
}

internal enum ConvCode { I1, I2, I4, I8, U1, U2, U4, U8, R4, R8, RUn, I, U, Ref }

/// <summary>One fixed-size decoded instruction.</summary>
internal struct Instr
{
    public Op Op;
    public int A;
    public long B;
    public object? R;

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
    public int FrameSize => ArgCount + LocalCount + MaxStack + 2;
}

/// <summary>A virtual or interface call site with a two-entry cache of receiver types (call sites that see two types are common).</summary>
internal sealed class VirtualSite(ScriptMethod method, ScriptType? constrained)
{
    public readonly ScriptMethod Method = method;
    public readonly ScriptType? Constrained = constrained;
    public ScriptType? CachedType;
    public ScriptMethod? CachedTarget;
    public ScriptType? SecondType;
    public ScriptMethod? SecondTarget;
}

/// <summary>A host field reached from hot-fix code.</summary>
internal sealed class HostField(System.Reflection.FieldInfo field, ScriptType fieldType)
{
    public readonly System.Reflection.FieldInfo Field = field;
    public readonly ScriptType FieldType = fieldType;
}
