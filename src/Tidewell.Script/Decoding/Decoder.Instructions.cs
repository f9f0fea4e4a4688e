/*
 * Turns one CIL instruction at a time into the interpreter's own Instr: the operation in Op, a
 * small number such as a variable index, branch target or conversion kind in A, a constant or flag
 * in B, and a resolved object in R. DecodeOne is the entry. It reads the operand from the blob and
 * either builds the instruction on the spot or hands it to a helper for variables, branches,
 * fields or calls. Tokens are resolved here through the module and the generic context, so the
 * result holds types, methods and fields instead of metadata numbers. Branch targets come out as
 * instruction indexes, looked up by byte offset in indexOf, which must therefore be filled before
 * any branch is decoded.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

internal static partial class Decoder
{
    /// <summary>
    /// The blob must stand right behind the opcode. Each case reads exactly its own operand, so
    /// that the reader ends at the next instruction; a case that read too little or too much would
    /// make the following bytes decode as wrong opcodes. The type in constrained matters to calls
    /// alone, and the other cases ignore it.
    /// </summary>
    private static Instr DecodeOne(ScriptMethod method, MethodBody body, LoadedModule module, GenericContext ctx,
        ILOpCode op, ref BlobReader blob, int[] indexOf, ScriptType? constrained)
    {
        // Arguments and locals share one numbering, with the locals after the arguments. With two
        // arguments, ldloc.1 becomes variable 3, while ldarg.1 stays variable 1. Every local
        // access must add this count, and argument accesses must not.
        int argc = body.ArgCount;
        switch (op)
        {
            // A breakpoint instruction decodes to a plain Nop, so it has no effect in interpreted
            // code. It still yields an instruction, which keeps a valid index for a branch that
            // lands on it.
            case ILOpCode.Nop: case ILOpCode.Break: return I(Op.Nop);
            case ILOpCode.Ldarg_0: return Arg(method, 0);
            case ILOpCode.Ldarg_1: return Arg(method, 1);
            case ILOpCode.Ldarg_2: return Arg(method, 2);
            case ILOpCode.Ldarg_3: return Arg(method, 3);
            case ILOpCode.Ldarg_s: return Arg(method, blob.ReadByte());
            case ILOpCode.Ldarg: return Arg(method, blob.ReadUInt16());
            // Taking an address or storing needs no copy flag, unlike a load of the value, so
            // these build the instruction directly instead of going through Arg or Loc.
            case ILOpCode.Ldarga_s: return I(Op.LdVarA, blob.ReadByte());
            case ILOpCode.Ldarga: return I(Op.LdVarA, blob.ReadUInt16());
            case ILOpCode.Starg_s: return I(Op.StVar, blob.ReadByte());
            case ILOpCode.Starg: return I(Op.StVar, blob.ReadUInt16());
            case ILOpCode.Ldloc_0: return Loc(body, 0);
            case ILOpCode.Ldloc_1: return Loc(body, 1);
            case ILOpCode.Ldloc_2: return Loc(body, 2);
            case ILOpCode.Ldloc_3: return Loc(body, 3);
            case ILOpCode.Ldloc_s: return Loc(body, blob.ReadByte());
            case ILOpCode.Ldloc: return Loc(body, blob.ReadUInt16());
            case ILOpCode.Ldloca_s: return I(Op.LdVarA, argc + blob.ReadByte());
            case ILOpCode.Ldloca: return I(Op.LdVarA, argc + blob.ReadUInt16());
            case ILOpCode.Stloc_0: return I(Op.StVar, argc);
            case ILOpCode.Stloc_1: return I(Op.StVar, argc + 1);
            case ILOpCode.Stloc_2: return I(Op.StVar, argc + 2);
            case ILOpCode.Stloc_3: return I(Op.StVar, argc + 3);
            case ILOpCode.Stloc_s: return I(Op.StVar, argc + blob.ReadByte());
            case ILOpCode.Stloc: return I(Op.StVar, argc + blob.ReadUInt16());
            case ILOpCode.Ldnull: return I(Op.Ldnull);
            case ILOpCode.Ldc_i4_m1: return C4(-1);
            case ILOpCode.Ldc_i4_0: return C4(0);
            case ILOpCode.Ldc_i4_1: return C4(1);
            case ILOpCode.Ldc_i4_2: return C4(2);
            case ILOpCode.Ldc_i4_3: return C4(3);
            case ILOpCode.Ldc_i4_4: return C4(4);
            case ILOpCode.Ldc_i4_5: return C4(5);
            case ILOpCode.Ldc_i4_6: return C4(6);
            case ILOpCode.Ldc_i4_7: return C4(7);
            case ILOpCode.Ldc_i4_8: return C4(8);
            // The operand is a signed byte and is widened with its sign: the byte 0xFE gives -2,
            // not 254.
            case ILOpCode.Ldc_i4_s: return C4(blob.ReadSByte());
            case ILOpCode.Ldc_i4: return C4(blob.ReadInt32());
            case ILOpCode.Ldc_i8: return new Instr { Op = Op.LdcI8, B = blob.ReadInt64() };
            // The single is widened to double, which is exact, and the bits kept in B are those of
            // the double. Whoever reads B must decode it as a double here too; taking the low 32
            // bits as a single would give a wrong number.
            case ILOpCode.Ldc_r4: return new Instr { Op = Op.LdcR4, B = BitConverter.DoubleToInt64Bits(blob.ReadSingle()) };
            case ILOpCode.Ldc_r8: return new Instr { Op = Op.LdcR8, B = BitConverter.DoubleToInt64Bits(blob.ReadDouble()) };
            case ILOpCode.Dup: return I(Op.Dup);
            case ILOpCode.Pop: return I(Op.Pop);
            case ILOpCode.Ret: return I(Op.Ret);

            // Short and long branches give the same Op and differ only in the operand size, which
            // the last argument selects. A wrong flag would misplace both the target and the
            // reader.
            case ILOpCode.Br_s: return Branch(Op.Br, ref blob, indexOf, true);
            case ILOpCode.Brfalse_s: return Branch(Op.Brfalse, ref blob, indexOf, true);
            case ILOpCode.Brtrue_s: return Branch(Op.Brtrue, ref blob, indexOf, true);
            case ILOpCode.Beq_s: return Branch(Op.Beq, ref blob, indexOf, true);
            case ILOpCode.Bge_s: return Branch(Op.Bge, ref blob, indexOf, true);
            case ILOpCode.Bgt_s: return Branch(Op.Bgt, ref blob, indexOf, true);
            case ILOpCode.Ble_s: return Branch(Op.Ble, ref blob, indexOf, true);
            case ILOpCode.Blt_s: return Branch(Op.Blt, ref blob, indexOf, true);
            // CIL has no signed twin of bne.un, so a single Bne serves, whereas the ordered
            // comparisons keep separate unsigned forms.
            case ILOpCode.Bne_un_s: return Branch(Op.Bne, ref blob, indexOf, true);
            case ILOpCode.Bge_un_s: return Branch(Op.BgeUn, ref blob, indexOf, true);
            case ILOpCode.Bgt_un_s: return Branch(Op.BgtUn, ref blob, indexOf, true);
            case ILOpCode.Ble_un_s: return Branch(Op.BleUn, ref blob, indexOf, true);
            case ILOpCode.Blt_un_s: return Branch(Op.BltUn, ref blob, indexOf, true);
            case ILOpCode.Br: return Branch(Op.Br, ref blob, indexOf, false);
            case ILOpCode.Brfalse: return Branch(Op.Brfalse, ref blob, indexOf, false);
            case ILOpCode.Brtrue: return Branch(Op.Brtrue, ref blob, indexOf, false);
            case ILOpCode.Beq: return Branch(Op.Beq, ref blob, indexOf, false);
            case ILOpCode.Bge: return Branch(Op.Bge, ref blob, indexOf, false);
            case ILOpCode.Bgt: return Branch(Op.Bgt, ref blob, indexOf, false);
            case ILOpCode.Ble: return Branch(Op.Ble, ref blob, indexOf, false);
            case ILOpCode.Blt: return Branch(Op.Blt, ref blob, indexOf, false);
            case ILOpCode.Bne_un: return Branch(Op.Bne, ref blob, indexOf, false);
            case ILOpCode.Bge_un: return Branch(Op.BgeUn, ref blob, indexOf, false);
            case ILOpCode.Bgt_un: return Branch(Op.BgtUn, ref blob, indexOf, false);
            case ILOpCode.Ble_un: return Branch(Op.BleUn, ref blob, indexOf, false);
            case ILOpCode.Blt_un: return Branch(Op.BltUn, ref blob, indexOf, false);
            case ILOpCode.Leave_s:
            {
                // The leave opcodes are one byte long and the operand is still unread, so the
                // offset less one is that of the instruction itself. Its index goes into B next to
                // the target in A, giving both ends of the jump. This has to come before Branch,
                // which moves the reader on.
                int pc = indexOf[blob.Offset - 1];
                var ins = Branch(Op.Leave, ref blob, indexOf, true);
                ins.B = pc;
                return ins;
            }
            case ILOpCode.Leave:
            {
                // The same step back by one byte holds for the long form, since only the operand
                // is wider and it has not been read yet.
                int pc = indexOf[blob.Offset - 1];
                var ins = Branch(Op.Leave, ref blob, indexOf, false);
                ins.B = pc;
                return ins;
            }
            case ILOpCode.Switch:
            {
                int n = blob.ReadInt32();
                // Switch deltas count from the end of the whole table, not from each entry, so the
                // base is fixed before the loop moves the reader. With the first entry at offset
                // 10 and three entries, the base is 22, and a delta of 5 leads to the instruction
                // at offset 27.
                int baseOffset = blob.Offset + 4 * n;
                var targets = new int[n];
                // The targets keep the table's order, since the position in the array is the value
                // switched on. A count of zero leaves an empty array.
                for (int i = 0; i < n; i++) targets[i] = indexOf[baseOffset + blob.ReadInt32()];
                return new Instr { Op = Op.Switch, R = targets };
            }

            // CIL arithmetic does not name its operand types, and neither do these operations.
            // Typed forms such as AddI4 are not produced by this method.
            case ILOpCode.Add: return I(Op.Add);
            case ILOpCode.Sub: return I(Op.Sub);
            case ILOpCode.Mul: return I(Op.Mul);
            case ILOpCode.Div: return I(Op.Div);
            case ILOpCode.Div_un: return I(Op.DivUn);
            case ILOpCode.Rem: return I(Op.Rem);
            case ILOpCode.Rem_un: return I(Op.RemUn);
            case ILOpCode.And: return I(Op.And);
            case ILOpCode.Or: return I(Op.Or);
            case ILOpCode.Xor: return I(Op.Xor);
            case ILOpCode.Shl: return I(Op.Shl);
            case ILOpCode.Shr: return I(Op.Shr);
            case ILOpCode.Shr_un: return I(Op.ShrUn);
            case ILOpCode.Neg: return I(Op.Neg);
            case ILOpCode.Not: return I(Op.Not);
            case ILOpCode.Add_ovf: return I(Op.AddOvf);
            case ILOpCode.Add_ovf_un: return I(Op.AddOvfUn);
            case ILOpCode.Sub_ovf: return I(Op.SubOvf);
            case ILOpCode.Sub_ovf_un: return I(Op.SubOvfUn);
            case ILOpCode.Mul_ovf: return I(Op.MulOvf);
            case ILOpCode.Mul_ovf_un: return I(Op.MulOvfUn);
            case ILOpCode.Ceq: return I(Op.Ceq);
            case ILOpCode.Cgt: return I(Op.Cgt);
            case ILOpCode.Cgt_un: return I(Op.CgtUn);
            case ILOpCode.Clt: return I(Op.Clt);
            case ILOpCode.Clt_un: return I(Op.CltUn);
            case ILOpCode.Ckfinite: return I(Op.Ckfinite);

            // One operation serves all target types, with the target as a ConvCode in A. Overflow
            // checks have an operation of their own, and the checked conversions that read their
            // source as unsigned have a third, because the same bits can fit or overflow depending
            // on the sign: -1 to u4 overflows as signed, but fits when the 32 bits are read as
            // unsigned.
            case ILOpCode.Conv_i1: return I(Op.Conv, (int)ConvCode.I1);
            case ILOpCode.Conv_i2: return I(Op.Conv, (int)ConvCode.I2);
            case ILOpCode.Conv_i4: return I(Op.Conv, (int)ConvCode.I4);
            case ILOpCode.Conv_i8: return I(Op.Conv, (int)ConvCode.I8);
            case ILOpCode.Conv_u1: return I(Op.Conv, (int)ConvCode.U1);
            case ILOpCode.Conv_u2: return I(Op.Conv, (int)ConvCode.U2);
            case ILOpCode.Conv_u4: return I(Op.Conv, (int)ConvCode.U4);
            case ILOpCode.Conv_u8: return I(Op.Conv, (int)ConvCode.U8);
            case ILOpCode.Conv_r4: return I(Op.Conv, (int)ConvCode.R4);
            case ILOpCode.Conv_r8: return I(Op.Conv, (int)ConvCode.R8);
            case ILOpCode.Conv_r_un: return I(Op.Conv, (int)ConvCode.RUn);
            case ILOpCode.Conv_i: return I(Op.Conv, (int)ConvCode.I);
            case ILOpCode.Conv_u: return I(Op.Conv, (int)ConvCode.U);
            case ILOpCode.Conv_ovf_i1: return I(Op.ConvOvf, (int)ConvCode.I1);
            case ILOpCode.Conv_ovf_i2: return I(Op.ConvOvf, (int)ConvCode.I2);
            case ILOpCode.Conv_ovf_i4: return I(Op.ConvOvf, (int)ConvCode.I4);
            case ILOpCode.Conv_ovf_i8: return I(Op.ConvOvf, (int)ConvCode.I8);
            case ILOpCode.Conv_ovf_u1: return I(Op.ConvOvf, (int)ConvCode.U1);
            case ILOpCode.Conv_ovf_u2: return I(Op.ConvOvf, (int)ConvCode.U2);
            case ILOpCode.Conv_ovf_u4: return I(Op.ConvOvf, (int)ConvCode.U4);
            case ILOpCode.Conv_ovf_u8: return I(Op.ConvOvf, (int)ConvCode.U8);
            case ILOpCode.Conv_ovf_i: return I(Op.ConvOvf, (int)ConvCode.I);
            case ILOpCode.Conv_ovf_u: return I(Op.ConvOvf, (int)ConvCode.U);
            case ILOpCode.Conv_ovf_i1_un: return I(Op.ConvOvfUn, (int)ConvCode.I1);
            case ILOpCode.Conv_ovf_i2_un: return I(Op.ConvOvfUn, (int)ConvCode.I2);
            case ILOpCode.Conv_ovf_i4_un: return I(Op.ConvOvfUn, (int)ConvCode.I4);
            case ILOpCode.Conv_ovf_i8_un: return I(Op.ConvOvfUn, (int)ConvCode.I8);
            case ILOpCode.Conv_ovf_u1_un: return I(Op.ConvOvfUn, (int)ConvCode.U1);
            case ILOpCode.Conv_ovf_u2_un: return I(Op.ConvOvfUn, (int)ConvCode.U2);
            case ILOpCode.Conv_ovf_u4_un: return I(Op.ConvOvfUn, (int)ConvCode.U4);
            case ILOpCode.Conv_ovf_u8_un: return I(Op.ConvOvfUn, (int)ConvCode.U8);
            case ILOpCode.Conv_ovf_i_un: return I(Op.ConvOvfUn, (int)ConvCode.I);
            case ILOpCode.Conv_ovf_u_un: return I(Op.ConvOvfUn, (int)ConvCode.U);

            // The string is fetched from the module once, at decoding, so running the instruction
            // needs no metadata lookup.
            case ILOpCode.Ldstr: return new Instr { Op = Op.Ldstr, R = module.UserString(blob.ReadInt32()) };

            case ILOpCode.Call: case ILOpCode.Callvirt: case ILOpCode.Newobj:
                // Token reads the operand before the method is resolved, and the generic context
                // lets a token that mentions type parameters resolve to the concrete method.
                return DecodeCall(module, ctx, op, module.ResolveMethod(Token(ref blob), ctx), constrained);

            case ILOpCode.Ldfld: case ILOpCode.Stfld: case ILOpCode.Ldflda:
            case ILOpCode.Ldsfld: case ILOpCode.Stsfld: case ILOpCode.Ldsflda:
                return DecodeField(module, ctx, op, module.ResolveField(Token(ref blob), ctx));

            case ILOpCode.Newarr: return new Instr { Op = Op.Newarr, R = Type(module, ref blob, ctx) };
            case ILOpCode.Ldlen: return I(Op.Ldlen);
            // The element kind named by the opcode goes into A. The general ldelem further down
            // has a type token instead, and marks that with -1 in A and the type in R.
            case ILOpCode.Ldelem_i1: return I(Op.Ldelem, (int)ConvCode.I1);
            case ILOpCode.Ldelem_i2: return I(Op.Ldelem, (int)ConvCode.I2);
            case ILOpCode.Ldelem_i4: return I(Op.Ldelem, (int)ConvCode.I4);
            case ILOpCode.Ldelem_i8: return I(Op.Ldelem, (int)ConvCode.I8);
            case ILOpCode.Ldelem_u1: return I(Op.Ldelem, (int)ConvCode.U1);
            case ILOpCode.Ldelem_u2: return I(Op.Ldelem, (int)ConvCode.U2);
            case ILOpCode.Ldelem_u4: return I(Op.Ldelem, (int)ConvCode.U4);
            case ILOpCode.Ldelem_r4: return I(Op.Ldelem, (int)ConvCode.R4);
            case ILOpCode.Ldelem_r8: return I(Op.Ldelem, (int)ConvCode.R8);
            case ILOpCode.Ldelem_i: return I(Op.Ldelem, (int)ConvCode.I);
            case ILOpCode.Ldelem_ref: return I(Op.Ldelem, (int)ConvCode.Ref);
            case ILOpCode.Ldelem: return new Instr { Op = Op.Ldelem, A = -1, R = Type(module, ref blob, ctx) };
            // The typed stores drop the kind their opcode names: A is -1 and R stays null. The
            // form with a token also has -1 in A but carries the type in R, so a null R is what
            // tells the two apart.
            case ILOpCode.Stelem_i: case ILOpCode.Stelem_i1: case ILOpCode.Stelem_i2: case ILOpCode.Stelem_i4:
            case ILOpCode.Stelem_i8: case ILOpCode.Stelem_r4: case ILOpCode.Stelem_r8: case ILOpCode.Stelem_ref:
                return I(Op.Stelem, -1);
            case ILOpCode.Stelem: return new Instr { Op = Op.Stelem, A = -1, R = Type(module, ref blob, ctx) };
            case ILOpCode.Ldelema: return new Instr { Op = Op.Ldelema, R = Type(module, ref blob, ctx) };

            case ILOpCode.Box: return new Instr { Op = Op.Box, R = Type(module, ref blob, ctx) };
            case ILOpCode.Unbox_any: return new Instr { Op = Op.UnboxAny, R = Type(module, ref blob, ctx) };
            case ILOpCode.Unbox: return new Instr { Op = Op.Unbox, R = Type(module, ref blob, ctx) };
            case ILOpCode.Castclass: return new Instr { Op = Op.Castclass, R = Type(module, ref blob, ctx) };
            case ILOpCode.Isinst: return new Instr { Op = Op.Isinst, R = Type(module, ref blob, ctx) };
            case ILOpCode.Initobj: return new Instr { Op = Op.Initobj, R = Type(module, ref blob, ctx) };
            case ILOpCode.Ldobj: return new Instr { Op = Op.Ldobj, R = Type(module, ref blob, ctx) };
            case ILOpCode.Stobj: return new Instr { Op = Op.Stobj, R = Type(module, ref blob, ctx) };
            case ILOpCode.Cpobj: return new Instr { Op = Op.Cpobj, R = Type(module, ref blob, ctx) };
            case ILOpCode.Sizeof: return new Instr { Op = Op.Sizeof, R = Type(module, ref blob, ctx) };

            case ILOpCode.Ldind_i1: return I(Op.Ldind, (int)ConvCode.I1);
            case ILOpCode.Ldind_i2: return I(Op.Ldind, (int)ConvCode.I2);
            case ILOpCode.Ldind_i4: return I(Op.Ldind, (int)ConvCode.I4);
            case ILOpCode.Ldind_i8: return I(Op.Ldind, (int)ConvCode.I8);
            case ILOpCode.Ldind_u1: return I(Op.Ldind, (int)ConvCode.U1);
            case ILOpCode.Ldind_u2: return I(Op.Ldind, (int)ConvCode.U2);
            case ILOpCode.Ldind_u4: return I(Op.Ldind, (int)ConvCode.U4);
            case ILOpCode.Ldind_r4: return I(Op.Ldind, (int)ConvCode.R4);
            case ILOpCode.Ldind_r8: return I(Op.Ldind, (int)ConvCode.R8);
            case ILOpCode.Ldind_i: return I(Op.Ldind, (int)ConvCode.I);
            case ILOpCode.Ldind_ref: return I(Op.Ldind, (int)ConvCode.Ref);
            // Stores through an address keep their kind, unlike the array stores above: the width
            // to write is known from the opcode.
            case ILOpCode.Stind_i1: return I(Op.Stind, (int)ConvCode.I1);
            case ILOpCode.Stind_i2: return I(Op.Stind, (int)ConvCode.I2);
            case ILOpCode.Stind_i4: return I(Op.Stind, (int)ConvCode.I4);
            case ILOpCode.Stind_i8: return I(Op.Stind, (int)ConvCode.I8);
            case ILOpCode.Stind_r4: return I(Op.Stind, (int)ConvCode.R4);
            case ILOpCode.Stind_r8: return I(Op.Stind, (int)ConvCode.R8);
            case ILOpCode.Stind_i: return I(Op.Stind, (int)ConvCode.I);
            case ILOpCode.Stind_ref: return I(Op.Stind, (int)ConvCode.Ref);

            case ILOpCode.Throw: return I(Op.Throw);
            case ILOpCode.Rethrow: return I(Op.Rethrow);
            case ILOpCode.Endfinally: return I(Op.Endfinally);
            case ILOpCode.Endfilter: return I(Op.Endfilter);

            case ILOpCode.Ldftn: return new Instr { Op = Op.Ldftn, R = module.ResolveMethod(Token(ref blob), ctx) };
            case ILOpCode.Ldvirtftn: return new Instr { Op = Op.Ldvirtftn, R = module.ResolveMethod(Token(ref blob), ctx) };
            case ILOpCode.Ldtoken: return new Instr { Op = Op.Ldtoken, R = TokenObject(module.ResolveToken(Token(ref blob), ctx)) };

            case ILOpCode.Localloc: return SpanInstr(SpanCode.Localloc);
            case ILOpCode.Cpblk: return SpanInstr(SpanCode.Cpblk);
            case ILOpCode.Initblk: return SpanInstr(SpanCode.Initblk);

            default:
                // An unsupported instruction does not stop the decoding. Its operand is skipped so
                // that the next opcode is read from the right place, and the message travels in R
                // of a Fail instruction, so the rest of the body still gets decoded.
                SkipOperand(ref blob, op);
                return new Instr { Op = Op.Fail, R = $"{method}: the instruction {OpName(op)} is not supported" };
        }
    }

    private static Instr I(Op op, int a = 0) => new() { Op = op, A = a };
    /// <summary>
    /// The value is sign-extended into the 64-bit B, so -1 is stored with all bits set, and casting
    /// B back to int gives the same number.
    /// </summary>
    private static Instr C4(int v) => new() { Op = Op.LdcI4, B = v };
    /// <summary>
    /// Reads the four-byte metadata token and moves the reader past it, so it may be called only
    /// once per operand.
    /// </summary>
    private static EntityHandle Token(ref BlobReader blob) => MetadataTokens.EntityHandle(blob.ReadInt32());
    private static ScriptType Type(LoadedModule module, ref BlobReader blob, GenericContext ctx) => module.ResolveType(Token(ref blob), ctx);

    private static Instr Branch(Op op, ref BlobReader blob, int[] indexOf, bool shortForm)
    {
        // The delta is relative to the instruction after the branch, and once the operand is read
        // the offset is exactly there. A br.s at offset 5 with delta 3 has its operand at 6 and
        // ends at 7, so it goes to the instruction at offset 10; a delta of -4 would go back to
        // offset 3.
        int delta = shortForm ? blob.ReadSByte() : blob.ReadInt32();
        return new Instr { Op = op, A = indexOf[blob.Offset + delta] };
    }

    /// <summary>
    /// Struct values held in these storages have to be copied when loaded, because a CIL load
    /// yields an independent value: without the copy, changing the loaded struct could change the
    /// variable or field it came from. The answer becomes the B flag of variable and hot-fix field
    /// loads.
    /// </summary>
    private static bool CopiesOnLoad(ScriptType t) => t.Storage is Storage.HotFixStruct or Storage.HostStruct or Storage.Inline;

    private static Instr Arg(ScriptMethod m, int index)
    {
        // In an instance method argument 0 is `this`, which ParamTypes does not list. There
        // ldarg.1 looks up parameter 0, and ldarg.0 gives -1, which is never flagged for a copy.
        // Only the type lookup shifts; A keeps the index as the CIL has it.
        int param = m.IsStatic ? index : index - 1;
        bool copy = param >= 0 && CopiesOnLoad(m.ParamTypes[param]);
        return new Instr { Op = Op.LdVar, A = index, B = copy ? 1 : 0 };
    }

    /// <summary>
    /// LocalTypes is indexed by the local's own number, while A is the number in the shared
    /// sequence behind the arguments.
    /// </summary>
    private static Instr Loc(MethodBody body, int index)
        => new() { Op = Op.LdVar, A = body.ArgCount + index, B = CopiesOnLoad(body.LocalTypes[index]) ? 1 : 0 };

    /// <summary>
    /// Host members become the runtime handles that compiled code would get from ldtoken. A type is
    /// turned into a handle only if it is wholly a host type: hot-fix types, types with a hot-fix
    /// element, by-ref records and nullables stay as the interpreter's own objects, as do hot-fix
    /// fields and methods without a host counterpart.
    /// </summary>
    private static object TokenObject(object resolved) => resolved switch
    {
        ScriptType { IsHotFix: false } t when t.HostClr != null && !t.IsByRefRecord && !t.HasHotFixElement && t.NullableOf == null => t.HostClr.TypeHandle,
        FieldInfo f => f.FieldHandle,
        ScriptMethod { Host: { } h } => h.MethodHandle,
        _ => resolved,
    };

    /// <summary>
    /// The resolved field is either the interpreter's ScriptField or a reflection FieldInfo, and
    /// the two lead to separate operations. In both switches the last arm stands for ldsflda, the
    /// one opcode left of the six that the caller passes.
    /// </summary>
    private static Instr DecodeField(LoadedModule module, GenericContext ctx, ILOpCode op, object field)
    {
        if (field is ScriptField f)
        {
            // Where StaticData yields data for the field, its address load becomes a span
            // instruction carrying that data. The test comes before the general switch, which
            // would otherwise give an ordinary Ldsflda.
            if (op == ILOpCode.Ldsflda && StaticData(f) is { } data) return SpanInstr(SpanCode.StaticData, data);
            // The flag goes only to the two loads of a value; stores and address loads leave B at
            // zero.
            bool copy = CopiesOnLoad(f.FieldType);
            return op switch
            {
                ILOpCode.Ldfld => new Instr { Op = Op.Ldfld, R = f, B = copy ? 1 : 0 },
                ILOpCode.Stfld => new Instr { Op = Op.Stfld, R = f },
                ILOpCode.Ldflda => new Instr { Op = Op.Ldflda, R = f },
                ILOpCode.Ldsfld => new Instr { Op = Op.Ldsfld, R = f, B = copy ? 1 : 0 },
                ILOpCode.Stsfld => new Instr { Op = Op.Stsfld, R = f },
                _ => new Instr { Op = Op.Ldsflda, R = f },
            };
        }
        var fi = (FieldInfo)field;
        // The HostField pairs the reflection field with the domain's view of its type, so the type
        // is looked up once at decoding. These instructions carry no copy flag in B.
        var hf = new HostField(fi, module.Domain.TypeOf(fi.FieldType));
        return op switch
        {
            ILOpCode.Ldfld => new Instr { Op = Op.LdfldHost, R = hf },
            ILOpCode.Stfld => new Instr { Op = Op.StfldHost, R = hf },
            ILOpCode.Ldflda => new Instr { Op = Op.LdfldaHost, R = hf },
            ILOpCode.Ldsfld => new Instr { Op = Op.LdsfldHost, R = hf },
            ILOpCode.Stsfld => new Instr { Op = Op.StsfldHost, R = hf },
            _ => new Instr { Op = Op.LdsfldaHost, R = hf },
        };
    }

    /// <summary>
    /// The order of the steps matters, since the early ones may replace the method that the later
    /// ones test: first a static interface member gives way to its implementation, then a delegate
    /// member to the host's, then inline-array helpers are picked out. Only after that does the
    /// choice between interpreted and host call fall.
    /// </summary>
    private static Instr DecodeCall(LoadedModule module, GenericContext ctx, ILOpCode op, ScriptMethod m, ScriptType? constrained)
    {
        var domain = module.Domain;
        // constrained. T call I::M for a static virtual member: T's implementation, known once T is.
        if (m.IsStatic && constrained != null && m.DeclaringType.IsInterface) m = constrained.ResolveStaticVirtual(m);
        if (m.IsInterpreted && m.DeclaringType.Category == TypeCategory.Delegate)
        {
            // Hot-fix delegate types stand on host delegate types of the same signature.
            var standIn = m.DeclaringType.ClrType;
            // A delegate type has a single public constructor, taking the target and the function
            // pointer, so the first one is the right one. Other members, such as Invoke, are found
            // by name, and a name the host delegate lacks fails the decoding.
            MethodBase host = m.Name == ".ctor"
                ? standIn.GetConstructors()[0]
                : standIn.GetMethod(m.Name) ?? throw new ScriptRuntimeException($"delegate member {m} is not supported");
            // From here on the call is treated as one to a host member, so creating a hot-fix
            // delegate and invoking it take the same route as for the host's own delegates.
            m = domain.HostMethod(host);
        }
        // A helper comes back as a finished instruction that replaces the call, so it must be
        // tried before the interpreted forms below.
        if (m.IsInterpreted && InlineArrayHelper(m) is { } helper) return helper;
        if (m.IsInterpreted)
        {
            if (op == ILOpCode.Newobj) return new Instr { Op = Op.NewObj, R = m };
            // Only callvirt on a virtual instance method looks up the override at run time. A
            // plain call of a virtual method, as in base.M(), must run exactly the named method
            // and so falls through to the direct form; dispatching it would lead back to the
            // override.
            if (op == ILOpCode.Callvirt && m.IsVirtual && !m.IsStatic)
                return new Instr { Op = Op.CallVirt, R = new VirtualSite(m, constrained) };
            // B set to 1 asks for a null test of `this`: callvirt on a non-virtual method must
            // still fail on null. A plain call, a static one included, leaves it 0, and so does a
            // constrained call, whose receiver is an address. CallForm.Apply turns only calls with
            // B at 0 into CallS, so a wrong 0 would lose the test.
            return new Instr { Op = Op.Call, R = m, B = op == ILOpCode.Callvirt && constrained == null ? 1 : 0 };
        }
        // A hot-fix class's chain of constructors ends in object's, which does nothing: drop `this` instead of calling out.
        if (op == ILOpCode.Call && m.Host is ConstructorInfo { DeclaringType: var owner } && owner == typeof(object)) return new Instr { Op = Op.Pop };
        // The site gathers what the call needs: the method, whether it is virtual, the constrained
        // type and whether it creates an object. Creating a plain object with newobj also arrives
        // here, since only a `call` of object's constructor was dropped above.
        var site = new HostSite(domain, m, op == ILOpCode.Callvirt, constrained, op == ILOpCode.Newobj);
        return new Instr { Op = op == ILOpCode.Newobj ? Op.NewObjHost : Op.CallHost, R = site };
    }
}
