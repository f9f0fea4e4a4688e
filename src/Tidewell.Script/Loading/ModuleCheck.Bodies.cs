/*
 * Checks each method body's bytes before anything executes them. PrepareBodies must run first to
 * locate the user string heap; CheckBody then reads the header, settles the number of locals,
 * scans the code and finally checks the exception clauses. CheckCode marks instruction starts in a
 * shared buffer and gathers branches, which it tests once the whole body is decoded; the clause
 * check reads the same marks. Opcode and token tables are built once, in the static constructor.
 * Any broken rule ends in a thrown fault, and the per-body buffers make an instance unfit for use
 * by several threads at once.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewell.Script;

/// <summary>
/// Method bodies: the header, every instruction's operand (variable indexes, tokens of the kind the instruction
/// takes, rows that exist, user strings inside their heap), branch targets on instruction boundaries, exception
/// clauses over whole instructions. The decoder reads bodies on first call and trusts all of these.
/// </summary>
internal sealed partial class ModuleCheck
{
    /// <summary>
    /// Unknown is zero, so a table entry nobody fills is refused as an opcode. The per-kind tables
    /// are sized from LocalImplicit, so it must stay the last member.
    /// </summary>
    private enum Operand : byte
    {
        Unknown, None, Branch8, Branch32, Arg8, Arg16, Local8, Local16, Int8, Int32, Int64, Float32, Float64,
        Method, Field, Type, Token, String, Signature, Switch, ArgImplicit, LocalImplicit,
    }

    /// <summary>
    /// Both tables are indexed by the opcode's last byte; TwoByte serves opcodes that begin with
    /// the escape byte 0xFE.
    /// </summary>
    private static readonly Operand[] OneByte = new Operand[256];
    private static readonly Operand[] TwoByte = new Operand[256];
    /// <summary>
    /// The variable index built into a one-byte opcode: 3 for ldloc.3. It has meaning only where
    /// OneByte says ArgImplicit or LocalImplicit.
    /// </summary>
    private static readonly byte[] ImplicitIndex = new byte[256];

    static ModuleCheck()
    {
        // The tables come from the runtime's own opcode list. Static field initialisers have run
        // by now, so the handle kind lists that BuildTokenTables reads are already set.
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            var table = op.Size == 1 ? OneByte : TwoByte;
            int b = op.Value & 0xFF;
            if (op.Size == 2 && (op.Value & 0xFF00) != 0xFE00) continue;
            string name = op.Name ?? "";
            // Reflection gives one operand type for arguments and locals, so the opcode's name has
            // to tell them apart. The prefix test also catches the address forms, such as ldarga.
            bool arg = name.StartsWith("ldarg", StringComparison.Ordinal) || name.StartsWith("starg", StringComparison.Ordinal);
            bool loc = name.StartsWith("ldloc", StringComparison.Ordinal) || name.StartsWith("stloc", StringComparison.Ordinal);
            table[b] = op.OperandType switch
            {
                OperandType.InlineNone when (arg || loc) && name.Length > 6 && char.IsDigit(name[^1]) => arg ? Operand.ArgImplicit : Operand.LocalImplicit,
                OperandType.InlineNone => Operand.None,
                OperandType.ShortInlineBrTarget => Operand.Branch8,
                OperandType.InlineBrTarget => Operand.Branch32,
                OperandType.ShortInlineVar => arg ? Operand.Arg8 : Operand.Local8,
                OperandType.InlineVar => arg ? Operand.Arg16 : Operand.Local16,
                OperandType.ShortInlineI => Operand.Int8,
                OperandType.InlineI => Operand.Int32,
                OperandType.InlineI8 => Operand.Int64,
                OperandType.ShortInlineR => Operand.Float32,
                OperandType.InlineR => Operand.Float64,
                OperandType.InlineMethod => Operand.Method,
                OperandType.InlineField => Operand.Field,
                OperandType.InlineType => Operand.Type,
                OperandType.InlineTok => Operand.Token,
                OperandType.InlineString => Operand.String,
                OperandType.InlineSig => Operand.Signature,
                OperandType.InlineSwitch => Operand.Switch,
                _ => Operand.Unknown,
            };
            // Takes the index from the name's last character: ldarg.2 ends in the digit 2, so the
            // entry becomes 2.
            if (table == OneByte && table[b] is Operand.ArgImplicit or Operand.LocalImplicit) ImplicitIndex[b] = (byte)(name[^1] - '0');
        }
        // The two-byte escape is not an instruction of its own.
        OneByte[0xFE] = Operand.Unknown;
        OperandSize = BuildOperandSizes();
        TokenTables = BuildTokenTables();
        PrefixTwoByte = BuildPrefixes();
        BuildScanTables();
    }

    /// <summary>
    /// A prefix changes the instruction after it, so the two count as one unit; CheckCode uses this
    /// to refuse a branch that lands between them.
    /// </summary>
    private static bool IsPrefix(int code) => code is 0xFE16 or 0xFE13 or 0xFE12 or 0xFE14 or 0xFE1E;

    /// <summary>
    /// One byte per IL offset, 1 where an instruction or its leading prefix begins. The buffer is
    /// reused from body to body and holds marks only for the last one scanned, so clauses must be
    /// checked before the next body.
    /// </summary>
    private byte[] starts = new byte[256];
    private int userStringHeap;
    /// <summary>
    /// Points into the reader's metadata memory, so it is valid only while the image stays open.
    /// </summary>
    private unsafe byte* userStrings;

    private static readonly HandleKind[] MethodToken = [HandleKind.MethodDefinition, HandleKind.MemberReference, HandleKind.MethodSpecification];
    private static readonly HandleKind[] FieldToken = [HandleKind.FieldDefinition, HandleKind.MemberReference];
    private static readonly HandleKind[] SignatureToken = [HandleKind.StandaloneSignature];
    private static readonly HandleKind[] AnyToken =
        [HandleKind.TypeDefinition, HandleKind.TypeReference, HandleKind.TypeSpecification, HandleKind.FieldDefinition,
         HandleKind.MethodDefinition, HandleKind.MemberReference, HandleKind.MethodSpecification];

    /// <summary>Whether every section's addresses are its own: none overlaps another, none wraps past the end.</summary>
    private static bool SectionsApart(PEReader pe)
    {
        var sections = pe.PEHeaders.SectionHeaders;
        for (int i = 0; i < sections.Length; i++)
        {
            // Widened to long so that start plus size can't wrap. The range is half open: a
            // section at 0x1000 of size 0x400 ends at 0x1400, and another may begin exactly there.
            long at = sections[i].VirtualAddress, end = at + sections[i].VirtualSize;
            // A start above the int range shows up as a negative number and is refused here along
            // with negative sizes.
            if (at < 0 || sections[i].VirtualSize < 0 || end > int.MaxValue) return false;
            // Two ranges overlap when each starts before the other ends. Comparing with earlier
            // sections only is enough to cover every pair.
            for (int j = 0; j < i; j++)
                if (at < (long)sections[j].VirtualAddress + sections[j].VirtualSize && sections[j].VirtualAddress < end) return false;
        }
        return true;
    }

    private unsafe void PrepareBodies()
    {
        userStringHeap = md.GetHeapSize(HeapIndex.UserString);
        userStrings = md.MetadataPointer + md.GetHeapMetadataOffset(HeapIndex.UserString);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private unsafe void CheckBody(MethodDefinition m, int paramCount, bool hasThis, int typeParams, int generic)
    {
        bool isStatic = (m.Attributes & MethodAttributes.Static) != 0;
        // hasThis comes from the signature and isStatic from the method's attributes; exactly one
        // of them must be true. The argument count further down relies on hasThis.
        if (hasThis == isStatic) throw Fault(isStatic ? "a static method's signature has an instance" : "an instance method's signature has no instance");
        int rva = m.RelativeVirtualAddress;
        // An address of zero means the method has no IL body, as with an abstract method, so there
        // is nothing to check.
        if (rva == 0) return;
        // The header is read here rather than through the reader's body block, which costs an object per body; what
        // passes is what the format allows and nothing more, so the decoder's own read of it later cannot fail.
        var (start, room) = BodyBytes(rva);
        byte* p = (byte*)start;
        if (room < 1) throw Fault("its body lies outside the image's sections");
        int codeAt, codeSize, localToken = 0, flags = p[0];
        // The low two bits choose the format. In the tiny one the other six bits are the code
        // size: 0x2A has low bits 2 and size 10. Clearing flags afterwards skips the clause check,
        // since a tiny body has no extra sections.
        if ((flags & 3) == 2)
        {
            codeAt = 1;
            codeSize = flags >> 2;
            flags = 0;
        }
        else if ((flags & 3) == 3)
        {
            // A fat header takes 12 bytes, so the room is tested before the fields at offsets 4
            // and 8 are read.
            if (room < 12) throw Fault("its body header is cut short");
            flags = p[0] | p[1] << 8;
            // The top four bits give the header's size in 4-byte words; 3 words are the 12 bytes
            // that codeAt assumes.
            if (flags >> 12 != 3) throw Fault($"its body header claims a size of {flags >> 12} words");
            if ((rva & 3) != 0) throw Fault("its body header is not aligned");
            // The mask leaves only 0x3, 0x8 and 0x10 of the low twelve bits allowed; any other bit
            // is refused.
            if ((flags & 0xFE4) != 0) throw Fault($"its body header has unknown flags 0x{flags & 0xFFF:x3}");
            codeAt = 12;
            codeSize = Int(new ReadOnlySpan<byte>(p + 4, 4));
            localToken = Int(new ReadOnlySpan<byte>(p + 8, 4));
        }
        else throw Fault($"its body header 0x{flags:x2} is neither tiny nor fat");
        // The unsigned comparison turns a negative size into a very large one, so one test covers
        // both ends. The room was checked above to be at least codeAt, so the subtraction can't go
        // below zero.
        if ((uint)codeSize > (uint)(room - codeAt)) throw Fault($"its code of {(uint)codeSize} bytes runs past its section");
        int locals = 0;
        // Token 0 means the method declares no locals, so locals stays 0 and any instruction that
        // uses one is refused.
        if (localToken != 0)
        {
            int sig = localToken & 0xFFFFFF;
            if ((uint)localToken >> 24 != 0x11 || sig < 1 || sig > Rows(TableIndex.StandAloneSig))
                throw Fault($"its local signature token 0x{localToken:x8} names no standalone signature");
            // Read here, not looked up from the standalone rows' pass, which may be running beside this one; a blob
            // that pass refuses is named by it first, whatever this finds.
            var sh = md.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(sig)).Signature;
            if (!localSignatures.TryGetValue(MetadataTokens.GetHeapOffset(sh), out long facts))
            {
                var lb = Blob(sh, "its local signature");
                // Reading the leading byte moves the reader forward, so it is reset to hand
                // LocalFacts the blob from its beginning.
                if (lb.RemainingBytes == 0 || lb.ReadByte() != 0x07) throw Fault("its local signature is not a local signature");
                lb.Reset();
                facts = LocalFacts(ref lb, sh);
            }
            // The low half of facts is the number of locals. A non-zero upper half means the
            // signature must also be checked against this method's own generic arity, which can
            // differ between methods that share one blob.
            locals = (int)facts;
            if ((facts >> 32) != 0)
            {
                var lb = md.GetBlobReader(sh);
                LocalSignature(ref lb, new Arity(typeParams, generic));
            }
        }
        // When the quick scan is off or doesn't accept the code, CheckCode decides and names the
        // fault. The count of arguments includes this: an instance method with 2 parameters has
        // indexes 0 to 2.
        if (!QuickBodyPass || !ScanCode(p + codeAt, codeSize, paramCount + (hasThis ? 1 : 0), locals)) CheckCode(p + codeAt, codeSize, paramCount + (hasThis ? 1 : 0), locals);
        // Bit 0x8 announces a section after the code, which starts at the next multiple of 4: code
        // ending at offset 29 puts it at 32. The header itself is aligned, so offsets from it
        // round the same way as addresses do.
        if ((flags & 0x8) != 0) CheckClauses(p, room, (codeAt + codeSize + 3) & ~3, codeSize);
    }

    // The section the last body lay in: the next body is almost always in it, and the reader's look-up of a section
    // costs more than the rest of a small body's header.
    private int sectionAt, sectionSpan, sectionLength;
    private unsafe byte* sectionStart;

    /// <summary>What <see cref="PEReader.GetSectionData(int)"/> gives for <paramref name="rva"/>: the bytes from there to its section's end.</summary>
    private unsafe (IntPtr, int) BodyBytes(int rva)
    {
        int offset = rva - sectionAt;
        // As an unsigned number, an address before the section becomes huge, so one comparison
        // tests both ends. sectionSpan starts at 0, so the first call always goes to the reader.
        if ((uint)offset < (uint)sectionSpan) return ((IntPtr)(sectionStart + offset), sectionLength - offset);
        var data = pe.GetSectionData(rva);
        // Only where no two sections overlap is the section holding an address the one the reader picks for it.
        int index = sectionsApart ? pe.PEHeaders.GetContainingSectionIndex(rva) : -1;
        if (index >= 0)
        {
            var header = pe.PEHeaders.SectionHeaders[index];
            var whole = pe.GetSectionData(header.VirtualAddress);
            sectionAt = header.VirtualAddress;
            sectionStart = whole.Pointer;
            sectionLength = whole.Length;
            // The smaller of the two sizes limits the shortcut to addresses that lie in the
            // section and also have bytes in the image. Anything else goes through the reader.
            sectionSpan = Math.Min(whole.Length, header.VirtualSize);
        }
        return ((IntPtr)data.Pointer, data.Length);
    }

    /// <summary>The one exception section that follows the code: a whole number of small or fat clauses.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private unsafe void CheckClauses(byte* p, int room, int at, int len)
    {
        // Makes sure that the 4-byte section header can be read. The section may begin past the
        // end of the room, because its offset was rounded up.
        if (at > room - 4) throw Fault("its exception section lies past its section");
        int kind = p[at];
        // The low six bits are the section's type, 0x40 selects the fat layout and 0x80 announces
        // another section. Only a single exception table is accepted.
        if ((kind & 0x3F) != 0x01) throw Fault($"its extra section 0x{kind:x2} is not an exception table");
        if ((kind & 0x80) != 0) throw Fault("its exception table is followed by more sections");
        bool fat = (kind & 0x40) != 0;
        // The size is 24 bits wide in the fat layout and 8 bits in the small one, and it counts
        // the 4-byte section header too.
        int dataSize = fat ? p[at + 1] | p[at + 2] << 8 | p[at + 3] << 16 : p[at + 1];
        int clauseSize = fat ? 24 : 12;
        // One small clause gives 4 + 12 = 16 bytes and one fat clause 4 + 24 = 28. A size of 4
        // passes as a table with no clauses.
        if (dataSize < 4 || (dataSize - 4) % clauseSize != 0) throw Fault($"its exception table of {dataSize} bytes is not a whole number of clauses");
        if (dataSize > room - at) throw Fault("its exception table runs past its section");
        for (int c = at + 4; c < at + dataSize; c += clauseSize)
        {
            // Both layouts hold the same six values, which are passed on in one order. The small
            // one packs offsets into two bytes and lengths into one, so its fields don't fall on
            // 4-byte steps.
            var q = new ReadOnlySpan<byte>(p + c, clauseSize);
            if (fat)
                CheckClause(Int(q), Int(q.Slice(4)), Int(q.Slice(8)), Int(q.Slice(12)), Int(q.Slice(16)), Int(q.Slice(20)), len);
            else
                CheckClause(q[0] | q[1] << 8, q[2] | q[3] << 8, q[4], q[5] | q[6] << 8, q[7], Int(q.Slice(8)), len);
        }
    }

    // Per operand kind: its size in bytes and, for tokens, the tables (by token type) it may name.
    // Set in the static constructor: the handle kind lists they are made of live in other parts of this class.
    private static readonly byte[] OperandSize;
    /// <summary>
    /// One 64-bit mask per operand kind, where bit n says that token type n is allowed. Kinds that
    /// take no table token keep 0 and so allow none.
    /// </summary>
    private static readonly ulong[] TokenTables;
    private static readonly bool[] PrefixTwoByte;

    /// <summary>
    /// For a switch, the size of 4 covers only the target count; CheckCode steps over the targets
    /// itself. Opcodes with an implicit index have no operand bytes.
    /// </summary>
    private static byte[] BuildOperandSizes()
    {
        var sizes = new byte[(int)Operand.LocalImplicit + 1];
        for (int k = 0; k < sizes.Length; k++)
            sizes[k] = (Operand)k switch
            {
                Operand.Unknown or Operand.None or Operand.ArgImplicit or Operand.LocalImplicit => 0,
                Operand.Branch8 or Operand.Arg8 or Operand.Local8 or Operand.Int8 => 1,
                Operand.Arg16 or Operand.Local16 => 2,
                Operand.Int64 or Operand.Float64 => 8,
                _ => 4,
            };
        return sizes;
    }

    private static ulong Mask(HandleKind[] kinds)
    {
        ulong m = 0;
        // A handle kind's number equals the top byte of its token, so the method list sets bits 6,
        // 10 and 43. Shift counts wrap at 64, which is why users of the masks test the table
        // number first.
        foreach (var k in kinds) m |= 1UL << (int)k;
        return m;
    }

    private static ulong[] BuildTokenTables()
    {
        var t = new ulong[(int)Operand.LocalImplicit + 1];
        t[(int)Operand.Method] = Mask(MethodToken);
        t[(int)Operand.Field] = Mask(FieldToken);
        t[(int)Operand.Type] = Mask(AnyType);
        t[(int)Operand.Token] = Mask(AnyToken);
        t[(int)Operand.Signature] = Mask(SignatureToken);
        return t;
    }

    private static bool[] BuildPrefixes()
    {
        var p = new bool[256];
        // Stored by the low byte, since CheckCode looks here only after it has read the 0xFE
        // escape.
        foreach (int code in (ReadOnlySpan<int>)[0xFE16, 0xFE13, 0xFE12, 0xFE14, 0xFE1E]) p[code & 0xFF] = IsPrefix(code);
        return p;
    }

    /// <summary>
    /// Parallel arrays: entry i holds the offset of a branching instruction and its target. A
    /// forward target can't be judged until the code up to it is decoded, so the pairs wait for the
    /// end of the scan.
    /// </summary>
    private int[] branchAt = new int[64];
    private int[] branchTo = new int[64];

    private void AddBranch(ref int count, int at, int target)
    {
        // Both arrays grow together so that their lengths stay equal. The larger arrays are kept
        // for later bodies.
        if (count == branchAt.Length)
        {
            Array.Resize(ref branchAt, count * 2);
            Array.Resize(ref branchTo, count * 2);
        }
        branchAt[count] = at;
        branchTo[count] = target;
        count++;
    }

    /// <summary>
    /// Walks the code once from offset 0, so each instruction's start depends on the size of the
    /// one before it. It throws at the first fault; branch faults come only after the walk.
    /// </summary>
    private unsafe void CheckCode(byte* il, int len, int args, int locals)
    {
        if (len == 0) throw Fault("its body is empty");
        // One entry more than the code has bytes, to mark the end of the body as a boundary as
        // well.
        if (starts.Length < len + 1) starts = new byte[Math.Max(len + 1, starts.Length * 2)];
        var start = starts.AsSpan(0, len + 1);
        // The buffer still holds the marks of an earlier body, which would otherwise pass for
        // instruction starts in this one.
        start.Clear();
        int branchCount = 0;
        var sizes = OperandSize;
        var oneByte = OneByte;
        int pos = 0;
        bool prefixed = false;
        while (pos < len)
        {
            int at = pos;
            int code = il[pos++];
            Operand kind;
            bool prefix = false;
            if (code == 0xFE)
            {
                if (pos >= len) throw AtIl(at, "the body ends inside an instruction");
                int low = il[pos++];
                code = 0xFE00 | low;
                kind = TwoByte[low];
                prefix = PrefixTwoByte[low];
            }
            else kind = oneByte[code];
            if (kind == Operand.Unknown) throw NotAnInstruction(at, code);
            // An instruction that follows a prefix gets no mark. With a prefix at IL_0005, offset
            // 5 is marked and its instruction is not, so a branch may target the prefix but not
            // skip it.
            if (!prefixed) start[at] = 1;
            prefixed = prefix;
            int size = sizes[(int)kind];
            // Comparing the bytes left with the size, instead of adding to pos, can't overflow.
            if (len - pos < size) throw AtIl(at, "the body ends inside an instruction's operand");
            int operandAt = pos;
            pos += size;
            switch (kind)
            {
                case Operand.None: case Operand.Int8: case Operand.Int32: case Operand.Int64: case Operand.Float32: case Operand.Float64:
                    break;
                case Operand.ArgImplicit:
                    // Indexes start at 0, so an index equal to the count is already out of range;
                    // ldarg.0 in a static method without parameters is refused.
                    if (ImplicitIndex[code] >= args) throw Variable(at, "argument", ImplicitIndex[code], args);
                    break;
                case Operand.LocalImplicit:
                    if (ImplicitIndex[code] >= locals) throw Variable(at, "local", ImplicitIndex[code], locals);
                    break;
                case Operand.Arg8:
                    if (il[operandAt] >= args) throw Variable(at, "argument", il[operandAt], args);
                    break;
                case Operand.Arg16:
                {
                    int i = U16(il + operandAt);
                    if (i >= args) throw Variable(at, "argument", i, args);
                    break;
                }
                case Operand.Local8:
                    if (il[operandAt] >= locals) throw Variable(at, "local", il[operandAt], locals);
                    break;
                case Operand.Local16:
                {
                    int i = U16(il + operandAt);
                    if (i >= locals) throw Variable(at, "local", i, locals);
                    break;
                }
                // Targets count from the end of the instruction, and pos has already moved there.
                // A two-byte branch at IL_0000 with operand 2 goes to IL_0004; operand 0xFE is -2
                // and leads back to IL_0000.
                case Operand.Branch8: AddBranch(ref branchCount, at, pos + (sbyte)il[operandAt]); break;
                // The sum is made in long and clamped, so a target beyond the int range stays
                // outside the body and can't wrap round to a valid offset.
                case Operand.Branch32: AddBranch(ref branchCount, at, (int)Math.Clamp(pos + (long)I32(il + operandAt), -1, int.MaxValue)); break;
                case Operand.Switch:
                {
                    long n = (uint)I32(il + operandAt);
                    // The count is read as unsigned and multiplied in long, so a huge count can't
                    // wrap to a small table size. The test must come before the loop that reads
                    // the targets.
                    if (n * 4 > len - pos) throw AtIl(at, "a switch of " + n + " targets runs past the body");
                    // Switch targets count from the end of the whole table. A switch at IL_0000
                    // with 2 targets has its table at 5 and its end at 13, so an operand of 3
                    // means IL_0010.
                    long end = pos + n * 4;
                    for (int i = 0; i < n; i++) AddBranch(ref branchCount, at, (int)Math.Clamp(end + I32(il + pos + 4 * i), -1, int.MaxValue));
                    pos = (int)end;
                    break;
                }
                case Operand.String: UserString(at, I32(il + operandAt)); break;
                default:
                {
                    // Tokens: the kind this instruction takes, a row that exists, a member reference of the right sort.
                    int token = I32(il + operandAt);
                    int table = (int)((uint)token >> 24);
                    int row = token & 0xFFFFFF;
                    // The tests run in a needed order: a table number of 64 or more must fail
                    // before the shift and the rows look-up. Row 0 minus 1 becomes the largest
                    // unsigned value, so a single comparison refuses both row 0 and rows past the
                    // table's end.
                    if (table >= 64 || ((TokenTables[(int)kind] >> table) & 1) == 0 || (uint)(row - 1) >= (uint)rows[table]
                        || (table == (int)HandleKind.MemberReference && kind is Operand.Method or Operand.Field && memberIsField[row] != (kind == Operand.Field)))
                        throw BadToken(at, token, kind);
                    break;
                }
            }
        }
        // A prefix as the last instruction has nothing to apply to.
        if (prefixed) throw Fault("its body ends with a prefix");
        // Lets an exception range end exactly where the code ends. Branches can't use this mark,
        // because the loop below refuses a target equal to len.
        start[len] = 1;
        var targets = branchTo;
        for (int i = 0; i < branchCount; i++)
        {
            int target = targets[i];
            // The unsigned comparison also catches the -1 that clamping leaves for targets far
            // below zero, before the value is used as an index.
            if ((uint)target >= (uint)len || start[target] == 0)
                throw BadBranch(branchAt[i], target);
        }
    }

    /// <summary>
    /// Gets the exact message by running the token through Token, which applies the same rules one
    /// at a time and throws, and returns that exception for the caller to throw. The last line
    /// serves only if Token accepts what the caller refused.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScriptLoadException BadToken(int at, int token, Operand kind)
    {
        var (kinds, use) = kind switch
        {
            Operand.Method => (MethodToken, TokenUse.Method),
            Operand.Field => (FieldToken, TokenUse.Field),
            Operand.Type => (AnyType, TokenUse.Other),
            Operand.Token => (AnyToken, TokenUse.Other),
            _ => (SignatureToken, TokenUse.Other),
        };
        try
        {
            Token(at, BitConverter.GetBytes(token), kinds, use);
        }
        catch (ScriptLoadException e)
        {
            return e;
        }
        return AtIl(at, $"the token 0x{token:x8} is refused");
    }

    // Faults are built out of line: the scanning loop stays small enough for the JIT to optimise it fully.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScriptLoadException AtIl(int at, string what) => Fault($"IL_{at:x4}: {what}");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScriptLoadException NotAnInstruction(int at, int code) => Fault($"IL_{at:x4}: 0x{code:x2} is not an instruction");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScriptLoadException Variable(int at, string kind, int index, int count) => Fault($"IL_{at:x4}: {kind} {index} of a method with {count}");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private ScriptLoadException BadBranch(int at, int target) => Fault($"IL_{at:x4}: a branch to IL_{target:x4}, which is not an instruction of the body");

    /// <summary>
    /// IL operands are little-endian and may lie at any address, so the read must be an unaligned
    /// one; on a big-endian machine the slower helper puts the bytes in order.
    /// </summary>
    private static unsafe int I32(byte* p) => BitConverter.IsLittleEndian ? System.Runtime.CompilerServices.Unsafe.ReadUnaligned<int>(p) : Int(new ReadOnlySpan<byte>(p, 4));

    private static unsafe int U16(byte* p) => p[0] | p[1] << 8;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Int(ReadOnlySpan<byte> b) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b);

    /// <summary>
    /// Says which sort of member reference an instruction needs. Other skips that test, as for
    /// ldtoken, which takes both fields and methods.
    /// </summary>
    private enum TokenUse : byte { Method, Field, Other }

    private void Token(int at, ReadOnlySpan<byte> operand, HandleKind[] kinds, TokenUse use)
    {
        int token = Int(operand);
        int table = (int)((uint)token >> 24);
        int row = token & 0xFFFFFF;
        bool kindOk = false;
        foreach (var k in kinds) kindOk |= (int)k == table;
        // The kind is tested before the row, since rows is indexed by table and only a listed kind
        // gives an index known to fit.
        if (!kindOk) throw Fault($"IL_{at:x4}: the token 0x{token:x8} is not of a kind this instruction takes");
        if (row < 1 || row > rows[table]) throw Fault($"IL_{at:x4}: the token 0x{token:x8} names a row that does not exist");
        if (table == (int)HandleKind.MemberReference && use != TokenUse.Other)
        {
            bool isField = memberIsField[row];
            // A member reference's token doesn't show whether it names a field or a method, so the
            // flag kept for its row is compared with the use.
            if (isField != (use == TokenUse.Field)) throw Fault($"IL_{at:x4}: the token 0x{token:x8} names a {(isField ? "field" : "method")} where a {(use == TokenUse.Field ? "field" : "method")} is needed");
        }
    }

    private unsafe void UserString(int at, int token)
    {
        int offset = token & 0xFFFFFF;
        // The token's top byte must be 0x70 and the rest is an offset into the heap. This test
        // comes first because the reader below starts at that offset and takes what is left of the
        // heap as its length.
        if ((uint)token >> 24 != 0x70 || offset >= userStringHeap) throw Fault($"IL_{at:x4}: the string token 0x{token:x8} lies outside the user string heap");
        var blob = new BlobReader(userStrings + offset, userStringHeap - offset);
        // A string begins with its compressed byte length. Both that prefix and the bytes it
        // announces must fit in the heap; the characters themselves are not examined.
        if (!blob.TryReadCompressedInteger(out int length) || length > blob.RemainingBytes)
            throw Fault($"IL_{at:x4}: the string at 0x{token:x8} runs past the user string heap");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckClause(int kind, int tryOffset, int tryLength, int handlerOffset, int handlerLength, int tokenOrFilter, int len)
    {
        // These are the marks of the body just scanned, which is why the code has to pass before
        // its clauses are looked at.
        var start = starts;
        // The range tests come before the look-ups, so neither index can leave the marked part of
        // the buffer. Both ends must be boundaries: with 20 bytes of code, offset 4 and length 16
        // end at 20, which passes because the end of the code is marked.
        bool Bad(int offset, int length) => offset < 0 || length <= 0 || offset >= len || (long)offset + length > len
                                           || start[offset] == 0 || start[offset + length] == 0;
        if (Bad(tryOffset, tryLength)) throw Fault($"an exception clause's protected range IL_{tryOffset:x4}+{tryLength} is not a run of its instructions");
        if (Bad(handlerOffset, handlerLength)) throw Fault($"an exception clause's handler IL_{handlerOffset:x4}+{handlerLength} is not a run of its instructions");
        switch (kind)
        {
            case 0: // catch
            {
                // The last field depends on the clause kind. For a catch it is a type token, held
                // to the same table mask as instructions that take a type, and zero is refused
                // with its own message.
                int table = (int)((uint)tokenOrFilter >> 24), row = tokenOrFilter & 0xFFFFFF;
                if (tokenOrFilter == 0) throw Fault("an exception clause's caught type is missing");
                if (table >= 64 || ((TokenTables[(int)Operand.Type] >> table) & 1) == 0 || row < 1 || row > rows[table])
                    throw Fault($"an exception clause's caught type 0x{tokenOrFilter:x8} names no type");
                break;
            }
            case 1: // filter
                // For a filter the field is an IL offset, and the filter's code runs from there up
                // to its handler. A filter at or after the handler gives a length of zero or less,
                // which Bad refuses.
                if (Bad(tokenOrFilter, handlerOffset - tokenOrFilter)) throw Fault($"an exception clause's filter at IL_{tokenOrFilter:x4} does not lie before its handler");
                break;
            // These kinds have no caught type and no filter, so the last field is not examined.
            case 2: case 4: // finally, fault
                break;
            default:
                throw Fault($"an exception clause has the unknown kind {kind}");
        }
    }
}
