namespace Tidewell.Script;

/// <summary>
/// Tells a wrapper's forwarding override a base call from hot-fix code apart from a call by the host. Host members
/// are invoked through reflection, which dispatches virtually, so a hot-fix override's <c>base.M()</c> lands in the
/// wrapper's override of M again: while a wrapper forwards M on a thread, a second entry into M on that wrapper and
/// thread is that base call, and must run the host base's body rather than the hot-fix override once more.
/// </summary>
public static class BaseCallGuard
{
    [ThreadStatic] private static Entry[]? open;
    [ThreadStatic] private static int count;

    private struct Entry
    {
        public object Wrapper;
        public int Member;
    }

    /// <summary>
    /// Starts forwarding <paramref name="member"/> (the wrapper's own number for it) on <paramref name="wrapper"/>;
    /// false, with nothing started, when this thread is already forwarding it there (the call is a base call).
    /// Each true answer must be paired with one <see cref="Exit"/>.
    /// </summary>
    public static bool TryEnter(object wrapper, int member)
    {
        if (IsForwarding(wrapper, member)) return false;
        Entry[] entries = open ??= new Entry[8];
        if (count == entries.Length) Array.Resize(ref open, count * 2);
        open[count++] = new Entry { Wrapper = wrapper, Member = member };
        return true;
    }

    /// <summary>Whether this thread is forwarding <paramref name="member"/> on <paramref name="wrapper"/> now.</summary>
    public static bool IsForwarding(object wrapper, int member)
    {
        Entry[]? entries = open;
        for (int i = count - 1; i >= 0; i--)
            if (entries![i].Member == member && ReferenceEquals(entries[i].Wrapper, wrapper)) return true;
        return false;
    }

    /// <summary>Ends the forwarding that this thread's last successful <see cref="TryEnter"/> started.</summary>
    public static void Exit()
    {
        if (count == 0) throw new InvalidOperationException("no forwarding was started on this thread");
        open![--count] = default;
    }
}
