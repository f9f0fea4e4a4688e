using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The built-in adaptor for host interfaces implemented by hot-fix classes (IEnumerable&lt;T&gt;, IComparer&lt;T&gt;,
/// IDisposable, ...): a runtime-generated implementation of the interface whose calls run the hot-fix implementation.
/// Used when a hot-fix instance is handed to host code that wants the interface; one proxy per instance and interface.
/// </summary>
public class HotFixInterfaceProxy : DispatchProxy, IHotFixLinked
{
    private static readonly ConditionalWeakTable<HotFixInstance, Dictionary<Type, object>> Proxies = new();
    private static readonly MethodInfo CreateOpen = typeof(DispatchProxy).GetMethod(nameof(Create), 2, Type.EmptyTypes)!;

    private HotFixInstance? instance;

    public HotFixInstance? Instance => instance;

    /// <summary>A proxy of <paramref name="interfaceType"/> for the instance, or null when its type does not implement it.</summary>
    internal static object? For(HotFixInstance hi, Type interfaceType)
    {
        if (!interfaceType.IsInterface || !Implements(hi.Type, interfaceType)) return null;
        var table = Proxies.GetOrCreateValue(hi);
        lock (table)
        {
            if (!table.TryGetValue(interfaceType, out var proxy))
            {
                proxy = CreateOpen.MakeGenericMethod(interfaceType, typeof(HotFixInterfaceProxy)).Invoke(null, null)!;
                ((HotFixInterfaceProxy)proxy).instance = hi;
                table[interfaceType] = proxy;
            }
            return proxy;
        }
    }

    private static bool Implements(ScriptType type, Type interfaceType)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!t.IsHotFix) return t.HostClr != null && interfaceType.IsAssignableFrom(t.HostClr);
            foreach (var i in t.Interfaces)
                if (!i.IsHotFix && interfaceType.IsAssignableFrom(i.HostClr)) return true;
        }
        return false;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var hi = instance ?? throw new InvalidOperationException("the proxy is not bound to a hot-fix instance");
        var domain = hi.Type.Domain;
        var declared = domain.HostMethod(targetMethod!);
        var impl = hi.Type.ResolveVirtual(declared);
        if (impl is not { IsInterpreted: true })
        {
            // Object members and interface members the hot-fix class inherits from host code.
            return targetMethod!.Name switch
            {
                "ToString" => hi.ToString(),
                "GetHashCode" => hi.GetHashCode(),
                "Equals" => hi.Equals(args![0] is IHotFixLinked l ? l.Instance : args[0]),
                _ => throw new NotSupportedException($"{hi.Type.FullName} has no implementation of {targetMethod.DeclaringType}.{targetMethod.Name}"),
            };
        }
        var domainArgs = args ?? [];
        for (int i = 0; i < domainArgs.Length; i++) domainArgs[i] = SlotConversions.FromHost(domainArgs[i]);
        var result = domain.Invoke(impl, hi, domainArgs);
        return targetMethod!.ReturnType == typeof(void) ? null : SlotConversions.ToHost(result, targetMethod.ReturnType);
    }

    public override string ToString() => instance?.ToString() ?? base.ToString()!;
    public override bool Equals(object? obj) => instance != null ? instance.Equals(obj is IHotFixLinked l ? l.Instance : obj) : base.Equals(obj);
    public override int GetHashCode() => instance?.GetHashCode() ?? base.GetHashCode();
}
