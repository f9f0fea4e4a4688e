using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>What a <see cref="Op.SpanOp"/> instruction does.</summary>
internal enum SpanCode
{
    /// <summary>localloc: a zeroed frame buffer of the popped byte size; pushes a pointer to its start.</summary>
    Localloc,
    Cpblk,
    Initblk,
    /// <summary>ldsflda of a field with static data (u8 literals, stackalloc initialisers): a pointer into that data; R = StackBuffer.</summary>
    StaticData,
    /// <summary>The compiler's inline-array helpers: element address, first element address, the buffer as a span.</summary>
    InlineElementRef,
    InlineFirstElementRef,
    InlineAsSpan,
}

internal static partial class Decoder
{
    private static readonly ConditionalWeakTable<ScriptField, StackBuffer> StaticBlocks = new();

    private static Instr SpanInstr(SpanCode code, object? operand = null)
    {
        var (pop, push) = code switch
        {
            SpanCode.Localloc => (1, 1),
            SpanCode.Cpblk or SpanCode.Initblk => (3, 0),
            SpanCode.StaticData => (0, 1),
            SpanCode.InlineFirstElementRef => (1, 1),
            _ => (2, 1),
        };
        return new Instr { Op = Op.SpanOp, A = (int)code, B = pop << 8 | push, R = operand };
    }

    /// <summary>The data block of a static field laid out in the module image (one block per field, shared by every reader, as in the CLR).</summary>
    private static StackBuffer? StaticData(ScriptField f)
    {
        if (!f.IsStatic || f.DeclaringType.Module is not { } module) return null;
        var def = module.Reader.GetFieldDefinition(f.Handle);
        if ((def.Attributes & System.Reflection.FieldAttributes.HasFieldRVA) == 0) return null;
        return StaticBlocks.GetValue(f, field =>
        {
            var ft = field.FieldType;
            int size = ft.IsHotFix ? module.Reader.GetTypeDefinition(ft.Handle).GetLayout().Size : System.Runtime.InteropServices.Marshal.SizeOf(ft.ClrType);
            return new StackBuffer(module.FieldData(field.Handle, size));
        });
    }

    /// <summary>The compiler-generated helpers behind params spans and collection expressions work on inline-array storage directly.</summary>
    private static Instr? InlineArrayHelper(ScriptMethod m)
    {
        if (m.DeclaringType.Name != "<PrivateImplementationDetails>") return null;
        return m.Name switch
        {
            "InlineArrayElementRef" or "InlineArrayElementRefReadOnly" => SpanInstr(SpanCode.InlineElementRef),
            "InlineArrayFirstElementRef" or "InlineArrayFirstElementRefReadOnly" => SpanInstr(SpanCode.InlineFirstElementRef),
            "InlineArrayAsSpan" or "InlineArrayAsReadOnlySpan" => SpanInstr(SpanCode.InlineAsSpan),
            _ => null,
        };
    }
}
