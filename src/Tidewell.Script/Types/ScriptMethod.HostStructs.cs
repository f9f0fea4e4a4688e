using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// Where a host generic member returns or writes out a type argument that is a hot-fix struct, the record of that
/// struct: its host signature only says object, whose default is null, while the value's default is a zeroed struct.
/// </summary>
public sealed partial class ScriptMethod
{
    /// <summary>The hot-fix struct the host member returns, or null.</summary>
    internal ScriptType? HostStructReturn => Host is MethodInfo mi && OpenOf(mi) is MethodInfo open ? HotFixStructOf(open.ReturnType) : null;

    /// <summary>The hot-fix struct a by-ref parameter of the host member holds, or null.</summary>
    internal ScriptType? HostStructParameter(int index)
    {
        if (Host == null) return null;
        var ps = OpenOf(Host).GetParameters();
        return index < ps.Length && ps[index].ParameterType.IsByRef ? HotFixStructOf(ps[index].ParameterType.GetElementType()!) : null;
    }

    private MethodBase OpenOf(MethodBase m) =>
        m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } mi && MethodArgs.Length > 0 ? mi.GetGenericMethodDefinition() : m;

    private ScriptType? HotFixStructOf(Type t)
    {
        if (!t.IsGenericParameter) return null;
        int pos = t.GenericParameterPosition;
        ScriptType? arg = t.DeclaringMethod != null
            ? (pos < MethodArgs.Length ? MethodArgs[pos] : null)
            : (DeclaringType.IsUnconstructed && pos < DeclaringType.TypeArgs.Length ? DeclaringType.TypeArgs[pos] : null);
        return arg is { Storage: Storage.HotFixStruct } ? arg : null;
    }
}
