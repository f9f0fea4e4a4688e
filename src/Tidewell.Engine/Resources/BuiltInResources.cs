namespace Tidewell.Engine;

/// <summary>Named objects the app carries with it (settings records and the like), looked up by name.</summary>
public static class BuiltInResources
{
    private static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    /// <summary>Adds an object under <paramref name="name"/>, replacing any earlier one.</summary>
    public static void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        assets[name] = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    /// <summary>The object registered under <paramref name="name"/>, or null when the app carries none.</summary>
    public static object? Load(string name) =>
        name is not null && assets.TryGetValue(name, out object? asset) && !IsReleased(asset) ? asset : null;

    /// <summary>The object registered under <paramref name="name"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string name) where T : class => Load(name) as T;

    public static void Clear() => assets.Clear();

    // A destroyed engine object is as good as absent.
    private static bool IsReleased(object asset) => asset is EngineObject o && o.IsDestroyed;
}
