namespace Tidewell.Script;

/// <summary>Where a host member's register form finds one operand that the stack code would have pushed.</summary>
internal enum OperandSource : byte
{
    /// <summary>A temp: code before the member computed it in its own stack slot.</summary>
    InPlace,
    /// <summary>A variable's value, with its reference (a span, a provider).</summary>
    Copy,
    /// <summary>A primitive variable's value.</summary>
    CopyPrimitive,
    /// <summary>A constant of SlotKind <see cref="MemberOperands.Operand.Kind"/>.</summary>
    Constant,
    /// <summary>The span variable whose address the stack code pushed (ldloca, ldarga) for an instance member.</summary>
    Address,
}

/// <summary>
/// The operands of a host member the loop runs itself in register form (a span member, RegisterForm.SpanMember; a
/// list's Count and indexer, RegisterForm.ListMember): where the register pass found each of them (a variable, a
/// constant, a temp, the span's address), so that no load has to put them in place. Operand 0 is the span or the
/// list, read from its own frame slot. When the fast path does not apply, the form puts every operand where the stack
/// code would have and makes the host call of <see cref="Site"/> (ScriptInterpreter.MemberCall).
/// </summary>
internal sealed class MemberOperands
{
    /// <summary>The frame offset of the member's first stack operand (its result's slot in stack form).</summary>
    public ushort First;
    /// <summary>The stack operands, the span or the list first.</summary>
    public byte Count;
    /// <summary>The call's own index, for its IL offset and handlers.</summary>
    public int CallPc;
    /// <summary>The instruction after the form (SpanForms.Thread: past a jump and the store it leads to, Threaded).</summary>
    public int Next = -1;
    public bool Threaded;
    /// <summary>The member's code: as a span member's stack form has it (SpanLength's, SpanSlice's or SpanChars's A), or ListMembers'.</summary>
    public int Member;
    /// <summary>The host call the member stands for.</summary>
    public HostSite Site = null!;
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
        public OperandSource Source;
        public SlotKind Kind;
        public ushort From;
        public long Constant;
    }

    /// <summary>The frame offset operand <paramref name="k"/> is read from (a constant has none).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int SlotOf(int k) => Operands[k].Source == OperandSource.InPlace ? First + k : Operands[k].From;

    /// <summary>Operand <paramref name="k"/> (k &gt; 0) as an int, from its constant or its slot.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public long Bits(int k, ref Slot fb)
        => Operands[k].Source == OperandSource.Constant ? Operands[k].Constant : System.Runtime.CompilerServices.Unsafe.Add(ref fb, SlotOf(k)).Bits;
}
