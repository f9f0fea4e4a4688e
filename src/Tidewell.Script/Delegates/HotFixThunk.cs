/*
 * Holds what a delegate needs to run its hot-fix method, and offers entry methods A0 to A6 (void)
 * and F0 to F6 (with a result) for delegates to bind to. DelegateFactory finds them by letter and
 * parameter count, so their names and the order of their type parameters, result last, must stay
 * in step with it. With up to three arguments and no closed first argument, an entry writes
 * straight to the interpreter's stack: BeginCallback, PutArgument, RunCallback, then
 * CallbackResult. Other calls pack the arguments into an array for Call.
 */
namespace Tidewell.Script;

/// <summary>
/// The target object of a CLR delegate that runs a hot-fix method. One thunk per (method, target), so delegates made
/// twice from the same method group compare equal (and `-=` removes them).
/// </summary>
public sealed partial class HotFixThunk
{
    internal readonly ScriptDomain Domain;
    internal readonly ScriptMethod Method;
    internal readonly object? Target;
    /// <summary>A static method closed over its first argument (an extension method group).</summary>
    internal readonly bool ClosedStatic;

    internal HotFixThunk(ScriptDomain domain, ScriptMethod method, object? target)
    {
        Domain = domain;
        Method = method;
        Target = target;
        // For an instance method the target is the receiver; only for a static one does it count
        // as an extra first argument.
        ClosedStatic = method.IsStatic && target != null;
    }

    /// <summary>
    /// The general path. A closed static method gets its target put in front, so target X with
    /// arguments 2 and 3 is invoked with X, 2, 3 and no receiver.
    /// </summary>
    private object? Call(object?[] args)
    {
        if (ClosedStatic)
        {
            var all = new object?[args.Length + 1];
            all[0] = Target;
            args.CopyTo(all, 1);
            return Domain.Invoke(Method, null, all, fromDelegate: true);
        }
        return Domain.Invoke(Method, Method.IsStatic ? null : Target, args, fromDelegate: true);
    }

    /// <summary>
    /// Converts a boxed result from Call to the type the delegate promises.
    /// </summary>
    private static TR R<TR>(object? v) => (TR)SlotConversions.ToHost(v, typeof(TR))!;

    // Up to three arguments the call writes slots directly (Interop/Delegates/ScriptInterpreter.Callbacks.cs).
    private bool Direct => !ClosedStatic;
    private ScriptInterpreter It => Domain.Interpreter;

    /// <summary>
    /// The index BeginCallback returns identifies this call's frame and has to be handed to each
    /// later step.
    /// </summary>
    public void A0()
    {
        if (!Direct) { Call([]); return; }
        var it = It;
        it.RunCallback(Method, it.BeginCallback(Method, Target));
    }

    public void A1<T1>(T1 a)
    {
        // A closed static method needs its target as argument 0, which this path does not insert,
        // so it goes through Call.
        if (!Direct) { Call([a]); return; }
        var it = It;
        int b = it.BeginCallback(Method, Target);
        it.PutArgument(Method, b, 0, a);
        it.RunCallback(Method, b);
    }

    public void A2<T1, T2>(T1 a, T2 b)
    {
        if (!Direct) { Call([a, b]); return; }
        // The interpreter is read once into a local, so every step of the call works on the same
        // instance and its stack.
        var it = It;
        int at = it.BeginCallback(Method, Target);
        it.PutArgument(Method, at, 0, a);
        it.PutArgument(Method, at, 1, b);
        it.RunCallback(Method, at);
    }

    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Direct) { Call([a, b, c]); return; }
        var it = It;
        int at = it.BeginCallback(Method, Target);
        // Positions count the delegate's own parameters from 0; the target was already given to
        // BeginCallback.
        it.PutArgument(Method, at, 0, a);
        it.PutArgument(Method, at, 1, b);
        it.PutArgument(Method, at, 2, c);
        it.RunCallback(Method, at);
    }

    /// <summary>
    /// From four arguments on, the values travel in an object array, which boxes value types.
    /// </summary>
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call([a, b, c, d]);
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Call([a, b, c, d, e]);
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Call([a, b, c, d, e, f]);
    public TR F0<TR>()
    {
        if (!Direct) return R<TR>(Call([]));
        var it = It;
        int at = it.BeginCallback(Method, Target);
        it.RunCallback(Method, at);
        // The result can be read only after RunCallback, from the same frame index.
        return it.CallbackResult<TR>(Method, at);
    }

    public TR F1<T1, TR>(T1 a)
    {
        if (!Direct) return R<TR>(Call([a]));
        var it = It;
        int at = it.BeginCallback(Method, Target);
        it.PutArgument(Method, at, 0, a);
        it.RunCallback(Method, at);
        return it.CallbackResult<TR>(Method, at);
    }

    public TR F2<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Direct) return R<TR>(Call([a, b]));
        var it = It;
        int at = it.BeginCallback(Method, Target);
        it.PutArgument(Method, at, 0, a);
        it.PutArgument(Method, at, 1, b);
        it.RunCallback(Method, at);
        return it.CallbackResult<TR>(Method, at);
    }

    public TR F3<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        if (!Direct) return R<TR>(Call([a, b, c]));
        var it = It;
        int at = it.BeginCallback(Method, Target);
        it.PutArgument(Method, at, 0, a);
        it.PutArgument(Method, at, 1, b);
        it.PutArgument(Method, at, 2, c);
        it.RunCallback(Method, at);
        return it.CallbackResult<TR>(Method, at);
    }

    /// <summary>
    /// Like A4 to A6, but R turns the object that Call returns into TR.
    /// </summary>
    public TR F4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d) => R<TR>(Call([a, b, c, d]));
    public TR F5<T1, T2, T3, T4, T5, TR>(T1 a, T2 b, T3 c, T4 d, T5 e) => R<TR>(Call([a, b, c, d, e]));
    public TR F6<T1, T2, T3, T4, T5, T6, TR>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => R<TR>(Call([a, b, c, d, e, f]));
}
