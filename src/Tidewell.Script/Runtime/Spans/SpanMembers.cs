/*
 * Routes host methods that touch spans to routines working directly on the interpreter's stack.
 * Build fills a table once, keyed by module and metadata token; For looks a method up there and
 * otherwise falls back to SpanStubs, and FastForm decides from the chosen routine whether a call
 * site can become a dedicated instruction. The routines share one convention: esp is the slot just
 * above the last operand, a result normally overwrites the first operand's slot, and the return
 * value is the new esp. Many read operand types or counts from CurrentSite, so it must describe
 * the call being run.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The span members hot-fix code uses most (construction, indexer, length, slicing, AsSpan, the string conversion) run
/// on span slots directly; every other host member that takes or returns a span goes through <see cref="SpanStubs"/>.
/// </summary>
internal static class SpanMembers
{
    /// <summary>
    /// Methods of Span&lt;int&gt; and Span&lt;char&gt; share the metadata token of their generic
    /// definition, so one entry serves each instantiation. This initializer runs before that of
    /// ConstantSpans further down, so Build may create delegates but must not run a routine that
    /// reads that table.
    /// </summary>
    private static readonly Dictionary<(Module, int), HostRedirection> Intrinsics = Build();

    /// <summary>The routine for a host method that touches spans, or null when it does not.</summary>
    public static HostRedirection? For(MethodBase host, ScriptType? constrained)
    {
        if (constrained?.HostClr is { } span && SpanStubs.IsSpan(span) && host.DeclaringType == typeof(object))
        {
            // `constrained. Span<T> callvirt Object::ToString()`: the span's own member.
            var own = span.GetMethod(host.Name, host.GetParameters().Select(p => p.ParameterType).ToArray());
            if (own != null) return SpanStubs.Redirection(own);
        }
        if (constrained?.HostClr is { IsByRefLike: true } && host.DeclaringType == typeof(IDisposable))
            return (_, esp, _, _, _) => esp - 1; // the split enumerator holds nothing to release
        if (Intrinsics.TryGetValue((host.Module, host.MetadataToken), out var r)) return r;
        return SpanStubs.Touches(host) ? SpanStubs.Redirection(host) : null;
    }

    /// <summary>
    /// The instruction a call site of one of the commonest members becomes (SpanForms), with its variant in A, or null.
    /// Only the routines of this class qualify: a redirection the domain registers for the member keeps the call.
    /// </summary>
    internal static (Op Op, int A)? FastForm(HostSite site)
    {
        // The declaring type test leaves routines from elsewhere, such as those of SpanSplits, as
        // ordinary calls. Constructors run by newobj, delegate invocations and virtual instance
        // calls are turned down too, so the switch below sees only direct calls to this class's
        // routines.
        if (site.Redirect is not { Target: null } r || r.Method.DeclaringType != typeof(SpanMembers) || site.IsNewObj || site.IsDelegateInvoke || site.HasThis && site.Virtual) return null;
        var ps = site.ParamTypes;
        // Routines are matched by method name, and A tells their variants apart: Slice(2) gives
        // (SpanSlice, 1), Slice(2, 3) gives (SpanSlice, 2) and AsSpan(text, 2) gives (SpanFrom,
        // 2). Routines not listed, such as Empty and CreateSpan, stay calls.
        return r.Method.Name switch
        {
            nameof(Length) => (Op.SpanLength, 0),
            nameof(IsEmpty) => (Op.SpanLength, 1),
            nameof(Item) => (Op.SpanItem, 0),
            nameof(Slice) when ps.Length is 1 or 2 => (Op.SpanSlice, ps.Length),
            nameof(FromString) or nameof(FromArray) when ps.Length is >= 1 and <= 3 => (Op.SpanFrom, ps.Length),
            nameof(IndexOfChar) when ps[1] == typeof(char) => (Op.SpanChars, SpanCharsCode.IndexOf),
            nameof(LastIndexOfChar) when ps[1] == typeof(char) => (Op.SpanChars, SpanCharsCode.LastIndexOf),
            nameof(ParseInt32) => (Op.SpanChars, SpanCharsCode.ParseInt32),
            nameof(ParseInt32WithProvider) => (Op.SpanChars, SpanCharsCode.ParseInt32WithProvider),
            _ => null,
        };
    }

    private static Dictionary<(Module, int), HostRedirection> Build()
    {
        var map = new Dictionary<(Module, int), HostRedirection>();
        // A lookup that finds nothing passes null and is skipped, so callers need not check.
        // Adding the same method twice keeps the later routine.
        void Add(MethodBase? m, HostRedirection r)
        {
            if (m != null) map[(m.Module, m.MetadataToken)] = r;
        }
        const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var def in new[] { typeof(Span<>), typeof(ReadOnlySpan<>) })
        {
            foreach (var c in def.GetConstructors())
            {
                var ps = c.GetParameters();
                // The parameters pick the routine: (T[]), (T[], int, int), (void*, int) and (ref
                // T) in turn. A constructor of another shape gets no entry.
                if (ps.Length == 1 && ps[0].ParameterType.IsArray) Add(c, CtorArray);
                else if (ps.Length == 3 && ps[0].ParameterType.IsArray) Add(c, CtorArrayRange);
                else if (ps.Length == 2 && ps[0].ParameterType.IsPointer) Add(c, CtorPointer);
                else if (ps.Length == 1 && ps[0].ParameterType.IsByRef) Add(c, CtorRef);
            }
            foreach (var m in def.GetMethods(All))
            {
                var ps = m.GetParameters();
                switch (m.Name)
                {
                    case "get_Item": Add(m, Item); break;
                    case "get_Length": Add(m, Length); break;
                    case "get_IsEmpty": Add(m, IsEmpty); break;
                    case "get_Empty": Add(m, Empty); break;
                    case "Slice" when ps.All(p => p.ParameterType == typeof(int)): Add(m, Slice); break;
                    case "op_Implicit" when ps[0].ParameterType.IsArray: Add(m, FromArray); break;
                    case "op_Implicit" when ps[0].ParameterType.IsGenericType && ps[0].ParameterType.GetGenericTypeDefinition() == typeof(Span<>): Add(m, SameSpan); break;
                }
            }
        }
        Add(typeof(string).GetMethod("op_Implicit", [typeof(string)]), FromString);
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != "AsSpan") continue;
            var ps = m.GetParameters();
            bool fromString = ps[0].ParameterType == typeof(string);
            bool fromArray = ps[0].ParameterType.IsArray;
            // Overloads taking an Index, a Range or an ArraySegment fail this test and stay out of
            // the table, because FromStorage reads its optional operands as plain ints.
            if ((fromString || fromArray) && ps.Skip(1).All(p => p.ParameterType == typeof(int))) Add(m, fromString ? FromString : FromArray);
        }
        Add(typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.CreateSpan)), CreateSpan);
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            // Takes only the overload that searches for a single value of type T; the one that
            // searches for a span has a constructed type, not a generic parameter, in second
            // place. The entry is for the open definition and covers each T, which is why
            // CharSearch tests the element type again.
            if (m.Name is "IndexOf" or "LastIndexOf" && m.IsGenericMethodDefinition && ps.Length == 2 && ps[1].ParameterType.IsGenericParameter
                && ps[0].ParameterType.IsGenericType && ps[0].ParameterType.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>))
                Add(m, m.Name == "IndexOf" ? IndexOfChar : LastIndexOfChar);
        }
        Add(typeof(int).GetMethod(nameof(int.Parse), [typeof(ReadOnlySpan<char>), typeof(System.Globalization.NumberStyles), typeof(IFormatProvider)]), ParseInt32);
        Add(typeof(int).GetMethod(nameof(int.Parse), [typeof(ReadOnlySpan<char>), typeof(IFormatProvider)]), ParseInt32WithProvider);
        SpanSplits.Register(Add);
        return map;
    }

    // Reflection arrays (GetParameters, GetGenericArguments) are fresh copies on every call: hot paths read the site's.
    private static int First(ScriptInterpreter it, int esp, MethodBase method, bool isNewObj) => esp - it.CurrentSite!.StackArgs;

    /// <summary>A constructor either pushes the new span (newobj) or stores it where `this` points (call .ctor on a local).</summary>
    private static int Construct(ScriptInterpreter it, int first, bool isNewObj, object? storage, int offset, int length)
    {
        // With newobj there is no `this` on the stack, so `first` is the first argument's slot and
        // takes the result. With a plain call `first` holds the pointer to the target variable:
        // the span is stored through it and nothing stays on the stack, hence the return of
        // `first`, not first + 1.
        if (isNewObj)
        {
            it.WriteSpan(first, storage, offset, length);
            return first + 1;
        }
        it.StoreRefValue(first, SpanSlot.Make(offset, length), storage);
        return first;
    }

    private static int CtorArray(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = First(it, esp, method, isNewObj);
        var array = (Array?)it.O[esp - 1];
        return Construct(it, first, isNewObj, array, 0, array?.Length ?? 0);
    }

    private static int CtorArrayRange(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = First(it, esp, method, isNewObj);
        var array = (Array?)it.O[esp - 3];
        int start = (int)it.S[esp - 2].Bits, length = (int)it.S[esp - 1].Bits;
        if (array == null)
        {
            if (start != 0 || length != 0) throw new ArgumentOutOfRangeException();
            return Construct(it, first, isNewObj, null, 0, 0);
        }
        // Widening both values as unsigned rejects negatives and overflow in one comparison. With
        // 5 elements, start 3 and length -1 the sum is 3 + 4294967295, which exceeds 5; start 5
        // with length 0 passes and gives an empty span.
        if ((ulong)(uint)start + (uint)length > (ulong)(uint)array.Length) throw new ArgumentOutOfRangeException();
        return Construct(it, first, isNewObj, array, start, length);
    }

    /// <summary>A span over a stackalloc or static-data buffer: it views the buffer, retyped to its elements, so pointers into the buffer see what the span writes.</summary>
    private static int CtorPointer(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = First(it, esp, method, isNewObj);
        var element = it.CurrentSite!.DeclaringType.GetGenericArguments()[0];
        int length = (int)it.S[esp - 1].Bits;
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (it.S[esp - 2].Kind != SlotKind.BufferRef || it.O[esp - 2] is not StackBuffer buffer)
            throw new ScriptRuntimeException($"a span built from a {it.S[esp - 2].Kind} pointer: only stackalloc buffers and static data can be viewed");
        if (!element.IsValueType || element.IsByRefLike || !(element.IsPrimitive || element.IsEnum || IsUnmanaged(element)))
            throw new ScriptRuntimeException($"a span of {element.Name} over a stackalloc buffer (only unmanaged elements are supported)");
        int size = BufferPointers.SizeOf(element);
        long offset = it.S[esp - 2].Bits;
        // The offset is in bytes and the length in elements, so the length is scaled, in long
        // arithmetic to avoid overflow. Three ints from byte 8 end at byte 20, which a 16-byte
        // buffer refuses.
        if (offset < 0 || offset + (long)length * size > buffer.ByteLength) throw new ScriptRuntimeException("a span over a stackalloc buffer is longer than the buffer");
        // A typed view needs the offset to fall on an element boundary: for ints, byte 8 is
        // element 2, while byte 6 has no index and leaves `typed` null.
        var typed = offset % size == 0 ? buffer.As(element) : null;
        if (typed != null) return Construct(it, first, isNewObj, typed, (int)(offset / size), length);
        // A misaligned view, or a buffer already viewed as other elements: the span gets its own copy of the bytes.
        var copy = Array.CreateInstance(element, length);
        buffer.Bytes.Slice((int)offset, length * size).CopyTo(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(copy), length * size));
        return Construct(it, first, isNewObj, copy, 0, length);
    }

    /// <summary>
    /// Walks the instance fields, public or not, and descends into nested structs. A field of a
    /// class, array or pointer type is neither primitive nor a value type, so it fails the whole
    /// struct. Primitives are tested before the descent, which ends the recursion.
    /// </summary>
    private static bool IsUnmanaged(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsValueType && !f.FieldType.IsByRefLike && IsUnmanaged(f.FieldType));

    /// <summary>A one-element span over a reference: array elements are viewed in place, other locations copied.</summary>
    private static int CtorRef(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = First(it, esp, method, isNewObj);
        int at = esp - 1;
        if (it.S[at].Kind == SlotKind.ArrayRef) return Construct(it, first, isNewObj, it.O[at], (int)it.S[at].Bits, 1);
        var declaring = it.CurrentSite!.DeclaringType;
        // A writable span over a local, a field or a host location keeps the pointer itself in a
        // LocationCell, so that writes reach the location. A ReadOnlySpan, or a pointer of another
        // kind, goes on to the copy below and does not see later changes to the location.
        if (declaring.GetGenericTypeDefinition() == typeof(Span<>) && it.S[at].Kind is SlotKind.StackRef or SlotKind.FieldRef or SlotKind.HostRef)
            return Construct(it, first, isNewObj, new LocationCell(it, it.S[at], it.O[at]), 0, 1);
        var (v, ob) = it.LoadRefValue(at);
        var element = declaring.GetGenericArguments()[0];
        var one = Array.CreateInstance(element, 1);
        ArrayOps.Store(one, 0, v, ob);
        return Construct(it, first, isNewObj, one, 0, 1);
    }

    /// <summary>
    /// Leaves a reference to the element, not its value, so the code after the call loads or stores
    /// through it. Span and index become one slot.
    /// </summary>
    private static int Item(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int first = esp - 2;
        var (storage, offset, length) = it.ReadSpan(first);
        long i = it.S[esp - 1].Bits;
        // Compared as unsigned, a negative index becomes a huge number and fails along with those
        // past the end. An empty span rejects each index, so null storage with length 0 gets no
        // further.
        if ((ulong)i >= (ulong)(uint)length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (storage is LocationCell cell)
        {
            it.S[first] = cell.Pointer;
            it.O[first] = cell.Target;
            return first + 1;
        }
        // Bits holds the index in the storage, not in the span: a span at offset 4 indexed with 2
        // refers to element 6.
        it.S[first] = new Slot { Kind = SlotKind.ArrayRef, Bits = offset + i };
        it.O[first] = storage;
        return first + 1;
    }

    private static int Length(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (_, _, length) = it.ReadSpan(esp - 1);
        it.S[esp - 1] = Slot.FromI4(length);
        return esp;
    }

    private static int IsEmpty(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (_, _, length) = it.ReadSpan(esp - 1);
        it.S[esp - 1] = Slot.FromI4(length == 0 ? 1 : 0);
        return esp;
    }

    /// <summary>
    /// There is no operand to replace, so the result goes into the slot at esp and the stack grows
    /// by one. The empty span is written as a null reference.
    /// </summary>
    private static int Empty(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        it.S[esp] = Slot.Obj;
        it.O[esp] = null;
        return esp + 1;
    }

    private static int Slice(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        int n = it.CurrentSite!.ParamTypes.Length;
        int first = esp - 1 - n;
        var (storage, offset, length) = it.ReadSpan(first);
        int start = (int)it.S[first + 1].Bits;
        int count;
        if (n == 1)
        {
            if ((uint)start > (uint)length) throw new ArgumentOutOfRangeException(nameof(start));
            count = length - start;
        }
        else
        {
            count = (int)it.S[first + 2].Bits;
            if ((ulong)(uint)start + (uint)count > (ulong)(uint)length) throw new ArgumentOutOfRangeException(nameof(start));
        }
        // The storage is shared and only the window moves. Slicing a span at offset 4, length 10
        // with (3, 5) gives offset 7, length 5; with (3) alone it gives offset 7, length 7.
        it.WriteSpan(first, storage, offset + start, count);
        return first + 1;
    }

    /// <summary>
    /// A span slot does not record whether the span is writable, so converting Span to ReadOnlySpan
    /// keeps storage, offset and length as they are.
    /// </summary>
    private static int SameSpan(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (storage, offset, length) = it.ReadSpan(esp - 1);
        it.WriteSpan(esp - 1, storage, offset, length);
        return esp;
    }

    /// <summary>op_Implicit(T[]) and AsSpan(T[] [, start [, length]]).</summary>
    private static int FromArray(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj) => FromStorage(it, esp, method);

    /// <summary>string to ReadOnlySpan&lt;char&gt; and AsSpan(string [, start [, length]]).</summary>
    private static int FromString(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj) => FromStorage(it, esp, method);

    private static int FromStorage(ScriptInterpreter it, int esp, MethodBase method)
    {
        int n = it.CurrentSite!.ParamTypes.Length;
        int first = esp - n;
        var storage = it.O[first];
        int total = SpanSlot.StorageLength(storage);
        int start = n > 1 ? (int)it.S[first + 1].Bits : 0;
        int length;
        // A null string or array gives an empty span, but only when the start and length passed
        // with it are zero: a start of 1 throws.
        if (storage == null)
        {
            if (start != 0 || (n > 2 && it.S[first + 2].Bits != 0)) throw new ArgumentOutOfRangeException("start");
            it.WriteSpan(first, null, 0, 0);
            return first + 1;
        }
        if (n > 2)
        {
            length = (int)it.S[first + 2].Bits;
            if ((ulong)(uint)start + (uint)length > (ulong)(uint)total) throw new ArgumentOutOfRangeException("start");
        }
        else
        {
            // For "hello", start 2 leaves length 3, start 5 leaves an empty span and start 6
            // throws.
            if ((uint)start > (uint)total) throw new ArgumentOutOfRangeException("start");
            length = total - start;
        }
        it.WriteSpan(first, storage, start, length);
        return first + 1;
    }

    /// <summary>The chars a char span views (string or char[] storage), without copying.</summary>
    internal static ReadOnlySpan<char> Chars(object? storage, int offset, int length) => storage switch
    {
        null => default,
        string s => s.AsSpan(offset, length),
        char[] a => a.AsSpan(offset, length),
        LocationCell c => length == 0 ? default : ((char)c.Get(typeof(char))!).ToString(),
        _ => throw new ScriptRuntimeException($"a span of char over a {storage.GetType().Name}"),
    };

    private static int IndexOfChar(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj) => CharSearch(it, esp, method, isNewObj, last: false);

    private static int LastIndexOfChar(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj) => CharSearch(it, esp, method, isNewObj, last: true);

    /// <summary>IndexOf/LastIndexOf of a char in a char span, the commonest span search; other element types take the stub.</summary>
    private static int CharSearch(ScriptInterpreter it, int esp, MethodBase method, bool isNewObj, bool last)
    {
        // The table entry covers each element type, so a search in a span of ints arrives here too
        // and goes to the stub with its operands untouched.
        if (it.CurrentSite!.ParamTypes[1] != typeof(char)) return SpanStubs.Call(it, esp, method, isNewObj);
        var (storage, offset, length) = it.ReadSpan(esp - 2);
        var chars = Chars(storage, offset, length);
        char c = (char)it.S[esp - 1].Bits;
        // The index counts from the start of the span, not of its storage. Over the last three
        // chars of "a,b,c", which are "b,c", searching for a comma gives 1; a char that does not
        // occur gives -1.
        it.S[esp - 2] = Slot.FromI4(last ? chars.LastIndexOf(c) : chars.IndexOf(c));
        return esp - 1;
    }

    /// <summary>
    /// The span is at esp - 3, followed by the styles and the provider; the result replaces the
    /// span and the other two slots are dropped. A failed parse throws before the slot is written.
    /// </summary>
    private static int ParseInt32(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (storage, offset, length) = it.ReadSpan(esp - 3);
        var styles = (System.Globalization.NumberStyles)(int)it.S[esp - 2].Bits;
        // A null provider leaves the choice to int.Parse, which then uses the current culture.
        var provider = SlotConversions.ToHost(it.O[esp - 1], typeof(IFormatProvider)) as IFormatProvider;
        it.S[esp - 3] = Slot.FromI4(int.Parse(Chars(storage, offset, length), styles, provider));
        return esp - 2;
    }

    /// <summary>
    /// This overload has no styles operand, so the span sits one slot nearer the top. int.Parse
    /// applies NumberStyles.Integer, which accepts " 42 " with its spaces.
    /// </summary>
    private static int ParseInt32WithProvider(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var (storage, offset, length) = it.ReadSpan(esp - 2);
        var provider = SlotConversions.ToHost(it.O[esp - 1], typeof(IFormatProvider)) as IFormatProvider;
        it.S[esp - 2] = Slot.FromI4(int.Parse(Chars(storage, offset, length), provider));
        return esp - 1;
    }

    /// <summary>
    /// Keys are held weakly, so an array can be collected along with its field. Until then,
    /// repeated evaluations of one field return the same array.
    /// </summary>
    private static readonly ConditionalWeakTable<ScriptField, Array> ConstantSpans = new();

    /// <summary>RuntimeHelpers.CreateSpan over a module's constant data: one read-only array per field.</summary>
    private static int CreateSpan(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var element = method.GetGenericArguments()[0];
        var token = it.O[esp - 1];
        Array data;
        if (token is ScriptField f)
        {
            data = ConstantSpans.GetValue(f, field =>
            {
                var module = field.DeclaringType.Module!;
                var ft = field.FieldType;
                // The byte count is the layout size of the field's own struct type, and
                // Buffer.ByteLength on a one-element array gives the element size; it throws for
                // elements that are not primitive. Twelve bytes read as ints make an array of
                // three.
                int bytes = module.Reader.GetTypeDefinition(ft.Handle).GetLayout().Size;
                int size = Buffer.ByteLength(Array.CreateInstance(element, 1));
                var typed = Array.CreateInstance(element, bytes / size);
                Buffer.BlockCopy(module.FieldData(field.Handle, bytes), 0, typed, 0, typed.Length * size);
                return typed;
            });
        }
        else throw new ScriptRuntimeException("RuntimeHelpers.CreateSpan over a host field");
        it.WriteSpan(esp - 1, data, 0, data.Length);
        return esp;
    }
}
