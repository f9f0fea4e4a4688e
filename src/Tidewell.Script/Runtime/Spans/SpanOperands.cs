namespace Tidewell.Script;

/// <summary>How a span member's register form reads one operand that its stack form found pushed.</summary>
internal enum SpanSource : byte
{
    /// <summary>Already in its stack slot: code before the form computed it there.</summary>
    InPlace,
    /// <summary>A copy of a frame slot with its reference (MovS).</summary>
    Copy,
    /// <summary>A copy of a primitive frame slot (MovP).</summary>
    CopyPrimitive,
    /// <summary>A constant (LdcS).</summary>
    Constant,
    /// <summary>The address of a frame slot (ldloca, ldarga): the span member's receiver.</summary>
    Address,
}

/// <summary>
/// The operands of a span member in register form (SpanForms.Fuse): the loads that pushed its operands and the store
/// of its result folded into one instruction. Operand 0 is the span, read from its own frame slot. When the fast path
/// does not apply, the form puts every operand where the loads would have and runs <see cref="Call"/> from
/// <see cref="CallPc"/>, as the member's stack form would.
/// </summary>
internal sealed class SpanOperands
{
    /// <summary>The frame offset of the member's first stack operand (its result's slot in stack form).</summary>
    public ushort First;
    /// <summary>The stack operands, the span first.</summary>
    public byte Count;
    /// <summary>The index of the member's stack form, whose HostSite and IL offset the form keeps.</summary>
    public int CallPc;
    /// <summary>The member's code as its stack form has it (SpanLength's, SpanSlice's or SpanChars's A).</summary>
    public int Member;
    /// <summary>The host call the member stands for (its HostSite in R).</summary>
    public Instr Call;
    /// <summary>A length test taken with the member: 1 branches to <see cref="Target"/> when it is non-zero, 2 when zero.</summary>
    public byte Branch;
    public int Target;
    /// <summary>Per operand (the span is operand 0): where it comes from, the frame offset it is copied from, its
    /// constant and the constant's SlotKind.</summary>
    public readonly Operand[] Operands = new Operand[3];

    public struct Operand
    {
        public SpanSource Source;
        public SlotKind Kind;
        public ushort From;
        public long Constant;
    }

    /// <summary>Operand <paramref name="k"/> (k &gt; 0) as an int, from its constant or its slot.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public long Bits(int k, ref Slot fb)
    {
        ref readonly var op = ref Operands[k];
        return op.Source switch
        {
            SpanSource.Constant => op.Constant,
            SpanSource.InPlace => System.Runtime.CompilerServices.Unsafe.Add(ref fb, First + k).Bits,
            _ => System.Runtime.CompilerServices.Unsafe.Add(ref fb, op.From).Bits,
        };
    }
}
