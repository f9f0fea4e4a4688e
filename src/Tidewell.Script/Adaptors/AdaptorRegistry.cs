namespace Tidewell.Script;

/// <summary>
/// Host base types that hot-fix classes may derive from: for each, a factory of the host-side object that stands for
/// a hot-fix instance (the cross-binding adaptors register here).
/// </summary>
internal sealed class AdaptorRegistry
{
    private readonly Dictionary<Type, Func<HotFixInstance, object>> factories = new();

    public void Register(Type baseType, Func<HotFixInstance, object> createHostObject) => factories[baseType] = createHostObject;

    private readonly List<(Type Interface, HostTypeAdaptor Adaptor)> interfaces = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<HotFixInstance, List<object>> wrappers = new();

    public void RegisterInterface(Type interfaceType, HostTypeAdaptor adaptor) => interfaces.Add((interfaceType, adaptor));

    /// <summary>Whether an adaptor stands for this host class, or for this interface (one of an interface it extends or that extends it, as <see cref="TryWrap"/> picks).</summary>
    public bool Covers(Type hostType) => factories.ContainsKey(hostType)
        || (hostType.IsInterface && interfaces.Exists(i => hostType.IsAssignableFrom(i.Interface) || i.Interface.IsAssignableFrom(hostType)));

    /// <summary>The wrapper that stands for <paramref name="instance"/> where host code wants a <paramref name="target"/>: made once per instance and adaptor.</summary>
    public bool TryWrap(HotFixInstance instance, Type target, out object wrapper)
    {
        wrapper = null!;
        if (interfaces.Count == 0 || !target.IsInterface) return false;
        // One wrapper per instance and adaptor, whichever thread asks first.
        lock (wrappers) return TryWrapLocked(instance, target, out wrapper);
    }

    private bool TryWrapLocked(HotFixInstance instance, Type target, out object wrapper)
    {
        wrapper = null!;
        if (wrappers.TryGetValue(instance, out var made))
            foreach (var w in made)
                if (target.IsInstanceOfType(w)) { wrapper = w; return true; }
        var domain = instance.Type.Domain;
        if (!instance.Type.IsAssignableTo(domain.TypeOf(target))) return false;
        foreach (var (iface, adaptor) in interfaces)
        {
            if (!target.IsAssignableFrom(iface) && !iface.IsAssignableFrom(target)) continue;
            if (!adaptor.Adapts(instance.Type)) continue;
            var w = adaptor.CreateInstance(domain, instance);
            if (!target.IsInstanceOfType(w)) continue;
            wrappers.GetOrCreateValue(instance).Add(w);
            instance.HostLink ??= w;
            wrapper = w;
            return true;
        }
        return false;
    }

    public bool TryCreateBase(Type baseType, HotFixInstance instance, out object hostObject)
    {
        if (factories.TryGetValue(baseType, out var create))
        {
            hostObject = create(instance);
            return true;
        }
        hostObject = null!;
        return false;
    }
}
