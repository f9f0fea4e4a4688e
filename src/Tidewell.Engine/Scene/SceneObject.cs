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

    // Cached "active and every ancestor active", kept current by SetActive, SetParent and Destroy.
    internal bool activeInWorld = true;

    public SceneObject(string name = "SceneObject")
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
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

    public bool activeInHierarchy => activeInWorld && !IsDestroyed;

    /// <summary>Sets the active flag; behaviours whose effective state changes get OnEnable or OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || isActive == value) return;
        isActive = value;
        RefreshActive();
    }

    public void SetParent(SceneObject? newParent)
    {
        if (ReferenceEquals(newParent, parentObject)) return;
        if (IsDestroyed) throw new InvalidOperationException($"Scene object '{name}' has been destroyed.");
        if (newParent is not null && newParent.IsDestroyed)
            throw new ArgumentException($"Scene object '{newParent.name}' has been destroyed.", nameof(newParent));
        for (SceneObject? p = newParent; p is not null; p = p.parentObject)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A scene object cannot be its own ancestor.");
        parentObject?.childList.Remove(this);
        parentObject = newParent;
        newParent?.childList.Add(this);
        if (newParent is not null) survivesSceneChange = false;
        RefreshActive();
    }

    /// <summary>Marks this object (and so its children) to survive scene loads; a child becomes a root first.</summary>
    public void KeepAcrossScenes()
    {
        SetParent(null);
        survivesSceneChange = true;
    }

    private void RefreshActive()
    {
        bool now = isActive && (parentObject is null || parentObject.activeInWorld);
        if (now == activeInWorld) return;
        activeInWorld = now;
        SceneWorld.ActiveChanged(this, now);
        // A hook above may have changed the hierarchy; walk what is there now.
        for (int i = 0; i < childList.Count; i++) childList[i].RefreshActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a concrete component type; its Awake (and OnEnable) run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Scene object '{name}' has been destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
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
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in componentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Every component assignable to T, in attach order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in componentList)
            if (!c.IsDestroyed && c is T t) found.Add(t);
        return found.ToArray();
    }

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return componentList.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();
    }

    /// <summary>Removes a component at once: OnDisable (if it was running), OnDestroy, its routines end.</summary>
    public static void DestroyComponent(Component? component)
    {
        if (component is null || component.IsDestroyed || component.Owner is null) return;
        SceneObject owner = component.Owner;
        bool wasRunning = component is BehaviourComponent b && b.IsRunnable;
        component.IsDestroyed = true;
        owner.componentList.Remove(component);
        SceneWorld.ComponentRemoved(component, wasRunning);
    }

    /// <summary>
    /// Destroys a scene object with all its components and children. It compares equal to null at once,
    /// also when called from inside a hook during a frame.
    /// </summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        target.IsDestroyed = true;
        for (int i = target.childList.Count - 1; i >= 0; i--)
            if (i < target.childList.Count) Destroy(target.childList[i]);
        while (target.componentList.Count > 0)
        {
            Component c = target.componentList[0];
            bool wasRunning = c is BehaviourComponent b && b.enabled && target.activeInWorld;
            c.IsDestroyed = true;
            target.componentList.RemoveAt(0);
            SceneWorld.ComponentRemoved(c, wasRunning);
        }
        target.activeInWorld = false;
        target.parentObject?.childList.Remove(target);
        target.parentObject = null;
        SceneWorld.Unregister(target);
    }

    /// <summary>The first live scene object with this name, or null.</summary>
    public static SceneObject? Find(string name) => name is null ? null : SceneWorld.Find(name);

    public override string ToString() => name;
}
