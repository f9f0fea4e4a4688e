namespace Tidewell.Script;

/// <summary>
/// A wrapper's forwarding override calling the hot-fix instance's override of its host member: the base-call guard and
/// the call behind one look-up of the thread's state, with no argument array and no result to convert.
/// </summary>
public sealed partial class ScriptDomain
{
    /// <summary>
    /// Runs <paramref name="method"/> (the hot-fix override, no parameters) on <paramref name="instance"/> for the
    /// forwarding of member <paramref name="member"/> (the wrapper's own number for it) by <paramref name="wrapper"/>.
    /// False, with nothing run, when this thread is forwarding that member on that wrapper already: the call is the
    /// override's base call, and the host base's body is to run. A hot-fix exception surfaces as from <see cref="Invoke(ScriptMethod, object?, object?[])"/>.
    /// </summary>
    public bool Forward(ScriptMethod method, HotFixInstance instance, object wrapper, int member)
        => Forward(method, instance, wrapper, member, null, 0);

    /// <summary>As <see cref="Forward(ScriptMethod, HotFixInstance, object, int)"/>, for an override of one parameter.</summary>
    public bool Forward(ScriptMethod method, HotFixInstance instance, object wrapper, int member, object? argument)
        => Forward(method, instance, wrapper, member, argument, 1);

    private bool Forward(ScriptMethod method, HotFixInstance instance, object wrapper, int member, object? argument, int argc)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(wrapper);
        var thread = HostThread.Current;
        if (!thread.TryEnter(wrapper, member)) return false;
        try
        {
            ThrowIfUnloaded();
            if (!method.IsInterpreted || method.IsStatic || method.ParameterCount != argc)
            {
                Invoke(method, instance, argc == 0 ? [] : [argument], fromDelegate: false);
                return true;
            }
            var interp = InterpreterOf(thread);
            bool outermost = interp.Depth < 0;
            try
            {
                interp.RunFromHost(method, instance, argument, argc);
            }
            catch (Exception e) when (outermost && e is not ScriptException && (e is not ArgumentException || interp.TraceOf(e).Length > 0))
            {
                interp.Reset();
                throw Wrap(InternalErrors.Named(e) ?? e);
            }
        }
        finally
        {
            thread.Exit();
        }
        return true;
    }
}
