namespace Tidewell.Engine;

/// <summary>
/// A named object in the scene: a place in the hierarchy, a position, an active flag and an ordered list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> childList = new();
    private readonly List<Component> componentList = new();
    private SceneObject? parentObject;
    private bool isActive = true;

    public SceneObject(string name = "SceneObject")
    {
        this.name = name;
        SceneWorld.Register(this);
    }

    public string name { get; set; }

    /// <summary>Marked objects survive scene loads.</summary>
    public bool survivesSceneChange { get; private set; }

    public SceneObject? parent => parentObject;
    public IReadOnlyList<SceneObject> children => childList;
    public IReadOnlyList<Component> components => componentList;

    /// <summary>World position.</summary>
    public Vector3 position { get; set; }

    /// <summary>Uniform-per-axis scale used by renderers and colliders.</summary>
    public Vector3 scale { get; set; } = Vector3.one;

    public bool activeSelf => isActive;

    public bool activeInHierarchy => isActive && !IsDestroyed && (parentObject is null || parentObject.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (isActive == value) return;
        bool before = activeInHierarchy;
        isActive = value;
        if (before != activeInHierarchy) SceneWorld.ActiveChanged(this);
    }

    public void SetParent(SceneObject? newParent)
    {
        if (ReferenceEquals(newParent, parentObject)) return;
        for (SceneObject? p = newParent; p is not null; p = p.parentObject)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A scene object cannot be its own ancestor.");
        parentObject?.childList.Remove(this);
        parentObject = newParent;
        newParent?.childList.Add(this);
    }

    /// <summary>Marks this object (and so its children) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        SetParent(null);
        survivesSceneChange = true;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Scene object '{name}' has been destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        componentList.Add(component);
        SceneWorld.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to T, in attach order, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in componentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in componentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in componentList)
            if (!c.IsDestroyed && c is T t) found.Add(t);
        return found.ToArray();
    }

    public Component[] GetComponents(Type type) => componentList.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    /// <summary>Removes one component from its scene object at once, firing its destroy hook.</summary>
    public static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        SceneObject owner = component.sceneObject;
        SceneWorld.ComponentRemoving(component);
        owner.componentList.Remove(component);
        component.IsDestroyed = true;
    }

    /// <summary>Destroys a scene object with all its components and children.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        foreach (SceneObject child in target.childList.ToArray()) Destroy(child);
        foreach (Component c in target.componentList.ToArray()) DestroyComponent(c);
        target.parentObject?.childList.Remove(target);
        target.parentObject = null;
        target.IsDestroyed = true;
        SceneWorld.Unregister(target);
    }

    /// <summary>The first live scene object with this name, or null.</summary>
    public static SceneObject? Find(string name) => SceneWorld.Find(name);

    public override string ToString() => name;
}
