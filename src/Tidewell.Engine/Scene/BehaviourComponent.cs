namespace Tidewell.Engine;

/// <summary>
/// A component with lifecycle hooks. The engine finds which hooks a type overrides once per type,
/// when the first component of that type is added, and calls only those.
/// </summary>
public abstract class BehaviourComponent : Component
{
    private bool enabledSelf = true;

    /// <summary>Enabled behaviours get their per-frame hooks; toggling fires OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            SceneWorld.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active scene object.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && sceneObject.activeInHierarchy;

    internal bool started;

    // Lifecycle hooks, in the order the engine documents them.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void FixedUpdate() { }
    public virtual void OnGUI() { }
    public virtual void Start() { }
    public virtual void OnDestroy() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnCollisionEnter(Collision collisionInfo) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnBecameInvisible() { }
    public virtual void OnDrawGizmos() { }

    // Pointer hooks, fired by pointer input over the scene object's 2D collider.
    public virtual void OnPointerEnter() { }
    public virtual void OnPointerExit() { }
    public virtual void OnPointerDown() { }
    public virtual void OnPointerUp() { }
    public virtual void OnPointerUpAsButton() { }
    public virtual void OnPointerOver() { }
}
