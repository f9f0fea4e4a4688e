using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>
/// The quick pass over a body: it finds whether the body holds any fault the precise pass would name, and nothing
/// more. Almost every body is sound, so the work per instruction is kept to a table look-up and a boundary mark; a
/// body it doubts goes through the precise pass, which finds the first fault and names it.
/// </summary>
internal sealed partial class ModuleCheck
{
    /// <summary>Whether bodies go through the quick pass first; off only to compare the two passes.</summary>
    internal static bool QuickBodyPass = true;

    // Per opcode: its operand size (low four bits) and what its operand needs checking (high four bits; 0: nothing).
    private const int ScanArg8 = 1, ScanArg16 = 2, ScanLocal8 = 3, ScanLocal16 = 4, ScanBranch8 = 5, ScanBranch32 = 6,
        ScanSwitch = 7, ScanString = 8, ScanMethod = 9, ScanField = 10, ScanType = 11, ScanToken = 12, ScanSignature = 13, ScanUnknown = 15;

    // One-byte opcodes also carry, from bit 8, a bit per variable the short forms name in the opcode (arguments 0-3,
    // then locals 0-3): the pass ORs them together, one operation per instruction, and reads the counts off at the end.
    private const int ScanArgBits = 8, ScanLocalBits = 12;
    private static readonly ushort[] ScanOne = new ushort[256];
    private static readonly byte[] ScanTwo = new byte[256];

    private static void BuildScanTables()
    {
        for (int b = 0; b < 256; b++)
        {
            int info = ScanInfo(OneByte[b]);
            if (OneByte[b] == Operand.ArgImplicit) info |= 1 << (ScanArgBits + ImplicitIndex[b]);
            if (OneByte[b] == Operand.LocalImplicit) info |= 1 << (ScanLocalBits + ImplicitIndex[b]);
            ScanOne[b] = (ushort)info;
            ScanTwo[b] = ScanInfo(TwoByte[b]);
        }
    }

    private static byte ScanInfo(Operand kind)
    {
        int check = kind switch
        {
            Operand.Unknown => ScanUnknown,
            Operand.Arg8 => ScanArg8,
            Operand.Arg16 => ScanArg16,
            Operand.Local8 => ScanLocal8,
            Operand.Local16 => ScanLocal16,
            Operand.Branch8 => ScanBranch8,
            Operand.Branch32 => ScanBranch32,
            Operand.Switch => ScanSwitch,
            Operand.String => ScanString,
            Operand.Method => ScanMethod,
            Operand.Field => ScanField,
            Operand.Type => ScanType,
            Operand.Token => ScanToken,
            Operand.Signature => ScanSignature,
            _ => 0,
        };
        return (byte)(OperandSize[(int)kind] | check << 4);
    }

    // Per token-taking check and token table: the rows a token may name (0: a table the instruction does not take).
    private int[]? tokenRows;

    private int[] BuildTokenRows()
    {
        var limits = Rent<int>((ScanSignature - ScanMethod + 1) * 64);
        ReadOnlySpan<Operand> kinds = [Operand.Method, Operand.Field, Operand.Type, Operand.Token, Operand.Signature];
        for (int k = 0; k < kinds.Length; k++)
            for (int table = 0; table < 64; table++)
                if (((TokenTables[(int)kinds[k]] >> table) & 1) != 0) limits[k * 64 + table] = rows[table];
        return limits;
    }

