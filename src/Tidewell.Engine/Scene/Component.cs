namespace Tidewell.Engine;

/// <summary>A part attached to one scene object. Lives until it is removed or its scene object is destroyed.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? Owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => Owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public string name => sceneObject.name;

    internal void Attach(SceneObject target) => Owner = target;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
}
