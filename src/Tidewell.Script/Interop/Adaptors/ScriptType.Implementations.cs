using System.Reflection;

namespace Tidewell.Script;

/// <summary>Lookups the adaptor wrappers need on hot-fix types.</summary>
public sealed partial class ScriptType
{
    /// <summary>The method of this type that runs for a call of the host virtual or interface method <paramref name="hostMethod"/>, or null when none implements it.</summary>
    public ScriptMethod? FindImplementation(MethodInfo hostMethod)
    {
        ArgumentNullException.ThrowIfNull(hostMethod);
        return ResolveVirtual(Domain.HostMethod(hostMethod));
    }

    /// <summary>The first method declared by this type itself with the given name, whatever its parameters, or null.</summary>
    public ScriptMethod? GetDeclaredMethod(string name)
    {
        foreach (var m in Methods)
            if (m.Name == name) return m;
        return null;
    }
}
