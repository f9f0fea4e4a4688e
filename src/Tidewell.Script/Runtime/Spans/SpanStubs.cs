/*
 * Lets interpreted code call host methods that have span receivers, parameters or results. Touches
 * recognises such methods, and Redirection gives each a handler that either throws a refusal or
 * enters Call. Call locates the operands below the stack top and takes the method's stub from a
 * cache, which Build fills by emitting IL. Invoke then loads the arguments, runs the stub, writes
 * changed values back and puts the result in the first operand slot. Inside the stub MakeSpan and
 * MakeReadOnly form the spans, and Map turns a returned one into storage, leaving its range in
 * LastRange, which Invoke must read before another such stub runs on the thread.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewell.Script;

/// <summary>
/// Calls to host methods that take or return spans. A span cannot be boxed, so reflection cannot pass one: each such
/// method gets a small stub, built once, that rebuilds its span arguments from (storage, offset, length) and maps a
/// returned span back onto the storage it views (the receiver's or an argument's), copying it when it views memory
/// the module does not hold.
/// </summary>
internal static class SpanStubs
{
    /// <summary>self, self's span range, arguments (span arguments as their storage), span ranges → result (a returned span as its storage, range in <see cref="LastRange"/>).</summary>
    internal delegate object? Stub(object? self, long selfRange, object?[] args, long[] ranges);

    /// <summary>A built stub with the member's parameter types (reflection hands out a fresh array on every call).</summary>
    private sealed record Built(Stub Invoke, Type[] Params, bool ReturnsSpan);

    /// <summary>
    /// Threads that race on a new method may each build a stub, but GetOrAdd keeps one and hands
    /// that to all of them.
    /// </summary>
    private static readonly ConcurrentDictionary<MethodBase, Built> Stubs = new();

    /// <summary>
    /// A stub can return only one object, so the range of a returned span travels beside it here.
    /// The field is per thread, so calls running at the same time on other threads cannot overwrite
    /// it.
    /// </summary>
    [ThreadStatic] internal static long LastRange;

    /// <summary>
    /// True for constructed types such as Span&lt;int&gt;; the open definition Span&lt;&gt; gives
    /// false, because callers go on to read the element type from the generic arguments.
    /// </summary>
    public static bool IsSpan(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));

    /// <summary>
    /// Looks through a reference first, so `ref Span&lt;int&gt;` counts as well as Span&lt;int&gt;;
    /// any other ref struct counts too.
    /// </summary>
    private static bool IsSpanLike(Type t) => t.IsByRef ? IsSpanLike(t.GetElementType()!) : t.IsByRefLike;

    /// <summary>
    /// Decides whether a method needs this route, including methods that Refusal will then turn
    /// down.
    /// </summary>
    public static bool Touches(MethodBase m)
    {
        // An open generic method has no concrete element type to build a stub for.
        if (m.ContainsGenericParameters) return false;
        // The interpolation handler is exempt only as a declaring type: its AppendLiteral(string)
        // gives false here, while an overload taking ReadOnlySpan<char> is still caught by the
        // parameter loop below.
        if (m.DeclaringType is { IsByRefLike: true } dt && dt != typeof(DefaultInterpolatedStringHandler)) return true;
        if (m is MethodInfo mi && IsSpanLike(mi.ReturnType)) return true;
        foreach (var p in m.GetParameters())
            if (IsSpanLike(p.ParameterType)) return true;
        return false;
    }

    /// <summary>
    /// The refusal is worked out once, when the handler is made, but thrown only when the call is
    /// executed, so code that merely contains such a call can still run its other paths.
    /// </summary>
    public static HostRedirection Redirection(MethodBase host)
    {
        string? refused = Refusal(host);
        if (refused != null)
            return (_, _, _, _, _) => throw new ScriptRuntimeException($"{host.DeclaringType?.FullName}::{host.Name} {refused}");
        return (it, esp, _, _, isNewObj) => Call(it, esp, host, isNewObj);
    }

    /// <summary>Why a span-touching member cannot be called from hot-fix code, or null when it can.</summary>
    private static string? Refusal(MethodBase m)
    {
        // Members of the two span types pass this test because a span receiver can be rebuilt from
        // storage and range; other ref structs have no such form.
        if (m.DeclaringType!.IsByRefLike && !IsSpan(m.DeclaringType)) return $"is a member of the by-ref-like type {m.DeclaringType.Name}, which hot-fix code cannot hold";
        if (m is MethodInfo mi)
        {
            // This covers the indexer of Span<T>, which returns `ref T`: the stub's result is an
            // object, and a managed reference cannot be boxed into one.
            if (mi.ReturnType.IsByRef) return "returns a reference, which a stub cannot carry back";
            if (mi.ReturnType.IsByRefLike && !IsSpan(mi.ReturnType)) return $"returns the by-ref-like type {mi.ReturnType.Name}, which hot-fix code cannot hold";
        }
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType;
            // By-ref parameters of ordinary types, such as `ref int`, pass: their values can be
            // boxed and copied back, which a span's cannot.
            if (t.IsByRef && IsSpanLike(t)) return $"takes a span by reference ({p.Name})";
            if (t.IsByRefLike && !IsSpan(t)) return $"takes the by-ref-like type {t.Name} ({p.Name})";
        }
        return null;
    }

    /// <summary>
    /// Takes esp as the index just past the last operand and returns the new stack top. The
    /// operands are replaced by the result, if there is one.
    /// </summary>
    internal static int Call(ScriptInterpreter it, int esp, MethodBase host, bool isNewObj)
    {
        var site = it.CurrentSite!;
        var built = Stubs.GetOrAdd(host, m => new Built(Build(m), m.GetParameters().Select(p => p.ParameterType).ToArray(), m is MethodInfo mi && IsSpan(mi.ReturnType)));
        var declaring = host.DeclaringType!;
        var ps = built.Params;
        bool hasThis = !host.IsStatic && !isNewObj;
        // With two parameters, a receiver and esp = 10, first is 10 - 2 - 1 = 7: the receiver is
        // in slot 7 and the arguments start at ai = 8. A newobj has no receiver on the stack, so
        // there ai stays equal to first.
        int first = esp - ps.Length - (hasThis ? 1 : 0);
        int ai = first;
        object? self = null;
        long selfRange = 0;
        if (hasThis)
        {
            if (IsSpan(declaring))
            {
                var (st, off, len) = it.ReadSpan(first);
                // A span over a single location has no array behind it, so the host works on a
                // one-element array; WriteBackCells later copies that element to the location.
                self = st is LocationCell cell ? cell.Materialize(declaring.GetGenericArguments()[0]) : st;
                selfRange = SpanSlot.Pack(off, len);
            }
            else
            {
                // The receiver may be an object, a reference to a location (kinds from StackRef
                // up), which is loaded through, or a plain value held in the slot, which is boxed
                // as the declaring type.
                var ts = it.S[first];
                if (ts.Kind == SlotKind.Object) self = it.O[first];
                else if (ts.Kind >= SlotKind.StackRef)
                {
                    var (v, ob) = it.LoadRefValue(first);
                    self = SlotConversions.ToObject(v, ob, declaring);
                }
                else self = SlotConversions.ToObject(ts, null, declaring);
                // Host code needs a host object, so a hot-fix instance is replaced by its linked
                // host object or, lacking one, by a conversion to the declaring type.
                if (self is HotFixInstance hi) self = hi.HostLink ?? SlotConversions.ToHost(hi, declaring);
                // Only non-span receivers are tested: null storage is valid for a span and means
                // the empty one. The stub relies on this test, since a plain call instruction does
                // not check its receiver.
                if (self == null) throw new NullReferenceException($"Object reference not set to an instance of an object (calling {site}).");
            }
            ai++;
        }
        // The arrays are borrowed for this call and go back in the finally block even when the
        // host method throws, so nothing may hold on to them afterwards.
        var (args, ranges) = it.RentStubArrays(ps.Length);
        try
        {
            return Invoke(it, site, built, first, ai, hasThis, declaring, ps, self, selfRange, args, ranges);
        }
        finally
        {
            it.ReturnStubArrays(args, ranges);
        }
    }

    /// <summary>
    /// The result has to be written last: slot `first` still holds the receiver or the first
    /// argument, which the write-back steps read again.
    /// </summary>
    private static int Invoke(ScriptInterpreter it, HostSite site, Built built, int first, int ai, bool hasThis, Type declaring, Type[] ps,
        object? self, long selfRange, object?[] args, long[] ranges)
    {
        for (int i = 0; i < ps.Length; i++)
        {
            int at = ai + i;
            var pt = ps[i];
            if (IsSpan(pt))
            {
                var (st, off, len) = it.ReadSpan(at);
                args[i] = st is LocationCell cell ? cell.Materialize(pt.GetGenericArguments()[0]) : st;
                ranges[i] = SpanSlot.Pack(off, len);
            }
            else if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                var (v, ob) = it.LoadRefValue(at);
                // A location may load as null, but the stub unboxes value types, and unboxing null
                // to a non-nullable one throws; the type's default is passed instead.
                args[i] = SlotConversions.ToObject(v, ob, et) ?? it.Domain.Special.DefaultOf(et);
            }
            else args[i] = SlotConversions.ToObject(it.S[at], it.O[at], pt);
        }
        var result = built.Invoke(self, selfRange, args, ranges);
        WriteBackCells(it, first, hasThis, declaring, ps, self, args);
        // The stub has left the final value of each by-ref parameter in args; it is converted to
        // slot form and stored through the reference that is still on the stack.
        for (int i = 0; i < ps.Length; i++)
        {
            if (!ps[i].IsByRef) continue;
            Slot v = default;
            object? ob = null;
            SlotConversions.Write(args[i], site.ParamRecords[i].Element ?? it.Domain.TypeOf(ps[i].GetElementType()!), ref v, ref ob);
            it.StoreRefValue(ai + i, v, ob);
        }
        // The stub runs constructors with newobj, so it returns a new value instead of filling
        // `this`. That value is stored through the receiver's reference and nothing is pushed,
        // hence the return of first rather than first + 1.
        if (site.Host is ConstructorInfo && hasThis)
        {
            // `call .ctor` on the address of a struct: the built value goes where `this` points.
            Slot v = default;
            object? ob = null;
            SlotConversions.Write(result, it.Domain.TypeOf(declaring), ref v, ref ob);
            it.StoreRefValue(first, v, ob);
            return first;
        }
        // Storage and range together make the span slot; a null result with range (0, 0) is the
        // empty span.
        if (built.ReturnsSpan)
        {
            it.WriteSpan(first, result, SpanSlot.Offset(LastRange), SpanSlot.Length(LastRange));
            return first + 1;
        }
        if (site.ReturnRecord == null) return first;
        SlotConversions.Write(result, site.ReturnRecord, ref it.S[first], ref it.O[first]);
        return first + 1;
    }

    /// <summary>What host code wrote into the one-element copies of single-location spans goes back to the locations.</summary>
    private static void WriteBackCells(ScriptInterpreter it, int first, bool hasThis, Type declaring, Type[] ps, object? self, object?[] args)
    {
        // Walks the operands in the same layout as Invoke. The slots are read again because self
        // and args hold only the array copies, not the cells they came from.
        int ai = first;
        if (hasThis)
        {
            // Limited to Span<T>: the host cannot write through a ReadOnlySpan<T>, so its copy has
            // nothing to carry back.
            if (IsSpan(declaring) && declaring.GetGenericTypeDefinition() == typeof(Span<>) && it.ReadSpan(first).Storage is LocationCell selfCell && self is Array one)
                selfCell.Set(one.GetValue(0), one.GetType().GetElementType()!);
            ai++;
        }
        for (int i = 0; i < ps.Length; i++)
            if (IsSpan(ps[i]) && ps[i].GetGenericTypeDefinition() == typeof(Span<>) && it.ReadSpan(ai + i).Storage is LocationCell cell && args[i] is Array copy)
                cell.Set(copy.GetValue(0), copy.GetType().GetElementType()!);
    }

    /// <summary>
    /// Emits a static method whose arguments 0 to 3 are self, selfRange, args and ranges. The IL
    /// pushes the receiver and the parameters in order, makes the call, copies by-ref values out
    /// and returns the result as an object.
    /// </summary>
    private static Stub Build(MethodBase m)
    {
        var ps = m.GetParameters();
        var dt = m.DeclaringType!;
        // Skipping visibility checks lets the stub call non-public host members and the private
        // helpers of this class.
        var dm = new DynamicMethod("span:" + dt.Name + "." + m.Name, typeof(object), [typeof(object), typeof(long), typeof(object?[]), typeof(long[])], typeof(SpanStubs).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        bool instance = !m.IsStatic && m is not ConstructorInfo;
        if (instance)
        {
            // Instance methods of value types expect the address of their receiver, so spans and
            // other structs are put in a local and its address is pushed; a class instance is
            // pushed directly.
            if (IsSpan(dt))
            {
                var self = il.DeclareLocal(dt);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Call, Maker(dt));
                il.Emit(OpCodes.Stloc, self);
                il.Emit(OpCodes.Ldloca, self);
            }
            else if (dt.IsValueType)
            {
                var self = il.DeclareLocal(dt);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Unbox_Any, dt);
                il.Emit(OpCodes.Stloc, self);
                il.Emit(OpCodes.Ldloca, self);
            }
            else
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, dt);
            }
        }
        // Remembers which local stands for which by-ref parameter, so that the values can be put
        // back into args after the call.
        var byRefs = new List<(int Index, LocalBuilder Local)>();
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (IsSpan(pt))
            {
                // Pushes storage and then its range, and the maker replaces both with a span. The
                // span exists only on the evaluation stack, so it is never boxed.
                Arg(il, i);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_I8);
                il.Emit(OpCodes.Call, Maker(pt));
            }
            else if (pt.IsByRef)
            {
                // The host gets the address of a typed local, since an element of the object array
                // holds a boxed value and not a location of type et.
                var et = pt.GetElementType()!;
                var local = il.DeclareLocal(et);
                Arg(il, i);
                Unbox(il, et);
                il.Emit(OpCodes.Stloc, local);
                il.Emit(OpCodes.Ldloca, local);
                byRefs.Add((i, local));
            }
            else
            {
                Arg(il, i);
                Unbox(il, pt);
            }
        }
        Type result;
        if (m is ConstructorInfo ci)
        {
            il.Emit(OpCodes.Newobj, ci);
            result = dt;
        }
        else
        {
            var mi = (MethodInfo)m;
            // Virtual dispatch is used only for class receivers, so overrides run; a struct
            // receiver is an address, on which the method is called directly.
            il.Emit(instance && mi.IsVirtual && !dt.IsValueType ? OpCodes.Callvirt : OpCodes.Call, mi);
            result = mi.ReturnType;
        }
        LocalBuilder? value = null;
        if (result != typeof(void))
        {
            value = il.DeclareLocal(result);
            il.Emit(OpCodes.Stloc, value);
        }
        // Runs before the result is mapped, so Map also sees arrays the host has just assigned to
        // by-ref parameters and can recognise a span over one.
        foreach (var (i, local) in byRefs)
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldloc, local);
            if (local.LocalType.IsValueType) il.Emit(OpCodes.Box, local.LocalType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        // A void method still has to return an object, so it yields null, which Invoke ignores
        // when the site has no return record.
        if (value == null) il.Emit(OpCodes.Ldnull);
        else if (IsSpan(result))
        {
            // Passes the typed span with self and args to the mapping helper, closed over the
            // element type. The helper's parameter order must match these three pushes.
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_2);
            var element = result.GetGenericArguments()[0];
            var name = result.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(MapSpan) : nameof(MapReadOnly);
            il.Emit(OpCodes.Call, typeof(SpanStubs).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element));
        }
        else
        {
            il.Emit(OpCodes.Ldloc, value);
            if (result.IsValueType) il.Emit(OpCodes.Box, result);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Stub>();
    }

    private static void Arg(ILGenerator il, int i)
    {
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldc_I4, i);
        il.Emit(OpCodes.Ldelem_Ref);
    }

    /// <summary>
    /// Castclass lets null through for reference types, and a parameter of type object needs no
    /// conversion.
    /// </summary>
    private static void Unbox(ILGenerator il, Type t)
    {
        if (t.IsValueType) il.Emit(OpCodes.Unbox_Any, t);
        else if (t != typeof(object)) il.Emit(OpCodes.Castclass, t);
    }

    /// <summary>
    /// Finds the helper by name and closes it over the element type, so Span&lt;int&gt; gives
    /// MakeSpan&lt;int&gt;. The helpers must stay private static methods with unique names for this
    /// lookup to work.
    /// </summary>
    private static MethodInfo Maker(Type span)
    {
        var name = span.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(MakeSpan) : nameof(MakeReadOnly);
        return typeof(SpanStubs).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(span.GetGenericArguments()[0]);
    }

    /// <summary>
    /// Null storage gives the empty span whatever the range says. The Span constructor checks
    /// offset and length against the array, and a string is rejected here because it cannot be
    /// written to.
    /// </summary>
    private static Span<T> MakeSpan<T>(object? storage, long range) => storage switch
    {
        null => default,
        T[] a => new Span<T>(a, SpanSlot.Offset(range), SpanSlot.Length(range)),
        _ => throw new ScriptRuntimeException($"a writable span of {typeof(T).Name} over a {storage.GetType().Name}"),
    };

    private static ReadOnlySpan<T> MakeReadOnly<T>(object? storage, long range)
    {
        int offset = SpanSlot.Offset(range), length = SpanSlot.Length(range);
        switch (storage)
        {
            case null: return default;
            case T[] a: return new ReadOnlySpan<T>(a, offset, length);
            // The compiler does not know that T is char here, so the reference is reinterpreted;
            // the layout is identical because the guard has compared the types. AsSpan checks the
            // range first.
            case string s when typeof(T) == typeof(char):
                var chars = s.AsSpan(offset, length);
                return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(chars)), length);
            case Array a when typeof(T) == typeof(object) && !a.GetType().GetElementType()!.IsValueType:
                return new ReadOnlySpan<T>(Unsafe.As<T[]>(a), offset, length);
            default: throw new ScriptRuntimeException($"a span of {typeof(T).Name} over a {storage.GetType().Name}");
        }
    }

    /// <summary>
    /// The type argument is spelled out because inference does not see through the implicit
    /// conversion from Span&lt;T&gt; to ReadOnlySpan&lt;T&gt;.
    /// </summary>
    private static object? MapSpan<T>(Span<T> result, object? self, object?[] args) => Map<T>(result, self, args, writable: true);

    private static object? MapReadOnly<T>(ReadOnlySpan<T> result, object? self, object?[] args) => Map(result, self, args, writable: false);

    /// <summary>The storage a returned span views among the receiver's and the arguments' (range in <see cref="LastRange"/>), or a copy.</summary>
    private static object? Map<T>(ReadOnlySpan<T> result, object? self, object?[] args, bool writable)
    {
        // This range suits the empty span and a fresh copy, which both start at 0; Views
        // overwrites it when it finds the real storage.
        LastRange = SpanSlot.Pack(0, result.Length);
        if (result.IsEmpty) return null;
        // The direct candidates come first, then the arrays inside lists, segments and memories.
        // Each is confirmed by address, so a wrong candidate is passed over.
        if (Views(result, self) is { } own) return own;
        foreach (var a in args)
            if (Views(result, a) is { } found) return found;
        foreach (var a in args.Append(self))
            if (Backing<T>(a) is { } backing && Views(result, backing) is { } inside) return inside;
        // A read-only view in another element type reads the same as a copy; a writable one would lose its writes.
        foreach (var a in writable ? args.Append(self) : [])
            if (Overlaps(result, a) is { } other)
                throw new ScriptRuntimeException($"a host method returned a span of {typeof(T).Name} over the storage of a span of {other}: reinterpreting a span's memory is not supported");
        // Reached when no candidate holds the memory, for example a span over constant data, or
        // when a read-only span views it as another element type.
        return result.ToArray();
    }

    /// <summary>
    /// Returns the candidate and sets LastRange if the whole result lies inside it on an element
    /// boundary; otherwise returns null and leaves LastRange alone.
    /// </summary>
    private static object? Views<T>(ReadOnlySpan<T> result, object? candidate)
    {
        ref T start = ref Unsafe.NullRef<T>();
        int count;
        switch (candidate)
        {
            case T[] a:
                start = ref MemoryMarshal.GetArrayDataReference(a);
                count = a.Length;
                break;
            case string s when typeof(T) == typeof(char):
                start = ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(s.AsSpan()));
                count = s.Length;
                break;
            default:
                return null;
        }
        // For a span of 4 ints from element 3 of an int[10], bytes is 12 and size is 4, so index
        // is 3; 3 + 4 = 7 fits in 10 and the range becomes (3, 4). Unrelated memory gives a
        // negative, uneven or too large distance. The index is a long, so a far address cannot
        // overflow the sum.
        nint bytes = Unsafe.ByteOffset(ref start, ref MemoryMarshal.GetReference(result));
        int size = Unsafe.SizeOf<T>();
        if (bytes < 0 || bytes % size != 0) return null;
        long index = bytes / size;
        if (index + result.Length > count) return null;
        LastRange = SpanSlot.Pack((int)index, result.Length);
        return candidate;
    }

    /// <summary>The element type name of an array or string the returned span lies inside, whatever its element type.</summary>
    private static string? Overlaps<T>(ReadOnlySpan<T> result, object? candidate)
    {
        // Compares in bytes because the candidate's element type may differ from T.
        ref byte start = ref Unsafe.NullRef<byte>();
        long bytes;
        switch (candidate)
        {
            case Array a when a.GetType().GetElementType()!.IsValueType:
                start = ref MemoryMarshal.GetArrayDataReference(a);
                // Widened before multiplying: 300 million elements of 8 bytes are 2.4 billion
                // bytes, more than an int holds.
                bytes = (long)a.Length * BufferPointers.SizeOf(a.GetType().GetElementType()!);
                break;
            case string s:
                start = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(s.AsSpan()));
                bytes = s.Length * 2L;
                break;
            default:
                return null;
        }
        // Testing the start is enough to show shared memory. A Span<byte> cast from the start of
        // an int[4] has offset 0, below 16, so the answer is "Int32" and Map throws.
        nint offset = Unsafe.ByteOffset(ref start, ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(result)));
        return offset >= 0 && offset < bytes ? (candidate is string ? "Char" : candidate.GetType().GetElementType()!.Name) : null;
    }

    /// <summary>The array or string behind a list, an array segment or a memory: where a span the host returns may view.</summary>
    private static object? Backing<T>(object? value)
    {
        // Gives only a candidate; Map still checks by address that the result lies in it. A memory
        // backed by neither an array nor a string gives null.
        switch (value)
        {
            case ArraySegment<T> segment: return segment.Array;
            case Memory<T> memory: return MemoryMarshal.TryGetArray<T>(memory, out var m) ? m.Array : null;
            case ReadOnlyMemory<T> memory:
                if (MemoryMarshal.TryGetArray(memory, out var r)) return r.Array;
                return memory is ReadOnlyMemory<char> chars && MemoryMarshal.TryGetString(chars, out var text, out _, out _) ? text : null;
            case System.Collections.IList list: return ListItems(list);
            default: return null;
        }
    }

    /// <summary>
    /// Caches a failed lookup as null too, so reflection searches a list type once it is stored no
    /// more.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo?> ItemFields = new();

    /// <summary>The backing array of a List&lt;T&gt; (CollectionsMarshal.AsSpan views it).</summary>
    private static Array? ListItems(System.Collections.IList list)
    {
        var t = list.GetType();
        // Matches List<T> itself and not classes derived from it, whose own type is not that
        // generic definition.
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var f = ItemFields.GetOrAdd(t, lt => lt.GetField("_items", BindingFlags.Instance | BindingFlags.NonPublic));
        // Read after the host method has run, so if the call made the list grow, this is the new
        // array. Its length is the list's capacity, which may exceed Count.
        return f?.GetValue(list) as Array;
    }
}
