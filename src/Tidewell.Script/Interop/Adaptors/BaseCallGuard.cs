namespace Tidewell.Script;

/// <summary>
/// Tells a wrapper's forwarding override a base call from hot-fix code apart from a call by the host. Host members
/// are invoked through reflection, which dispatches virtually, so a hot-fix override's <c>base.M()</c> lands in the
/// wrapper's override of M again: while a wrapper forwards M on a thread, a second entry into M on that wrapper and
/// thread is that base call, and must run the host base's body rather than the hot-fix override once more.
/// </summary>
public static class BaseCallGuard
{
    /// <summary>
    /// Starts forwarding <paramref name="member"/> (the wrapper's own number for it) on <paramref name="wrapper"/>;
    /// false, with nothing started, when this thread is already forwarding it there (the call is a base call).
    /// Each true answer must be paired with one <see cref="Exit"/>. <see cref="ScriptDomain.Forward(ScriptMethod, HotFixInstance, object, int)"/>
    /// does both around the call.
    /// </summary>
    public static bool TryEnter(object wrapper, int member) => HostThread.Current.TryEnter(wrapper, member);

    /// <summary>Whether this thread is forwarding <paramref name="member"/> on <paramref name="wrapper"/> now.</summary>
    public static bool IsForwarding(object wrapper, int member) => HostThread.Current.IsForwarding(wrapper, member);

    /// <summary>Ends the forwarding that this thread's last successful <see cref="TryEnter"/> started.</summary>
    public static void Exit() => HostThread.Current.Exit();
}
