using System.Diagnostics;
using System.Text;

namespace Tidewell.Script;

/// <summary>
/// The text a module author reads for an exception that passed hot-fix code: the hot-fix frames, with file and
/// line when the module's symbols are loaded, and one line for each host call (between hot-fix frames, and the host
/// code that called into the module at the bottom) instead of the interpreter's own frames. Exceptions that never
/// passed hot-fix code read as usual.
/// </summary>
public static class HotFixStackTrace
{
    public static string Format(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!PassedHotFixCode(exception)) return exception.ToString();
        var sb = new StringBuilder();
        Append(sb, exception);
        return sb.ToString();
    }

    /// <summary>Whether the exception, or one inside it, went through hot-fix frames.</summary>
    public static bool PassedHotFixCode(Exception exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
        {
            if (e is ScriptException || ScriptTrace.All.TryGetValue(e, out _)) return true;
            if (e is AggregateException ae && ae.InnerExceptions.Any(PassedHotFixCode)) return true;
        }
        return false;
    }

    private static void Append(StringBuilder sb, Exception e)
    {
        var core = e is ScriptException { InnerException: { } wrapped } ? wrapped : e;
        sb.Append(e is ScriptException ? e.Message : TypeName(e) + (e.Message.Length > 0 ? ": " + e.Message : ""));
        if (ScriptTrace.All.TryGetValue(core, out var trace))
        {
            sb.AppendLine();
            trace.AppendTo(sb);
            string? caller = HostCaller(e) ?? (ReferenceEquals(core, e) ? null : HostCaller(core));
            if (caller != null) sb.AppendLine().Append("   at [host] ").Append(caller);
        }
        else if (core.StackTrace is { } clr)
            sb.AppendLine().Append(clr);
        var inners = core is AggregateException ae ? ae.InnerExceptions : core.InnerException is { } single ? [single] : (IReadOnlyList<Exception>)[];
        foreach (var inner in inners)
        {
            sb.AppendLine().Append(" ---> ");
            Append(sb, inner);
            sb.AppendLine().Append("   --- End of inner exception stack trace ---");
        }
    }

    private static string TypeName(Exception e) => e is HotFixException h ? h.Instance.Type.FullName : e.GetType().FullName ?? e.GetType().Name;

    /// <summary>The host method that called into the module, from the exception's own stack: the first one past the interpreter's frames.</summary>
    private static string? HostCaller(Exception e)
    {
        var frames = new StackTrace(e, false).GetFrames();
        int lastInterpreter = -1;
        for (int i = 0; i < frames.Length; i++)
            if (frames[i].GetMethod()?.DeclaringType is { } t && IsInterpreter(t)) lastInterpreter = i;
        if (lastInterpreter < 0) return null;
        for (int i = lastInterpreter + 1; i < frames.Length; i++)
            if (frames[i].GetMethod() is { DeclaringType: { } t } m && !IsPlumbing(t))
                return ScriptTrace.HostName(m);
        return null;
    }

    private static bool IsInterpreter(Type t) => t.Namespace == typeof(ScriptDomain).Namespace && t.Assembly == typeof(ScriptDomain).Assembly;

    private static bool IsPlumbing(Type t) => IsInterpreter(t) || t.Namespace is "System.Reflection" || t == typeof(RuntimeMethodHandle);
}
