/*
 * Turns a behaviour type into a bit mask of the hooks it overrides. SceneWorld.ComponentAdded asks
 * for the mask through For and stores it on the behaviour before Awake runs; that mask then
 * decides which per-frame lists the behaviour joins and which hooks are called on it. On a cache
 * miss, For runs Discover, which checks the type's public methods against the hooks table.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewell.Engine;

/// <summary>
/// Which hooks each behaviour type overrides, found by reflection once per type so that the frame loop
/// calls only the overriders and never reflects per frame.
/// </summary>
internal static class HookTable
{
    /// <summary>
    /// Concurrent callers may both run Discover for a new type; that is harmless, since the result
    /// depends only on the type and one mask is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> masks = new();

    /// <summary>
    /// A flag without a row here is never set, so overrides of that hook would not be called.
    /// Parameter types must match the hook's signature exactly and in order.
    /// </summary>
    private static readonly (HookMask Hook, string Name, Type[] Parameters)[] hooks =
    [
        (HookMask.Awake, nameof(BehaviourComponent.Awake), Type.EmptyTypes),
        (HookMask.OnEnable, nameof(BehaviourComponent.OnEnable), Type.EmptyTypes),
        (HookMask.OnDisable, nameof(BehaviourComponent.OnDisable), Type.EmptyTypes),
        (HookMask.FixedUpdate, nameof(BehaviourComponent.FixedUpdate), Type.EmptyTypes),
        (HookMask.OnGUI, nameof(BehaviourComponent.OnGUI), Type.EmptyTypes),
        (HookMask.Start, nameof(BehaviourComponent.Start), Type.EmptyTypes),
        (HookMask.OnDestroy, nameof(BehaviourComponent.OnDestroy), Type.EmptyTypes),
        (HookMask.Update, nameof(BehaviourComponent.Update), Type.EmptyTypes),
        (HookMask.LateUpdate, nameof(BehaviourComponent.LateUpdate), Type.EmptyTypes),
        (HookMask.OnTriggerEnter, nameof(BehaviourComponent.OnTriggerEnter), [typeof(Collider)]),
        (HookMask.OnCollisionEnter, nameof(BehaviourComponent.OnCollisionEnter), [typeof(Collision)]),
        (HookMask.OnTriggerEnter2D, nameof(BehaviourComponent.OnTriggerEnter2D), [typeof(Collider2D)]),
        (HookMask.OnBecameInvisible, nameof(BehaviourComponent.OnBecameInvisible), Type.EmptyTypes),
        (HookMask.OnDrawGizmos, nameof(BehaviourComponent.OnDrawGizmos), Type.EmptyTypes),
        (HookMask.OnPointerEnter, nameof(BehaviourComponent.OnPointerEnter), Type.EmptyTypes),
        (HookMask.OnPointerExit, nameof(BehaviourComponent.OnPointerExit), Type.EmptyTypes),
        (HookMask.OnPointerDown, nameof(BehaviourComponent.OnPointerDown), Type.EmptyTypes),
        (HookMask.OnPointerUp, nameof(BehaviourComponent.OnPointerUp), Type.EmptyTypes),
        (HookMask.OnPointerUpAsButton, nameof(BehaviourComponent.OnPointerUpAsButton), Type.EmptyTypes),
        (HookMask.OnPointerOver, nameof(BehaviourComponent.OnPointerOver), Type.EmptyTypes),
    ];

    public static HookMask For(Type behaviourType) => masks.GetOrAdd(behaviourType, Discover);

    // A hook counts when the type (or a base below the behaviour base) overrides it; a method that merely hides
    // a hook with "new" is not called by the engine.
    private static HookMask Discover(Type type)
    {
        HookMask mask = HookMask.None;
        // Inherited methods are included, so an override in an intermediate base class counts for
        // its subclasses too.
        MethodInfo[] methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public);
        foreach ((HookMask hook, string name, Type[] parameters) in hooks)
        {
            foreach (MethodInfo method in methods)
            {
                // A hook nobody overrode is still listed, with BehaviourComponent as its declaring
                // type.
                if (method.Name != name || method.DeclaringType == typeof(BehaviourComponent)) continue;
                // GetBaseDefinition follows an override back to the method that first declared it;
                // a "new" method leads only to itself and is dropped.
                if (method.GetBaseDefinition().DeclaringType != typeof(BehaviourComponent)) continue;
                if (!method.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters)) continue;
                // Overriding just Awake (1) and Update (128) gives 129.
                mask |= hook;
                break;
            }
        }
        return mask;
    }
}
