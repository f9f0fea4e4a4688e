namespace Tidewell.Script;

/// <summary>A hot-fix exception surfacing to the host: the thrown object plus the hot-fix stack at the throw.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>The object hot-fix code threw: a hot-fix instance, or a host exception.</summary>
    public object Thrown { get; }

    /// <summary>The hot-fix stack, innermost call first, one "at ..." line per frame.</summary>
    public string ScriptStackTrace { get; }

    /// <summary>The domain whose hot-fix code threw: hot-fix code of that domain catching this sees the thrown object instead.</summary>
    internal ScriptDomain? Origin { get; }

    internal ScriptException(object thrown, Exception clr, string scriptStack, ScriptDomain? origin = null)
        : base(Describe(thrown, clr), clr)
    {
        Thrown = thrown;
        ScriptStackTrace = scriptStack;
        Origin = origin;
    }

    /// <summary>The type name of what was thrown (the hot-fix type for hot-fix exceptions).</summary>
    public string ThrownTypeName => Thrown is HotFixInstance hi ? hi.Type.FullName : Thrown.GetType().FullName!;

    public override string StackTrace => ScriptStackTrace;

    private static string Describe(object thrown, Exception clr)
    {
        string type = thrown is HotFixInstance hi ? hi.Type.FullName : clr.GetType().FullName!;
        return $"{type}: {clr.Message}";
    }

    /// <summary>The message and the hot-fix stack, with the host calls in it (see <see cref="HotFixStackTrace"/>).</summary>
    public override string ToString() => HotFixStackTrace.Format(this);
}

/// <summary>The interpreter cannot run something: an unsupported instruction or member, a missing host member, too deep a recursion.</summary>
public sealed class ScriptRuntimeException : Exception
{
    public ScriptRuntimeException(string message) : base(message) { }

    public ScriptRuntimeException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The hot-fix method and instruction it was raised at, when the message does not name them.</summary>
    internal string? Location { get; set; }

    public override string Message => Location == null ? base.Message : base.Message + " (at " + Location + ")";
}

/// <summary>A module could not be loaded; nothing of it was registered in the domain.</summary>
public sealed class ScriptLoadException(string message, Exception? inner = null) : Exception(message, inner);
