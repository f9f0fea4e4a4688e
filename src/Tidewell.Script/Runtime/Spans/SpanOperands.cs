namespace Tidewell.Script;

/// <summary>Where a span member's register form finds one operand that the stack code would have pushed.</summary>
internal enum SpanSource : byte
{
    /// <summary>A temp: code before the member computed it in its own stack slot.</summary>
    InPlace,
    /// <summary>A variable's value, with its reference (a span, a provider).</summary>
    Copy,
    /// <summary>A primitive variable's value.</summary>
    CopyPrimitive,
    /// <summary>A constant of SlotKind <see cref="SpanOperands.Operand.Kind"/>.</summary>
    Constant,
    /// <summary>The span variable whose address the stack code pushed (ldloca, ldarga) for an instance member.</summary>
    Address,
}

/// <summary>
/// The operands of a span member in register form (RegisterForm.SpanMember): where the register pass found each of
/// them (a variable, a constant, a temp, the span's address), so that no load has to put them in place. Operand 0 is
/// the span, read from its own frame slot. When the fast path does not apply, the form puts every operand where the
/// stack code would have and makes <see cref="Call"/> (ScriptInterpreter.SpanMemberCall).
/// </summary>
internal sealed class SpanOperands
{
    /// <summary>The frame offset of the member's first stack operand (its result's slot in stack form).</summary>
    public ushort First;
    /// <summary>The stack operands, the span first.</summary>
    public byte Count;
    /// <summary>The call's own index, for its IL offset and handlers.</summary>
    public int CallPc;
    /// <summary>The instruction after the form (SpanForms.Thread: past a jump and the store it leads to, Threaded).</summary>
    public int Next = -1;
    public bool Threaded;
    /// <summary>The member's code as its stack form has it (SpanLength's, SpanSlice's or SpanChars's A).</summary>
    public int Member;
    /// <summary>The host call the member stands for (its HostSite in R).</summary>
    public Instr Call;
    /// <summary>A test taken with a length: 1 branches to <see cref="Target"/> when it is non-zero, 2 when zero.</summary>
    public byte Branch;
    public int Target;
    /// <summary>SpanItemR: whether the ldind after the indexer was taken, and its ConvCode.</summary>
    public bool Loads;
    public ConvCode Load;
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
