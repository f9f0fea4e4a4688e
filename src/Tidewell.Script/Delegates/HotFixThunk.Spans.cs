/*
 * Lets a delegate with span parameters run a hot-fix method, although a span can be neither boxed
 * nor put in an object array. SpanShape emits a method that copies each span into an array, calls
 * InvokeWith, copies the arrays of writable spans back and converts the result. DelegateFactory
 * asks HasSpanParameters first and then binds the emitted method to a thunk.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script;

/// <summary>
/// Host delegates with span parameters (SpanAction, ReadOnlySpanAction, custom ones) over hot-fix methods. The span a
/// host passes views memory the module does not hold, so the hot-fix method works on a copy that is written back into
/// writable spans when it returns.
/// </summary>
public sealed partial class HotFixThunk
{
    /// <summary>
    /// Gives the emitted IL an entry to Call; SpanShape looks it up by reflection as a non-public
    /// instance method.
    /// </summary>
    internal object? InvokeWith(object?[] args) => Call(args);

    /// <summary>
    /// Accepts `void (Span&lt;char&gt;, int)`, but not `void (Span&lt;char&gt;, ref int)`: at least
    /// one span is needed, and by-ref, pointer and other by-ref-like parameters rule the signature
    /// out.
    /// </summary>
    internal static bool HasSpanParameters(MethodInfo invoke)
        => invoke.GetParameters().Any(p => SpanStubs.IsSpan(p.ParameterType)) && invoke.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && (!p.ParameterType.IsByRefLike || SpanStubs.IsSpan(p.ParameterType)))
            && !invoke.ReturnType.IsByRefLike && !invoke.ReturnType.IsByRef;

    /// <summary>A method taking the thunk first and the delegate's parameters after it, to be bound to a thunk.</summary>
    internal static DynamicMethod SpanShape(MethodInfo invoke)
    {
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var dm = new DynamicMethod("hotfix-span-thunk", invoke.ReturnType, [typeof(HotFixThunk), .. ps], typeof(HotFixThunk).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var args = il.DeclareLocal(typeof(object[]));
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        il.Emit(OpCodes.Stloc, args);
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, i + 1);
            // The helpers return an array, already a reference, so only other value types need
            // boxing.
            if (SpanStubs.IsSpan(ps[i])) il.Emit(OpCodes.Call, Helper(ps[i].GetGenericTypeDefinition() == typeof(Span<>) ? nameof(CopyIn) : nameof(CopyInReadOnly), ps[i]));
            else if (ps[i].IsValueType) il.Emit(OpCodes.Box, ps[i]);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, args);
        il.Emit(OpCodes.Call, typeof(HotFixThunk).GetMethod(nameof(InvokeWith), BindingFlags.NonPublic | BindingFlags.Instance)!);
        var result = il.DeclareLocal(typeof(object));
        il.Emit(OpCodes.Stloc, result);
        // Runs after a normal return only, so a method that throws leaves the host's span as it
        // was. IsSpan is tested first because GetGenericTypeDefinition throws on a non-generic
        // type; read-only spans are skipped.
        for (int i = 0; i < ps.Length; i++)
        {
            if (!SpanStubs.IsSpan(ps[i]) || ps[i].GetGenericTypeDefinition() != typeof(Span<>)) continue;
            il.Emit(OpCodes.Ldarg, i + 1);
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Call, Helper(nameof(CopyBack), ps[i]));
        }
        if (invoke.ReturnType != typeof(void))
        {
            il.Emit(OpCodes.Ldloc, result);
            // R converts the object result to the delegate's return type, so no unboxing is
            // emitted here.
            il.Emit(OpCodes.Call, typeof(HotFixThunk).GetMethod(nameof(R), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(invoke.ReturnType));
        }
        il.Emit(OpCodes.Ret);
        return dm;
    }

    /// <summary>
    /// Closes the helper over the element type: CopyIn for `Span&lt;char&gt;` becomes
    /// `CopyIn&lt;char&gt;`.
    /// </summary>
    private static MethodInfo Helper(string name, Type span)
        => typeof(HotFixThunk).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(span.GetGenericArguments()[0]);

    private static T[] CopyIn<T>(Span<T> span) => span.ToArray();

    private static T[] CopyInReadOnly<T>(ReadOnlySpan<T> span) => span.ToArray();

    /// <summary>
    /// The array came from CopyIn on this same span, so the lengths agree; an empty span copies
    /// nothing.
    /// </summary>
    private static void CopyBack<T>(Span<T> span, object? copy) => ((T[])copy!).AsSpan(0, span.Length).CopyTo(span);
}