    /// <summary>Whether the body is sound; on true, <see cref="starts"/> marks its instruction boundaries.</summary>
    /// <remarks>
    /// The common instruction (no operand, nothing to check) costs one table load, one boundary mark and one OR; the
    /// step to the next instruction is a constant in a branch on the operand size, not a sum of looked-up sizes, so
    /// the processor reads ahead instead of waiting on dependent loads. An instruction after a prefix is marked like
    /// any other and unmarked once the walk ends: prefixes are rare, and the walk stays free of the test.
    /// </remarks>
    private unsafe bool ScanCode(byte* il, int len, int args, int locals)
    {
        if (len == 0) return false;
        if (starts.Length < len + 1) starts = new byte[Math.Max(len + 1, starts.Length * 2)];
        var limits = tokenRows ??= BuildTokenRows();
        var one = ScanOne;
        int targets = 0, argNeed = 0, localNeed = 0, pos = 0, seen = 0, prefixed = 0;
        fixed (byte* start = starts)
        {
            new Span<byte>(start, len + 1).Clear();
            while (pos < len)
            {
                int code = il[pos];
                start[pos] = 1;
                int info = one[code];
                seen |= info;
                if ((info & 0xFF) == 0)
                {
                    pos++;
                    continue;
                }
                int at = pos;
                int check = (info >> 4) & 0xF;
                if ((info & 0xF) == 4)
                {
                    pos = at + 5;
                    if (pos > len) return false;
                    if (check == 0) continue;
                    int operand = I32(il + at + 1);
                    switch (check)
                    {
                        case ScanBranch32: AddTarget(ref targets, (int)Math.Clamp(pos + (long)operand, -1, int.MaxValue)); break;
                        case ScanString: if (!UserStringSound(operand)) return false; break;
                        case ScanSwitch:
                        {
                            long n = (uint)operand;
                            if (n * 4 > len - pos) return false;
                            long end = pos + n * 4;
                            for (int i = 0; i < n; i++) AddTarget(ref targets, (int)Math.Clamp(end + I32(il + pos + 4 * i), -1, int.MaxValue));
                            pos = (int)end;
                            break;
                        }
                        default:
                            if (!TokenSound(limits, check, operand)) return false;
                            break;
                    }
                    continue;
                }
                if ((info & 0xF) == 1)
                {
                    pos = at + 2;
                    if (pos > len) return false;
                    int operand = il[at + 1];
                    if (check == ScanBranch8) AddTarget(ref targets, pos + (sbyte)operand);
                    else if (check == ScanArg8) argNeed = Math.Max(argNeed, operand + 1);
                    else if (check == ScanLocal8) localNeed = Math.Max(localNeed, operand + 1);
                    continue;
                }
                if (code == 0xFE)
                {
                    if (!ScanTwoByte(il, len, ref pos, ref argNeed, ref localNeed, out bool prefix, limits)) return false;
                    if (prefix) AddPrefixed(ref prefixed, pos);
                    continue;
                }
                // The 8-byte constants; an unknown opcode has no size.
                if (check == ScanUnknown) return false;
                pos = at + 1 + (info & 0xF);
                if (pos > len) return false;
            }
            for (int i = 0; i < prefixed; i++)
            {
                // A prefix as the body's last instruction prefixes nothing.
                if (prefixedAt[i] == len) return false;
                start[prefixedAt[i]] = 0;
            }
            argNeed = Math.Max(argNeed, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(seen >> ScanArgBits) & 0xF));
            localNeed = Math.Max(localNeed, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(seen >> ScanLocalBits) & 0xF));
            if (argNeed > args || localNeed > locals) return false;
            start[len] = 1;
            var to = branchTo;
            for (int i = 0; i < targets; i++)
                if ((uint)to[i] >= (uint)len || start[to[i]] == 0) return false;
        }
        return true;
    }

    // Where the instructions that follow prefixes start: not boundaries a branch or clause may name.
    private int[] prefixedAt = new int[16];

    private void AddPrefixed(ref int count, int at)
    {
        if (count == prefixedAt.Length) Array.Resize(ref prefixedAt, count * 2);
        prefixedAt[count++] = at;
    }

    /// <summary>A token of a kind the instruction takes, naming a row that exists (a member reference of the right sort).</summary>
    private bool TokenSound(int[] limits, int check, int token)
    {
        int table = (int)((uint)token >> 24);
        int row = token & 0xFFFFFF;
        if (table >= 64 || (uint)(row - 1) >= (uint)limits[(check - ScanMethod) * 64 + table]) return false;
        return table != (int)HandleKind.MemberReference || check > ScanField || memberIsField[row] == (check == ScanField);
    }

    /// <summary>A two-byte instruction (rare: comparisons, long-form variables, prefixes, a few tokens).</summary>
    private unsafe bool ScanTwoByte(byte* il, int len, ref int pos, ref int argNeed, ref int localNeed, out bool prefix, int[] limits)
    {
        int at = pos;
        prefix = false;
        if (at + 1 >= len) return false;
        int low = il[at + 1];
        int info = ScanTwo[low];
        prefix = PrefixTwoByte[low];
        pos = at + 2 + (info & 0xF);
        if (pos > len) return false;
        byte* operand = il + at + 2;
        switch (info >> 4)
        {
            case 0: return true;
            case ScanArg16: argNeed = Math.Max(argNeed, U16(operand) + 1); return true;
            case ScanLocal16: localNeed = Math.Max(localNeed, U16(operand) + 1); return true;
            case ScanMethod: case ScanField: case ScanType: case ScanToken: case ScanSignature: return TokenSound(limits, info >> 4, I32(operand));
            default: return false;
        }
    }

    private void AddTarget(ref int count, int target)
    {
        if (count == branchTo.Length) Array.Resize(ref branchTo, count * 2);
        branchTo[count++] = target;
    }

    private unsafe bool UserStringSound(int token)
    {
        int offset = token & 0xFFFFFF;
        if ((uint)token >> 24 != 0x70 || offset >= userStringHeap) return false;
        var blob = new BlobReader(userStrings + offset, userStringHeap - offset);
        return blob.TryReadCompressedInteger(out int length) && length <= blob.RemainingBytes;
    }
}
