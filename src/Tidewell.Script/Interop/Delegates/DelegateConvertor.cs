using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// The standard convertor to a specific delegate type D: it wraps the interpreter's generic action or function of D's
/// signature in a new D. The routine is built once per D; the wrapper checks the generic type at every invocation,
/// so a wrapper over a delegate of another signature is built without complaint and fails with InvalidCastException
/// when it is called.
/// </summary>
public static class DelegateConvertor
{
    private static readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> routines = new();

    /// <summary>The convertor routine to <typeparamref name="TDelegate"/>.</summary>
    public static Func<Delegate, Delegate> For<TDelegate>() where TDelegate : Delegate => For(typeof(TDelegate));

    /// <summary>The convertor routine to <paramref name="delegateType"/>; the same routine on every call for one type.</summary>
    public static Func<Delegate, Delegate> For(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return routines.GetOrAdd(delegateType, Build);
    }

    private static Func<Delegate, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType} is not a concrete delegate type", nameof(delegateType));
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (ps.Count > 6 || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike))
            throw new ArgumentException($"{delegateType} has by-ref, pointer or more than 6 parameters; write its convertor by hand", nameof(delegateType));
        bool isFunc = invoke.ReturnType != typeof(void);
        if (isFunc) ps.Add(invoke.ReturnType);
        var open = typeof(ConvertorRelay).GetMethod((isFunc ? "F" : "A") + invoke.GetParameters().Length)!;
        MethodInfo shape = ps.Count == 0 ? open : open.MakeGenericMethod(ps.ToArray());
        return act =>
        {
            ArgumentNullException.ThrowIfNull(act);
            return Delegate.CreateDelegate(delegateType, new ConvertorRelay(act), shape);
        };
    }
}

/// <summary>The target of a converted delegate: holds the generic delegate and casts it at every call.</summary>
public sealed class ConvertorRelay
{
    /// <summary>The interpreter's generic action or function this wrapper forwards to.</summary>
    public Delegate Act { get; }

    internal ConvertorRelay(Delegate act) => Act = act;

    public void A0() => ((Action)Act)();
    public void A1<T1>(T1 a) => ((Action<T1>)Act)(a);
    public void A2<T1, T2>(T1 a, T2 b) => ((Action<T1, T2>)Act)(a, b);
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) => ((Action<T1, T2, T3>)Act)(a, b, c);
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => ((Action<T1, T2, T3, T4>)Act)(a, b, c, d);
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => ((Action<T1, T2, T3, T4, T5>)Act)(a, b, c, d, e);
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => ((Action<T1, T2, T3, T4, T5, T6>)Act)(a, b, c, d, e, f);
    public TR F0<TR>() => ((Func<TR>)Act)();
    public TR F1<T1, TR>(T1 a) => ((Func<T1, TR>)Act)(a);
    public TR F2<T1, T2, TR>(T1 a, T2 b) => ((Func<T1, T2, TR>)Act)(a, b);
    public TR F3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => ((Func<T1, T2, T3, TR>)Act)(a, b, c);
    public TR F4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => ((Func<T1, T2, T3, T4, TR>)Act)(a, b, c, d);
    public TR F5<T1, T2, T3, T4, T5, TR>(T1 a, T2 b, T3 c, T4 d, T5 e) => ((Func<T1, T2, T3, T4, T5, TR>)Act)(a, b, c, d, e);
    public TR F6<T1, T2, T3, T4, T5, T6, TR>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => ((Func<T1, T2, T3, T4, T5, T6, TR>)Act)(a, b, c, d, e, f);
}
