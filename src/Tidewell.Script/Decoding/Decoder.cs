/*
 * Turns one method's IL into an array of decoded instructions and prepares it for running.
 * DecodeBody walks the bytes twice: the first walk gives each instruction an index, the second has
 * DecodeOne build the instruction at that index, so branches and exception clauses can be
 * expressed as indices. Leave instructions then get their plans, Validate checks the structure,
 * and the rewriting passes work on the same MethodBody in a fixed order. An instruction that
 * cannot be decoded becomes an Op.Fail, while a structural fault throws for the whole method.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>Turns a method's IL into the decoded instruction form, resolving every operand once.</summary>
internal static partial class Decoder
{
    private static MethodBody DecodeBody(ScriptMethod method)
    {
        var type = method.DeclaringType;
        var module = type.Module!;
        var reader = module.Reader;
        var def = reader.GetMethodDefinition(method.Handle);
        if (def.RelativeVirtualAddress == 0)
            throw new ScriptRuntimeException($"{method} has no IL body (abstract, extern or runtime-implemented)");
        var il = module.Pe.GetMethodBody(def.RelativeVirtualAddress);
        var ctx = method.Context;
        var body = new MethodBody { Method = method, ArgCount = method.ArgCount, MaxStack = il.MaxStack, Returns = method.ReturnType != null };

        if (!il.LocalSignature.IsNil)
        {
            var sig = reader.GetStandaloneSignature(il.LocalSignature).DecodeLocalSignature(ShapeProvider.Instance, null);
            body.LocalTypes = sig.Select(s => module.ResolveType(s, ctx)).ToArray();
        }
        body.LocalCount = body.LocalTypes.Length;
        body.LocalTemplate = new Slot[body.LocalCount];
        var fresh = new List<int>();
        for (int i = 0; i < body.LocalCount; i++)
        {
            object? ignored = null;
            var lt = body.LocalTypes[i];
            if (lt.Storage is Storage.HotFixStruct or Storage.HostStruct) fresh.Add(i);
            lt.WriteDefault(ref body.LocalTemplate[i], ref ignored);
            // Struct locals keep a plain Slot.Obj in the template, replacing what WriteDefault
            // wrote, and their indices go to FreshLocals, which tells them apart from locals whose
            // template slot is already their default value.
            if (lt.Storage is Storage.HotFixStruct or Storage.HostStruct) body.LocalTemplate[i] = Slot.Obj;
        }
        body.FreshLocals = fresh.ToArray();

        var bytes = il.GetILBytes() ?? [];
        // Pass 1: instruction boundaries (prefixes fold into the instruction they prefix).
        var indexOf = new int[bytes.Length + 1];
        // -1 marks a byte where no instruction starts. The array has one entry more than the IL so
        // that an end offset equal to the IL length can be looked up too.
        Array.Fill(indexOf, -1);
        int count = 0;
        var blob = il.GetILReader();
        while (blob.RemainingBytes > 0)
        {
            int offset = blob.Offset;
            var op = ReadOpCode(ref blob);
            SkipOperand(ref blob, op);
            // A prefix consumes bytes but gets no index, so count matches the number of slots the
            // second pass fills.
            if (IsPrefix(op)) continue;
            indexOf[offset] = count;
            count++;
        }
        // Regions that run to the end of the body map to count, an exclusive end. For constrained.
        // at 0, callvirt at 6 and ret at 11 in 12 bytes, entries 6, 11 and 12 become 0, 1 and 2,
        // and the backward fill below then gives entry 0 the index 0.
        indexOf[bytes.Length] = count;
        // Prefix offsets map to the instruction they start.
        for (int i = bytes.Length - 1; i >= 0; i--)
            if (indexOf[i] == -1) indexOf[i] = indexOf[i + 1];

        // TryEnd and HandlerEnd are exclusive indices. FilterStart is -1 unless the clause is a
        // filter, which JumpTargets relies on, and a Catch clause whose type cannot be resolved
        // keeps a null CatchType.
        body.Clauses = il.ExceptionRegions.Select(r => new Clause
        {
            Kind = r.Kind switch
            {
                ExceptionRegionKind.Catch => ClauseKind.Catch,
                ExceptionRegionKind.Filter => ClauseKind.Filter,
                ExceptionRegionKind.Finally => ClauseKind.Finally,
                _ => ClauseKind.Fault,
            },
            TryStart = indexOf[r.TryOffset],
            TryEnd = indexOf[r.TryOffset + r.TryLength],
            HandlerStart = indexOf[r.HandlerOffset],
            HandlerEnd = indexOf[r.HandlerOffset + r.HandlerLength],
            FilterStart = r.Kind == ExceptionRegionKind.Filter ? indexOf[r.FilterOffset] : -1,
            CatchType = r.Kind == ExceptionRegionKind.Catch ? TryType(module, r.CatchType, ctx) : null,
        }).ToArray();

        var code = new Instr[count];
        var offsets = new int[count];
        blob = il.GetILReader();
        int n = 0;
        ScriptType? constrained = null;
        int start = 0;
        bool atStart = true;
        while (blob.RemainingBytes > 0)
        {
            // With prefixes, start stays at the first one, so the recorded IL offset and the
            // restart after a failure both cover the whole prefixed instruction.
            if (atStart) start = blob.Offset;
            var op = ReadOpCode(ref blob);
            if (op == ILOpCode.Constrained)
            {
                constrained = module.ResolveType(MetadataTokens.EntityHandle(blob.ReadInt32()), ctx);
                atStart = false;
                continue;
            }
            if (IsPrefix(op))
            {
                SkipOperand(ref blob, op);
                atStart = false;
                continue;
            }
            atStart = true;
            offsets[n] = start;
            try
            {
                // DecodeOne has to leave the reader just past the operand, because the next turn
                // of the loop reads an opcode from there.
                code[n] = DecodeOne(method, body, module, ctx, op, ref blob, indexOf, constrained);
            }
            catch (Exception e) when (e is ScriptRuntimeException or TypeLoadException or ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException
                                          or IndexOutOfRangeException or NullReferenceException or KeyNotFoundException)
            {
                // The failure takes the slot of the instruction, so later indices still agree with
                // indexOf and the rest of the body is decoded as usual.
                code[n] = new Instr { Op = Op.Fail, R = $"{method}: cannot run IL_{start:x4} {OpName(op)}: {e.Message}" };
                // Resynchronise on the operand bytes.
                blob.Offset = start;
                // DecodeOne may have read none, some or all of the operand, so skipping restarts
                // at start. The loop passes over any prefixes and ends after the first real
                // instruction: for constrained. callvirt it runs twice.
                ILOpCode skipped;
                do
                {
                    skipped = ReadOpCode(ref blob);
                    SkipOperand(ref blob, skipped);
                }
                while (IsPrefix(skipped));
            }
            // A constraint holds for one instruction only, whether or not that one decoded.
            constrained = null;
            n++;
        }
        body.Code = code;
        body.IlOffsets = offsets;
        // For a Leave, B holds its own index and A its target. The plan needs the finished clauses
        // and must be in R before Validate and JumpTargets, which read the target from it.
        foreach (ref var instr in code.AsSpan())
            if (instr.Op == Op.Leave) instr.R = PlanLeave(body, (int)instr.B, instr.A);
        // Must come before the passes that use JumpTargets, which indexes its array by these
        // targets without checking them.
        Validate(method, body);
        // Runs ahead of Fusion, so a getter call turned into a field load can still be fused with
        // the variable load before it.
        Inliner.Apply(body);
        StackCheck.Apply(body);
        RegisterForm.Apply(body);
        Fusion.Apply(body);
        // Calls first: a form fused with its call (or return) is cheaper than the same form in a tree before it.
        CallForm.Apply(body);
        SpanForms.Thread(body);
        TreeForm.Apply(body);
        CallForm.FuseReturnTests(body);
        SpanForms.Apply(body);
        return body;
    }

    /// <summary>Branch targets must be instructions of the body and the last instruction must not fall through: the loop relies on both.</summary>
    private static void Validate(ScriptMethod method, MethodBody body)
    {
        var code = body.Code;
        int n = code.Length;
        foreach (ref var ins in code.AsSpan())
        {
            // The unsigned comparison rejects negative targets as well: -1 becomes 4294967295. A
            // target equal to n, the end of the body, is also refused.
            bool bad = ins.Op switch
            {
                >= Op.Br and <= Op.BltUn => (uint)ins.A >= (uint)n,
                Op.Leave => (uint)((LeavePlan)ins.R!).Target >= (uint)n,
                Op.Switch => ((int[])ins.R!).Any(t => (uint)t >= (uint)n),
                _ => false,
            };
            if (bad) throw new ScriptRuntimeException($"{method}: a branch leaves the method body");
        }
        // Starts must name a real instruction, while the exclusive ends may equal n.
        foreach (var c in body.Clauses)
            if ((uint)c.TryStart >= (uint)n || (uint)c.HandlerStart >= (uint)n || c.HandlerEnd > n || c.TryEnd > n)
                throw new ScriptRuntimeException($"{method}: an exception clause lies outside the method body");
        // Testing n first keeps an empty body from indexing code[-1]. Conditional branches and
        // Switch are not accepted last, since they can continue to the next instruction.
        if (n == 0 || code[n - 1].Op is not (Op.Ret or Op.Br or Op.Throw or Op.Rethrow or Op.Leave or Op.Endfinally or Op.Endfilter or Op.Fail))
            throw new ScriptRuntimeException($"{method}: the body falls off its end");
    }

    /// <summary>
    /// Returns null instead of throwing, so an unresolvable catch type does not stop the method
    /// from decoding.
    /// </summary>
    private static ScriptType? TryType(LoadedModule module, EntityHandle h, GenericContext ctx)
    {
        try
        {
            return module.ResolveType(h, ctx);
        }
        catch (ScriptRuntimeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Collects the finally blocks whose try is left: those containing pc but not target. With
    /// tries over 2 to 8 and 0 to 12, a leave at 5 to 10 takes only the inner one, and to 15 both.
    /// Clause order is kept, and IL lists inner clauses before outer ones.
    /// </summary>
    private static LeavePlan PlanLeave(MethodBody body, int pc, int target)
    {
        var finallies = body.Clauses.Where(c => c.Kind == ClauseKind.Finally && c.TryContains(pc) && !c.TryContains(target)).ToArray();
        return new LeavePlan { Target = target, Finallies = finallies };
    }

    /// <summary>
    /// Gives the usual IL spelling for failure messages, for example Ldc_i4_s becomes ldc.i4.s.
    /// </summary>
    private static string OpName(ILOpCode op) => op.ToString().ToLowerInvariant().Replace('_', '.');

    /// <summary>
    /// Both passes and the skip after a failure use this one test; if they disagreed, indices would
    /// no longer match instructions.
    /// </summary>
    private static bool IsPrefix(ILOpCode op) => op is ILOpCode.Constrained or ILOpCode.Volatile or ILOpCode.Unaligned or ILOpCode.Tail or ILOpCode.Readonly;

    /// <summary>
    /// 0xFE introduces a two-byte opcode: FE 01 gives 0xFE01, ceq.
    /// </summary>
    private static ILOpCode ReadOpCode(ref BlobReader blob)
    {
        byte b = blob.ReadByte();
        return b == 0xFE ? (ILOpCode)(0xFE00 | blob.ReadByte()) : (ILOpCode)b;
    }

    private static void SkipOperand(ref BlobReader blob, ILOpCode op)
    {
        switch (op)
        {
            // The operand is a count followed by that many 4-byte offsets, so 3 cases take 16
            // bytes, 4 of them already read with the count.
            case ILOpCode.Switch: int n = blob.ReadInt32(); blob.Offset += 4 * n; break;
            default: blob.Offset += OperandSize(op); break;
        }
    }

    /// <summary>
    /// Operand length in bytes, with 0 for opcodes that have none. A wrong size would make the walk
    /// read operand bytes as opcodes from there on. Switch has a variable length and is handled in
    /// SkipOperand.
    /// </summary>
    private static int OperandSize(ILOpCode op)
    {
        switch (op)
        {
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarga_s: case ILOpCode.Starg_s: case ILOpCode.Ldloc_s: case ILOpCode.Ldloca_s:
            case ILOpCode.Stloc_s: case ILOpCode.Ldc_i4_s: case ILOpCode.Br_s: case ILOpCode.Brfalse_s: case ILOpCode.Brtrue_s:
            case ILOpCode.Beq_s: case ILOpCode.Bge_s: case ILOpCode.Bgt_s: case ILOpCode.Ble_s: case ILOpCode.Blt_s:
            case ILOpCode.Bne_un_s: case ILOpCode.Bge_un_s: case ILOpCode.Bgt_un_s: case ILOpCode.Ble_un_s: case ILOpCode.Blt_un_s:
            case ILOpCode.Leave_s: case ILOpCode.Unaligned:
                return 1;
            case ILOpCode.Ldarg: case ILOpCode.Ldarga: case ILOpCode.Starg: case ILOpCode.Ldloc: case ILOpCode.Ldloca: case ILOpCode.Stloc:
                return 2;
            case ILOpCode.Ldc_i8: case ILOpCode.Ldc_r8: return 8;
            case ILOpCode.Ldc_i4: case ILOpCode.Ldc_r4: case ILOpCode.Br: case ILOpCode.Brfalse: case ILOpCode.Brtrue:
            case ILOpCode.Beq: case ILOpCode.Bge: case ILOpCode.Bgt: case ILOpCode.Ble: case ILOpCode.Blt:
            case ILOpCode.Bne_un: case ILOpCode.Bge_un: case ILOpCode.Bgt_un: case ILOpCode.Ble_un: case ILOpCode.Blt_un:
            case ILOpCode.Leave: case ILOpCode.Jmp: case ILOpCode.Call: case ILOpCode.Calli: case ILOpCode.Callvirt:
            case ILOpCode.Cpobj: case ILOpCode.Ldobj: case ILOpCode.Ldstr: case ILOpCode.Newobj: case ILOpCode.Castclass:
            case ILOpCode.Isinst: case ILOpCode.Unbox: case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld:
            case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld: case ILOpCode.Stobj: case ILOpCode.Box:
            case ILOpCode.Newarr: case ILOpCode.Ldelema: case ILOpCode.Ldelem: case ILOpCode.Stelem: case ILOpCode.Unbox_any:
            case ILOpCode.Refanyval: case ILOpCode.Mkrefany: case ILOpCode.Ldtoken: case ILOpCode.Ldftn: case ILOpCode.Ldvirtftn:
            case ILOpCode.Initobj: case ILOpCode.Constrained: case ILOpCode.Sizeof:
                return 4;
            default: return 0;
        }
    }
}
