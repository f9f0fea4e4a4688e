namespace Tidewell.Engine;

/// <summary>Named objects the app carries with it (settings records and the like), looked up by name.</summary>
public static class BuiltInResources
{
    private static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    public static void Register(string name, object asset) => assets[name] = asset ?? throw new ArgumentNullException(nameof(asset));

    /// <summary>The object registered under <paramref name="name"/>, or null when the app carries none.</summary>
    public static object? Load(string name) => assets.TryGetValue(name, out object? asset) ? asset : null;

    public static T? Load<T>(string name) where T : class => Load(name) as T;

    public static void Clear() => assets.Clear();
}
