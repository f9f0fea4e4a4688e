/*
 * Walks signature blobs byte by byte and throws a fault at the first thing a decoder could not
 * take. The method, field and local entry points read a header and any counts, then hand each type
 * to Type, a recursive descent that moves the shared reader past exactly one type per call. An
 * Arity passed down bounds generic parameter indexes, and a TypePlace says whether void or a
 * by-ref may stand there. Two fields carry facts out of the recursion: sawGenericParameter decides
 * whether a method signature may be cached, and specFrom makes TypeHandle record which TypeSpec
 * names which. CheckTypeSpecifications walks the TypeSpec rows first and then searches those
 * records for cycles.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>
/// Signature blobs, walked by the grammar the metadata reader's decoder follows, so that a blob let through here
/// decodes later without fault: bounded nesting, known element types, handles of the right kind and row, type
/// TypeSpec blobs that do not contain themselves, generic parameter indexes inside their owner's arity.
/// </summary>
internal sealed partial class ModuleCheck
{
    /// <summary>
    /// Bounds the recursion of Type, and so the call stack a blob can use. Pointers, arrays, pinned
    /// and modifiers each add a level: depth 48 still passes, 49 faults.
    /// </summary>
    private const int MaxNesting = 48;

    /// <summary>The generic arities in force (-1: not known here).</summary>
    private readonly record struct Arity(int Type, int Method);

    /// <summary>
    /// For TypeSpec rows, whose blobs do not say which type or method will use them: -1 switches
    /// the index checks off.
    /// </summary>
    private static readonly Arity Unbounded = new(-1, -1);

    /// <summary>
    /// Only Return admits void; Element and Argument refuse a by-ref, while Top and Return admit
    /// one.
    /// </summary>
    private enum TypePlace : byte { Top, Return, Element, Argument }

    /// <summary>The TypeSpec row whose blob is being walked, for the containment graph (0: none).</summary>
    private int specFrom;
    /// <summary>
    /// Filled by TypeHandle only while specFrom is set. The same pair may appear twice, which the
    /// cycle search tolerates.
    /// </summary>
    private readonly List<(int From, int To)> specEdges = new();
    /// <summary>
    /// Set by Type on meeting a type or method parameter; CachedMethodSignature clears and reads it
    /// around one walk.
    /// </summary>
    private bool sawGenericParameter;

    private static bool TryHeader(ref BlobReader blob, out SignatureHeader header)
    {
        header = default;
        if (blob.RemainingBytes == 0) return false;
        header = new SignatureHeader(blob.ReadByte());
        return true;
    }

    /// <summary>
    /// Moves the caller's reader past the integer. The encoding holds at most 29 bits, so the
    /// result is never negative and counts need no lower check.
    /// </summary>
    private int Compressed(ref BlobReader blob, string what)
    {
        if (!blob.TryReadCompressedInteger(out int v)) throw Fault($"a signature's {what} is not a compressed integer");
        return v;
    }

    /// <summary>Returns the parameter count (without this) and whether the method has an instance.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private (int Params, bool HasThis, int Generic) MethodSignature(ref BlobReader blob, Arity ctx)
    {
        if (!TryHeader(ref blob, out var header)) throw Fault("its signature is empty");
        if (header.Kind != SignatureKind.Method) throw Fault($"its signature is a {header.Kind} signature, not a method's");
        // Of the header's high four bits, generic, instance and explicit-this (0x10, 0x20, 0x40)
        // are accepted, which leaves 0x80 to refuse.
        if (((byte)header.Attributes & ~0x70) != 0) throw Fault("its signature has unknown flags");
        int generic = header.IsGeneric ? Compressed(ref blob, "generic parameter count") : 0;
        if (header.IsGeneric && generic == 0) throw Fault("its signature is generic with no parameters");
        int n = Compressed(ref blob, "parameter count");
        // Each parameter takes at least one byte, so 3 parameters with 2 bytes left cannot be
        // true. The return type is not counted.
        if (n > blob.RemainingBytes) throw Fault($"its signature claims {n} parameters in {blob.RemainingBytes} bytes");
        // The signature's own generic count replaces the caller's method arity: with a count of 1,
        // !!0 passes and !!1 faults, and a non-generic signature admits no !! at all. The type
        // arity stays the caller's.
        var inner = ctx with { Method = generic };
        Type(ref blob, inner, 0, TypePlace.Return);
        for (int i = 0; i < n; i++) Type(ref blob, inner, 0, TypePlace.Top);
        return (n, header.IsInstance, generic);
    }

    // Blobs are shared by offset (the heap holds each distinct blob once): one that names no generic parameter reads
    // the same in every context, so it is walked once and its result kept.
    private readonly OffsetMap methodSignatures;
    private readonly OffsetMap localSignatures;

    /// <summary>A method signature already walked at this blob offset (only sound ones are kept, so its blob need not be read again).</summary>
    private bool KnownMethodSignature(BlobHandle h, out (int Params, bool HasThis, int Generic) facts)
    {
        bool found = methodSignatures.TryGetValue(MetadataTokens.GetHeapOffset(h), out long known);
        // Unpacks what CachedMethodSignature stored: parameters in bits 0-31, HasThis in bit 32,
        // generic count from bit 33. An instance method with 2 parameters and 1 type parameter is
        // 0x300000002. The facts count only when the result is true.
        facts = ((int)known, (known >> 32 & 1) != 0, (int)(known >> 33));
        return found;
    }

    /// <summary>
    /// On a hit the blob is not read, so a caller must not rely on where the reader stands
    /// afterwards.
    /// </summary>
    private (int Params, bool HasThis, int Generic) CachedMethodSignature(ref BlobReader blob, BlobHandle h, Arity ctx)
    {
        int key = MetadataTokens.GetHeapOffset(h);
        if (KnownMethodSignature(h, out var facts)) return facts;
        // The flag is cleared so that it reports this signature alone, and the earlier value is
        // merged back afterwards so that an enclosing walk does not lose what it saw.
        bool saw = sawGenericParameter;
        sawGenericParameter = false;
        var r = MethodSignature(ref blob, ctx);
        // A signature that names a generic parameter was checked against this ctx only; keeping it
        // would skip the index check under a smaller arity.
        if (!sawGenericParameter) methodSignatures.Set(key, (uint)r.Params | (r.HasThis ? 1L : 0) << 32 | (long)r.Generic << 33);
        sawGenericParameter |= saw;
        return r;
    }

    /// <summary>
    /// The caller gives the starting depth, which counts towards MaxNesting. Top lets the field be
    /// a by-ref but not void.
    /// </summary>
    private void FieldSignature(ref BlobReader blob, Arity ctx, int depth)
    {
        if (!TryHeader(ref blob, out var header) || header.Kind != SignatureKind.Field) throw Fault("its signature is not a field signature");
        Type(ref blob, ctx, depth, TypePlace.Top);
    }

    /// <summary>
    /// Returns the number of locals, which may be zero. As with parameters, each needs at least one
    /// byte.
    /// </summary>
    private int LocalSignature(ref BlobReader blob, Arity ctx)
    {
        if (!TryHeader(ref blob, out var header) || header.Kind != SignatureKind.LocalVariables) throw Fault("its local signature is not a local signature");
        int n = Compressed(ref blob, "local count");
        if (n > blob.RemainingBytes) throw Fault($"its local signature claims {n} locals in {blob.RemainingBytes} bytes");
        for (int i = 0; i < n; i++) Type(ref blob, ctx, 0, TypePlace.Top);
        return n;
    }

    /// <summary>
    /// Reads a compressed handle: the low two bits choose the table, the rest is the row, so 0x49
    /// is TypeRef row 18. Unreadable bytes, an unused table tag and row 0 come back as nil and
    /// fault.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void TypeHandle(ref BlobReader blob, bool specAllowed)
    {
        var h = blob.ReadTypeHandle();
        if (h.IsNil) throw Fault("a signature names no type where one is needed");
        if (h.Kind == HandleKind.TypeSpecification && !specAllowed) throw Fault("a signature names a TypeSpec where a definition or reference is needed");
        int row = MetadataTokens.GetRowNumber(h);
        if (row > rows[(int)h.Kind]) throw Fault($"a signature names row {row} of {h.Kind}, which has {rows[(int)h.Kind]} rows");
        // A TypeSpec named from any other signature cannot close a cycle, so only TypeSpec blobs
        // leave an edge.
        if (h.Kind == HandleKind.TypeSpecification && specFrom != 0) specEdges.Add((specFrom, row));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Type(ref BlobReader blob, Arity ctx, int depth, TypePlace place)
    {
        if (depth > MaxNesting) throw Fault("a signature nests too deeply");
        int code = Compressed(ref blob, "element type");
        switch (code)
        {
            case 0x01: // void
                if (place != TypePlace.Return) throw Fault("a signature has void where a value type is needed");
                return;
            // Primitives, string, typed reference, native integers and object: the code is the
            // whole type, with nothing after it.
            case >= 0x02 and <= 0x0E: case 0x16: case 0x18: case 0x19: case 0x1C:
                return;
            case 0x0F: // pointer: void* is fine
                // Looks one byte ahead for void, which the Element place would refuse, and rewinds
                // if it is something else.
                if (blob.RemainingBytes > 0) { int at = blob.Offset; if (blob.ReadByte() == 0x01) return; blob.Offset = at; }
                Type(ref blob, ctx, depth + 1, TypePlace.Element);
                return;
            case 0x10: // by-ref, only at the top of a parameter, return, local or field
                // The type behind a by-ref is itself walked as Element, so a by-ref to a by-ref
                // faults too.
                if (place is TypePlace.Element or TypePlace.Argument) throw Fault("a signature has a by-ref inside another type");
                Type(ref blob, ctx, depth + 1, TypePlace.Element);
                return;
            case 0x45: // pinned
                // Keeps the place, so a pinned by-ref local passes.
                Type(ref blob, ctx, depth + 1, place);
                return;
            case 0x11: case 0x12:
                TypeHandle(ref blob, false);
                return;
            case 0x13:
            {
                sawGenericParameter = true;
                int i = Compressed(ref blob, "type parameter index");
                // Indexes start at 0: a type with 2 parameters admits !0 and !1. A ctx of -1
                // admits any index.
                if (ctx.Type >= 0 && i >= ctx.Type) throw Fault($"a signature names type parameter !{i} of a type with {ctx.Type}");
                return;
            }
            case 0x1E:
            {
                sawGenericParameter = true;
                int i = Compressed(ref blob, "method type parameter index");
                if (ctx.Method >= 0 && i >= ctx.Method) throw Fault($"a signature names method type parameter !!{i} of a method with {ctx.Method}");
                return;
            }
            case 0x1D:
                Type(ref blob, ctx, depth + 1, TypePlace.Element);
                return;
            case 0x14:
            {
                // The element type comes first, then rank, sizes and lower bounds. In 14 08 02 00
                // 00, a two-dimensional int array, 08 is the element, 02 the rank, and both counts
                // are zero. Sizes and bounds may be fewer than the rank.
                Type(ref blob, ctx, depth + 1, TypePlace.Element);
                int rank = Compressed(ref blob, "array rank");
                if (rank is < 1 or > 32) throw Fault($"a signature has an array of rank {rank}");
                int sizes = Compressed(ref blob, "array size count");
                if (sizes > rank) throw Fault("a signature's array has more sizes than dimensions");
                for (int i = 0; i < sizes; i++) Compressed(ref blob, "array size");
                int bounds = Compressed(ref blob, "array bound count");
                if (bounds > rank) throw Fault("a signature's array has more bounds than dimensions");
                for (int i = 0; i < bounds; i++)
                    if (!blob.TryReadCompressedSignedInteger(out _)) throw Fault("a signature's array bound is not a compressed integer");
                return;
            }
            case 0x15:
            {
                int kind = Compressed(ref blob, "instantiated type kind");
                if (kind is not (0x11 or 0x12)) throw Fault("a signature's generic instantiation is of neither a class nor a value type");
                // Peeks at the handle for the arity test below, then rewinds so that TypeHandle
                // reads and checks it. Only after that is its row fit to index typeArity.
                var at = blob.Offset;
                var h = blob.ReadTypeHandle();
                blob.Offset = at;
                TypeHandle(ref blob, false);
                int n = Compressed(ref blob, "type argument count");
                if (n == 0 || n > blob.RemainingBytes) throw Fault($"a signature's generic instantiation has {n} type arguments");
                // Arity is compared only for types defined in this module; for a type reference,
                // any non-zero count that fits the blob passes.
                if (h.Kind == HandleKind.TypeDefinition && typeArity[MetadataTokens.GetRowNumber(h)] != n)
                    throw Fault($"a signature instantiates a type of {typeArity[MetadataTokens.GetRowNumber(h)]} type parameters with {n}");
                for (int i = 0; i < n; i++) Type(ref blob, ctx, depth + 1, TypePlace.Argument);
                return;
            }
            case 0x1B:
            {
                if (!TryHeader(ref blob, out var header) || header.Kind != SignatureKind.Method) throw Fault("a signature's function pointer has no method signature");
                if (header.IsGeneric) throw Fault("a signature's function pointer is generic");
                int n = Compressed(ref blob, "parameter count");
                if (n > blob.RemainingBytes) throw Fault("a signature's function pointer claims more parameters than it holds");
                // The ctx is passed on unchanged, since a function pointer has no type parameters
                // of its own: !!0 inside it means the enclosing method's. Its parameters are Top,
                // so they may be by-ref.
                Type(ref blob, ctx, depth + 1, TypePlace.Return);
                for (int i = 0; i < n; i++) Type(ref blob, ctx, depth + 1, TypePlace.Top);
                return;
            }
            case 0x1F: case 0x20: // custom modifier, then the modified type
                // The one spot where a TypeSpec may be named, hence the source of the containment
                // edges. Keeping the place lets a modified void stand as a return type.
                TypeHandle(ref blob, true);
                Type(ref blob, ctx, depth + 1, place);
                return;
            default:
                throw Fault($"a signature has the unknown element type 0x{code:x2}");
        }
    }

    private void CheckTypeSpecifications()
    {
        int count = Rows(TableIndex.TypeSpec);
        for (int row = 1; row <= count; row++)
        {
            At("TypeSpec row", row);
            var s = md.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(row));
            var blob = Blob(s.Signature, "its signature");
            // Set only around the walk, so that later signature walks record no edges.
            specFrom = row;
            Type(ref blob, Unbounded, 0, TypePlace.Top);
            specFrom = 0;
        }
        if (specEdges.Count == 0) return;
        // Decoding a TypeSpec blob decodes the TypeSpecs it names: they must not name themselves, however indirectly.
        var next = new List<int>[count + 1];
        // Rows start at 1, hence the count + 1 slots; TypeHandle has already bounded each target
        // row.
        foreach (var (from, to) in specEdges) (next[from] ??= new()).Add(to);
        // 0: not visited; 1: on the current path; 2: finished, with no cycle reachable from it.
        var state = new byte[count + 1];
        var stack = new Stack<(int Node, int Edge)>();
        for (int root = 1; root <= count; root++)
        {
            if (state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (node, edge) = stack.Pop();
                var outs = next[node];
                if (outs == null || edge >= outs.Count) { state[node] = 2; continue; }
                // The node goes back with its next edge before its child is pushed, so the search
                // resumes there. The explicit stack keeps long chains off the call stack.
                stack.Push((node, edge + 1));
                int to = outs[edge];
                // Meeting a node still on the path closes a cycle: with 1 naming 2 and 2 naming 1,
                // the edge back to 1 finds state 1. A node shared by two paths is in state 2 by
                // the second visit and passes.
                if (state[to] == 1) { At("TypeSpec row", to); throw Fault("it contains itself"); }
                if (state[to] == 0) { state[to] = 1; stack.Push((to, 0)); }
            }
        }
    }
}
