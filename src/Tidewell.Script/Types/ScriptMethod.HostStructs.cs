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

    private ScriptType? arrayReturn;
    private bool arrayReturnResolved;

    /// <summary>The array of a hot-fix type the host member returns (ToArray over hot-fix values), or null: host code makes it as an array of the stand-in.</summary>
    internal ScriptType? HostArrayReturn
    {
        get
        {
            if (arrayReturnResolved) return arrayReturn;
            if (Host is MethodInfo mi && OpenOf(mi) is MethodInfo { ReturnType: { IsArray: true } rt } && ArgumentOf(rt.GetElementType()!) is { IsHotFix: true } element)
                arrayReturn = DeclaringType.Domain.ArrayOf(element, rt.IsSZArray ? 0 : rt.GetArrayRank());
            arrayReturnResolved = true;
            return arrayReturn;
        }
    }

    /// <summary>The hot-fix struct a by-ref parameter of the host member holds, or null.</summary>
    internal ScriptType? HostStructParameter(int index)
    {
        if (Host == null) return null;
        var ps = OpenOf(Host).GetParameters();
        return index < ps.Length && ps[index].ParameterType.IsByRef ? HotFixStructOf(ps[index].ParameterType.GetElementType()!) : null;
    }

    private MethodBase OpenOf(MethodBase m) =>
        m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } mi && MethodArgs.Length > 0 ? mi.GetGenericMethodDefinition() : m;

    private ScriptType? HotFixStructOf(Type t) => ArgumentOf(t) is { Storage: Storage.HotFixStruct } arg ? arg : null;

    private ScriptType? ArgumentOf(Type t)
    {
        if (!t.IsGenericParameter) return null;
        int pos = t.GenericParameterPosition;
        return t.DeclaringMethod != null
            ? (pos < MethodArgs.Length ? MethodArgs[pos] : null)
            : (DeclaringType.IsUnconstructed && pos < DeclaringType.TypeArgs.Length ? DeclaringType.TypeArgs[pos] : null);
    }
}
