/*
 * Turns a method and a target into a CLR delegate of a requested type. Create binds host methods
 * directly; for interpreted ones it finds the thunk of the (method, target) pair and passes it to
 * the domain's DelegateManager, together with a binder that attaches the thunk to a method of
 * matching signature. StandInFor picks the CLR type that represents a hot-fix delegate type. The
 * thunk tables are plain dictionaries, so Create holds domain.Sync while it uses them.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The one place where hot-fix methods become CLR delegates (lambdas, method groups, delegates handed to host code).
/// Hot-fix delegate types stand on Func/Action types of the same signature.
/// </summary>
internal sealed class DelegateFactory(ScriptDomain domain)
{
    /// <summary>
    /// Keyed by method identity; holds the thunks made without a target.
    /// </summary>
    private readonly Dictionary<ScriptMethod, HotFixThunk> staticThunks = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed weakly by target identity: a target's thunks can be collected with it, although each
    /// thunk refers back to the target.
    /// </summary>
    private readonly ConditionalWeakTable<object, Dictionary<ScriptMethod, HotFixThunk>> boundThunks = new();
    private readonly Dictionary<Type, MethodInfo> shapes = new();

    /// <summary>
    /// Example: `bool (int, string)` becomes `Func&lt;int, string, bool&gt;`, with the return type
    /// appended last. Signatures that cannot be generic arguments yield MulticastDelegate, which
    /// Create refuses for interpreted methods.
    /// </summary>
    public Type StandInFor(ScriptType delegateType)
    {
        var invoke = delegateType.Methods.FirstOrDefault(m => m.Name == "Invoke");
        if (invoke == null) return typeof(MulticastDelegate);
        var ps = invoke.ParamTypes.Select(p => p.ClrType).ToList();
        if (ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return typeof(MulticastDelegate);
        var ret = invoke.ReturnType?.ClrType;
        if (ret == null)
            return ps.Count == 0 ? typeof(Action) : Type.GetType($"System.Action`{ps.Count}")!.MakeGenericType(ps.ToArray());
        ps.Add(ret);
        return Type.GetType($"System.Func`{ps.Count}")!.MakeGenericType(ps.ToArray());
    }

    public Delegate Create(Type delegateType, object? target, object? fn, ScriptInterpreter interp)
    {
        if (fn is not ScriptMethod m) throw new ScriptRuntimeException($"a delegate of {delegateType} made from {fn?.GetType().Name ?? "null"}");
        if (!m.IsInterpreted)
        {
            // A hot-fix instance with a HostLink is replaced by that link, the object the host
            // method is bound to. A static method with a target is closed over it as its first
            // argument.
            var mi = (MethodInfo)m.Host!;
            object? hostTarget = target is HotFixInstance { HostLink: { } link } ? link : target;
            return mi.IsStatic && hostTarget == null ? Delegate.CreateDelegate(delegateType, mi) : Delegate.CreateDelegate(delegateType, hostTarget, mi);
        }
        if (delegateType == typeof(MulticastDelegate) || delegateType == typeof(Delegate))
            throw new ScriptRuntimeException($"a delegate type with by-ref or pointer parameters cannot hold {m}");
        // Registrations decide the host form (Interop/Delegates/DelegateManager). Thunk tables are shared by every thread.
        lock (domain.Sync) return domain.DelegateManager.Bind(delegateType, ThunkFor(m, target), direct);
    }

    private Func<Type, HotFixThunk, Delegate>? directBinder;
    /// <summary>
    /// A DynamicMethod has to create its own delegates, as Delegate.CreateDelegate does not accept
    /// one; both ways bind the thunk as the first argument.
    /// </summary>
    private Func<Type, HotFixThunk, Delegate> direct => directBinder ??= (t, thunk) => ShapeOf(t) is System.Reflection.Emit.DynamicMethod dm ? dm.CreateDelegate(t, thunk) : Delegate.CreateDelegate(t, thunk, ShapeOf(t));

    /// <summary>
    /// Returning the same thunk for the same pair is what makes two delegates over one method group
    /// equal.
    /// </summary>
    private HotFixThunk ThunkFor(ScriptMethod m, object? target)
    {
        Dictionary<ScriptMethod, HotFixThunk> table = target == null ? staticThunks : boundThunks.GetOrCreateValue(target);
        if (!table.TryGetValue(m, out var thunk)) table[m] = thunk = new HotFixThunk(domain, m, target);
        return thunk;
    }

    /// <summary>
    /// Chooses the HotFixThunk method by kind and parameter count: `bool (int, int)` maps to F2
    /// closed as `F2&lt;int, int, bool&gt;`, and a void delegate without parameters to the
    /// non-generic A0. Results are cached per delegate type.
    /// </summary>
    private MethodInfo ShapeOf(Type delegateType)
    {
        if (shapes.TryGetValue(delegateType, out var shape)) return shape;
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        // Must come before the next check, which rejects by-ref-like types and so would refuse
        // spans.
        if (HotFixThunk.HasSpanParameters(invoke)) return shapes[delegateType] = HotFixThunk.SpanShape(invoke);
        if (ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike) || ps.Count > 6)
            throw new ScriptRuntimeException($"hot-fix methods cannot be wrapped as {delegateType} (by-ref, pointer or more than 6 parameters)");
        bool isFunc = invoke.ReturnType != typeof(void);
        if (isFunc) ps.Add(invoke.ReturnType);
        var open = typeof(HotFixThunk).GetMethod((isFunc ? "F" : "A") + invoke.GetParameters().Length)!;
        shape = ps.Count == 0 ? open : open.MakeGenericMethod(ps.ToArray());
        shapes[delegateType] = shape;
        return shape;
    }
}
