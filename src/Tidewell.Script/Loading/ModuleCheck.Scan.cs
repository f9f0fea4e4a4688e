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
    /// any other and unmarked once the walk ends: prefixes are rare, and the walk stays free of the test. No local of
    /// the walk is passed by reference: one that is lives in memory, and every instruction then waits on a store.
    /// </remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private unsafe bool ScanCode(byte* il, int len, int args, int locals)
    {
        if (len == 0) return false;
        if (starts.Length < len + 1) starts = new byte[Math.Max(len + 1, starts.Length * 2)];
        tokenRows ??= BuildTokenRows();
        prefixCount = 0;
        var to = branchTo;
        int targets = 0, pos = 0, seen = 0;
        fixed (byte* start = starts)
        {
            new Span<byte>(start, len + 1).Clear();
            while (pos < len)
            {
                int code = il[pos];
                start[pos] = 1;
                int info = ScanOne[code];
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
                    if (check == ScanBranch32)
                    {
                        if (targets == to.Length) to = MoreTargets(targets + 1);
                        to[targets++] = (int)Math.Clamp(pos + (long)operand, -1, int.MaxValue);
                    }
                    else if (check == ScanString)
                    {
                        if (!UserStringSound(operand)) return false;
                    }
                    else if (check == ScanSwitch)
                    {
                        long n = (uint)operand;
                        if (n * 4 > len - pos) return false;
                        long end = pos + n * 4;
                        if (targets + n > to.Length) to = MoreTargets(targets + (int)n);
                        for (int i = 0; i < n; i++) to[targets++] = (int)Math.Clamp(end + I32(il + pos + 4 * i), -1, int.MaxValue);
                        pos = (int)end;
                    }
                    else if (!TokenSound(check, operand)) return false;
                    continue;
                }
                if ((info & 0xF) == 1)
                {
                    pos = at + 2;
                    if (pos > len) return false;
                    int operand = il[at + 1];
                    if (check == ScanBranch8)
                    {
                        if (targets == to.Length) to = MoreTargets(targets + 1);
                        to[targets++] = pos + (sbyte)operand;
                    }
                    else if (check == ScanArg8 ? operand >= args : check == ScanLocal8 && operand >= locals) return false;
                    continue;
                }
                if (code == 0xFE)
                {
                    // Two-byte instructions are rare: comparisons, long-form variables, prefixes, a few tokens.
                    if (at + 1 >= len) return false;
                    int low = il[at + 1];
                    int two = ScanTwo[low];
                    pos = at + 2 + (two & 0xF);
                    if (pos > len) return false;
                    int kind = two >> 4;
                    if (kind != 0 && !TwoByteOperandSound(kind, il + at + 2, args, locals)) return false;
                    if (PrefixTwoByte[low]) AddPrefixed(pos);
                    continue;
                }
                // The 8-byte constants; an unknown opcode has no size.
                if (check == ScanUnknown) return false;
                pos = at + 1 + (info & 0xF);
                if (pos > len) return false;
            }
            var prefixes = prefixedAt;
            for (int i = 0; i < prefixCount; i++)
            {
                // A prefix as the body's last instruction prefixes nothing.
                if (prefixes[i] == len) return false;
                start[prefixes[i]] = 0;
            }
            if (32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(seen >> ScanArgBits) & 0xF) > args
                || 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(seen >> ScanLocalBits) & 0xF) > locals) return false;
            start[len] = 1;
            for (int i = 0; i < targets; i++)
                if ((uint)to[i] >= (uint)len || start[to[i]] == 0) return false;
        }
        return true;
    }

    // Where the instructions that follow prefixes start: not boundaries a branch or clause may name.
    private int[] prefixedAt = new int[16];
    private int prefixCount;

    private void AddPrefixed(int at)
    {
        if (prefixCount == prefixedAt.Length) Array.Resize(ref prefixedAt, prefixCount * 2);
        prefixedAt[prefixCount++] = at;
    }

    /// <summary>The operand of a two-byte instruction that has one to check: a long-form variable index or a token.</summary>
    private unsafe bool TwoByteOperandSound(int kind, byte* operand, int args, int locals) => kind switch
    {
        ScanArg16 => U16(operand) < args,
        ScanLocal16 => U16(operand) < locals,
        ScanMethod or ScanField or ScanType or ScanToken or ScanSignature => TokenSound(kind, I32(operand)),
        _ => false,
    };

    private int[] MoreTargets(int need)
    {
        Array.Resize(ref branchTo, Math.Max(need, branchTo.Length * 2));
        return branchTo;
    }

    /// <summary>A token of a kind the instruction takes, naming a row that exists (a member reference of the right sort).</summary>
    private bool TokenSound(int check, int token)
    {
        int table = (int)((uint)token >> 24);
        int row = token & 0xFFFFFF;
        if (table >= 64 || (uint)(row - 1) >= (uint)tokenRows![(check - ScanMethod) * 64 + table]) return false;
        return table != (int)HandleKind.MemberReference || check > ScanField || memberIsField[row] == (check == ScanField);
    }

    private unsafe bool UserStringSound(int token)
    {
        int offset = token & 0xFFFFFF;
        if ((uint)token >> 24 != 0x70 || offset >= userStringHeap) return false;
        var blob = new BlobReader(userStrings + offset, userStringHeap - offset);
        return blob.TryReadCompressedInteger(out int length) && length <= blob.RemainingBytes;
    }
}
