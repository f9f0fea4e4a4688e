namespace Tidewell.Script;

/// <summary>
/// Host base types that hot-fix classes may derive from: for each, a factory of the host-side object that stands for
/// a hot-fix instance (the cross-binding adaptors register here).
/// </summary>
internal sealed class AdaptorRegistry
{
    private readonly Dictionary<Type, Func<HotFixInstance, object>> factories = new();

    public void Register(Type baseType, Func<HotFixInstance, object> createHostObject) => factories[baseType] = createHostObject;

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
