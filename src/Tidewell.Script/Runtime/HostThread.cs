namespace Tidewell.Script;

/// <summary>
/// What a thread needs each time host code calls into hot-fix code, behind one thread-static read: the interpreter
/// it used last (so the domain it keeps calling finds its interpreter without asking which thread this is) and the
/// forwards its wrappers have open (BaseCallGuard).
/// </summary>
internal sealed class HostThread
{
    [ThreadStatic] private static HostThread? current;

    public static HostThread Current => current ??= new HostThread();

    /// <summary>The interpreter this thread ran last, of whichever domain; it keeps that one domain reachable.</summary>
    public ScriptInterpreter? Last;

    public Forward[] Open = new Forward[8];
    public int Count;

    public struct Forward
    {
        public object Wrapper;
        public int Member;
    }

    public bool IsForwarding(object wrapper, int member)
    {
        var open = Open;
        for (int i = Count - 1; i >= 0; i--)
            if (open[i].Member == member && ReferenceEquals(open[i].Wrapper, wrapper)) return true;
        return false;
    }

    public bool TryEnter(object wrapper, int member)
    {
        if (IsForwarding(wrapper, member)) return false;
        if (Count == Open.Length) Array.Resize(ref Open, Count * 2);
        ref var f = ref Open[Count++];
        f.Wrapper = wrapper;
        f.Member = member;
        return true;
    }

    public void Exit()
    {
        if (Count == 0) throw new InvalidOperationException("no forwarding was started on this thread");
        Open[--Count].Wrapper = null!;
    }
}
