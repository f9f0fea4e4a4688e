using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// A host base class without a registered adaptor: usable as long as the hot-fix class overrides none of its
/// virtual members (EventArgs and other data carriers), since host code would never reach such an override.
/// </summary>
internal static class PlainHostBase
{
    /// <summary>The host base's virtual members (object's aside, which the domain answers itself) that the hot-fix type overrides.</summary>
    public static List<string> Overridden(ScriptType type, Type hostBase)
    {
        var found = new List<string>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        foreach (var m in hostBase.GetMethods(flags))
        {
            if (!m.IsVirtual || m.IsFinal || m.GetBaseDefinition().DeclaringType == typeof(object)) continue;
            if (m.IsPrivate || m.IsAssembly) continue;
            if (type.ResolveVirtual(type.Domain.HostMethod(m)) is { IsInterpreted: true }) found.Add(m.Name);
        }
        return found;
    }

    /// <summary>The host-side object of an instance whose base constructor is <paramref name="ctor"/>: a plain base object, or the error naming the adaptor to register.</summary>
    public static object? Create(HotFixInstance hi, ConstructorInfo ctor, object?[] args)
    {
        var hostBase = ctor.DeclaringType!;
        var overridden = Overridden(hi.Type, hostBase);
        if (overridden.Count > 0)
            throw new ScriptRuntimeException($"{hi.Type.FullName} derives from the host type {hostBase.FullName} and overrides {string.Join(", ", overridden.Distinct())}: " +
                $"register a cross-binding adaptor for {hostBase.FullName} (ScriptDomain.RegisterAdaptor or RegisterHostBase) so that host code reaches the overrides");
        // Abstract bases with nothing overridden have no object of their own: the instance stands alone.
        return hostBase.IsAbstract ? null : ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
    }
}
