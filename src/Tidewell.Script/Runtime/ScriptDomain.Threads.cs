namespace Tidewell.Script;

/// <summary>
/// Module code on several threads: each thread gets its own interpreter (slot stack, frames, pending handlers), so
/// a task or thread started by module code never runs on another thread's state. Type records, decoded bodies and
/// call-site records are shared: each is built once under <see cref="Sync"/> and read without it afterwards.
/// </summary>
public sealed partial class ScriptDomain
{
    /// <summary>
    /// About twice the depth a native call of the smallest recursive method reaches on the main thread (8 MB of stack)
    /// before the process dies: interpreted frames live on the slot stack, which grows as far as this on demand.
    /// </summary>
    public const int DefaultMaxCallDepth = 1 << 19;

    /// <summary>Slots a thread other than the domain's own starts with; its stack grows on demand like any other.</summary>
    private const int OtherThreadSlots = 256;

    /// <summary>Guards the one-time building of shared records (type layouts, member lists, decoded bodies, caches).</summary>
    internal readonly object Sync = new();

    private readonly int homeThread = Environment.CurrentManagedThreadId;
    private readonly ScriptInterpreter home;
    private readonly ThreadLocal<ScriptInterpreter> others;

    /// <summary>The calling thread's interpreter: the domain's own on the thread that created it, one of its own on any other.</summary>
    public ScriptInterpreter Interpreter => InterpreterOf(HostThread.Current);

    /// <summary>
    /// The interpreter of <paramref name="thread"/> (the calling thread's record). A thread that keeps calling one domain
    /// finds it as the one it ran last; asking for the thread's identity and the thread-local table costs more per call.
    /// </summary>
    internal ScriptInterpreter InterpreterOf(HostThread thread)
    {
        var last = thread.Last;
        if (last != null && ReferenceEquals(last.Domain, this)) return last;
        return thread.Last = Environment.CurrentManagedThreadId == homeThread ? home : others.Value!;
    }

    /// <summary>Lets the calling thread's record drop this domain's interpreter (an unloaded domain need not stay reachable from it).</summary>
    private void ForgetOnThisThread()
    {
        var thread = HostThread.Current;
        if (thread.Last?.Domain == this) thread.Last = null;
    }

    /// <summary>
    /// What leaves a delegate of hot-fix code that host code called as the outermost hot-fix call of its thread. On the
    /// domain's own thread the host gets a ScriptException with the hot-fix stack; on another thread the caller is the
    /// task, thread or pool that ran the code, and it gets the exception itself, as native code would hand it over (a
    /// faulted task's inner exception, an unhandled one). Its hot-fix stack stays readable (HotFixStackTrace).
    /// </summary>
    internal Exception Surface(ScriptInterpreter interpreter, Exception e)
    {
        e = InternalErrors.Named(e) ?? e;
        return ReferenceEquals(interpreter, home) ? Wrap(e) : e;
    }

    /// <summary>A ScriptException of this domain coming back into its hot-fix code (an awaited task, a host callback) is the exception it wraps.</summary>
    internal Exception Unwrapped(Exception e) => e is ScriptException { InnerException: { } inner } se && ReferenceEquals(se.Origin, this) ? inner : e;
}
