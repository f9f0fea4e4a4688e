namespace Tidewell.Engine;

/// <summary>
/// Scenes built by code: a name and an action that creates the scene's objects. Loading one destroys every
/// object not marked to survive (children of unmarked roots included) and then runs the build action.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> scenes = new(StringComparer.Ordinal);

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public static string? ActiveSceneName { get; private set; }

    /// <summary>Registers (or replaces) the build action of a scene.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        scenes[name] = build;
    }

    public static bool IsRegistered(string name) => name is not null && scenes.ContainsKey(name);

    /// <summary>Loads a registered scene at once; an unknown name throws and leaves the current scene as it is.</summary>
    public static void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!scenes.TryGetValue(name, out Action? build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        foreach (SceneObject root in SceneWorld.RootsSnapshot())
            if (!root.survivesSceneChange) SceneObject.Destroy(root);
        ActiveSceneName = name;
        build();
    }

    /// <summary>The root objects of the world at this moment (those that survive scene changes included), a copy the caller may destroy from.</summary>
    public static SceneObject[] GetRootObjects() => SceneWorld.RootsSnapshot();

    internal static void Reset()
    {
        scenes.Clear();
        ActiveSceneName = null;
    }
}
