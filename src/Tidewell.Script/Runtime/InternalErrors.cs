using System.Diagnostics;
using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// Tells a fault of the interpreter itself (an index past one of its own arrays, a null it did not expect, a
/// reflection call it made with a null type) from an exception of the program, when one leaves the outermost call:
/// the caller then gets a ScriptRuntimeException naming the hot-fix method and instruction, the fault inside it.
/// Hot-fix handlers still see the exception as it was thrown: only what reaches the host is named.
/// </summary>
internal static class InternalErrors
{
    private static readonly Assembly Interpreter = typeof(ScriptDomain).Assembly;
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;

    // Where the interpreter carries out the program's own loads, stores and throws: a null or an index past the end
    // there is the program's.
    private static readonly HashSet<string> ProgramSemantics = new(StringComparer.Ordinal)
    {
        "Loop", "Slow", "LoadRefValue", "StoreRefValue", "DerefStore", "DerefThis", "Throwable", "Unbox", "Box", "NullStore", "TreeStoreAt",
    };

    // Statement trees carry out the program's own loads and stores as the loop does.
    private const string TreeNamespace = "Tidewell.Script.Trees";

    /// <summary>A ScriptRuntimeException standing for <paramref name="e"/> when it is the interpreter's fault; null when it is the program's.</summary>
    public static ScriptRuntimeException? Named(Exception e)
    {
        if (e is ScriptRuntimeException or ScriptException or HotFixException) return null;
        if (!ScriptTrace.All.TryGetValue(e, out var trace) || trace.Innermost is not { } at) return null;
        if (!IsInterpreterFault(e)) return null;
        string where = at.Text.Contains("IL_", StringComparison.Ordinal) ? at.Text : $"{at.Text}, IL_{at.IlOffset:x4}";
        var named = new ScriptRuntimeException($"internal error of the interpreter at {where}: {e.GetType().FullName}: {e.Message}", e);
        ScriptTrace.All.AddOrUpdate(named, trace);
        return named;
    }

    /// <summary>A hot-fix method and instruction as an error names them: with file and line when symbols are loaded, always with the IL offset.</summary>
    public static string At(ScriptDomain domain, ScriptMethod method, int ilOffset)
    {
        string text = domain.DescribeLocation(method, ilOffset);
        return text.Contains("IL_", StringComparison.Ordinal) ? text : $"{text}, IL_{ilOffset:x4}";
    }

    private static bool IsInterpreterFault(Exception e)
    {
        var frames = new StackTrace(e, false).GetFrames();
        int own = Array.FindIndex(frames, f => f.GetMethod()?.DeclaringType?.Assembly == Interpreter);
        if (own < 0) return false;
        var ownMethod = frames[own].GetMethod()!;
        // Anything the interpreter called that is not the core library, or that went through a reflective call or a
        // delegate, is host code: what it throws is the program's.
        for (int i = 0; i < own; i++)
        {
            var m = frames[i].GetMethod();
            if (m?.DeclaringType is not { } t || t.Assembly != CoreLibrary || IsCallInto(t, m)) return false;
        }
        switch (e)
        {
            case ArgumentException or NotSupportedException or TargetParameterCountException or MemberAccessException:
                // From the type system or reflection, called by the interpreter itself (MakeGenericType, GetMethod,
                // CreateDelegate, a reflective call refused before the host method ran).
                return own > 0 && frames.Take(own).Any(f => f.GetMethod()?.DeclaringType is { } t && IsReflection(t));
            case IndexOutOfRangeException or NullReferenceException:
                return own == 0 && !ProgramSemantics.Contains(ownMethod.Name) && ownMethod.DeclaringType is { } dt
                    && dt != typeof(ArrayOps) && dt != typeof(Arith) && !dt.Name.Contains("Span", StringComparison.Ordinal) && dt.Namespace != TreeNamespace;
            case KeyNotFoundException:
                return true;
            default:
                return false;
        }
    }

    // The layer of a reflective call past which the host method itself runs.
    private static bool IsCallInto(Type t, MethodBase m)
        => t.Namespace == "System.Reflection" && t.Name.Contains("Invoker", StringComparison.Ordinal)
           || t == typeof(RuntimeMethodHandle) || m.Name.StartsWith("InvokeStub_", StringComparison.Ordinal)
           || typeof(Delegate).IsAssignableFrom(t) && m.Name is "Invoke" or "DynamicInvoke" or "DynamicInvokeImpl";

    private static bool IsReflection(Type t)
        => t.Namespace == "System.Reflection" || t == typeof(Type) || t.Name is "RuntimeType" or "RuntimeTypeHandle" or "Activator" or "Delegate";
}
