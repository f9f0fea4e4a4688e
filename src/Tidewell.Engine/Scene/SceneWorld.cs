namespace Tidewell.Engine;

/// <summary>
/// Every live scene object and the behaviours whose hooks the frame loop calls.
/// </summary>
internal static class SceneWorld
{
    private static readonly List<SceneObject> objects = new();
    internal static readonly List<BehaviourComponent> behaviours = new();

    public static IReadOnlyList<SceneObject> Objects => objects;

    public static void Register(SceneObject o) => objects.Add(o);

    public static void Unregister(SceneObject o) => objects.Remove(o);

    public static SceneObject? Find(string name)
    {
        foreach (SceneObject o in objects)
            if (!o.IsDestroyed && o.name == name) return o;
        return null;
    }

    public static void ComponentAdded(Component c)
    {
        if (c is not BehaviourComponent b) return;
        behaviours.Add(b);
        b.Awake();
        if (b.isActiveAndEnabled) b.OnEnable();
    }

    public static void ComponentRemoving(Component c)
    {
        if (c is not BehaviourComponent b) return;
        if (b.isActiveAndEnabled) b.OnDisable();
        b.OnDestroy();
        behaviours.Remove(b);
    }

    public static void EnabledChanged(BehaviourComponent b)
    {
        if (b.IsDestroyed || !b.sceneObject.activeInHierarchy) return;
        if (b.enabled) b.OnEnable(); else b.OnDisable();
    }

    public static void ActiveChanged(SceneObject o) { }

    /// <summary>Destroys everything; tests start from an empty world.</summary>
    public static void Reset()
    {
        foreach (SceneObject o in objects.ToArray()) SceneObject.Destroy(o);
        objects.Clear();
        behaviours.Clear();
    }
}
