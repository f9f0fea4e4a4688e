/*
 * Checks the life of scene objects and their components: attaching, lookup, activation,
 * reparenting and destruction. The Probe component writes each hook call to Trace under its
 * object's name, so most tests compare the exact order of hooks after a few operations and frames.
 * Active state passes down the hierarchy: a component is enabled only while it, its object and all
 * the object's ancestors are on.
 */
namespace Tidewell.Engine.Tests.Scene;

public sealed class SceneObjectTests : EngineTest
{
    private sealed class Probe : BehaviourComponent
    {
        public override void Awake() => Record($"{name}.Awake");
        public override void OnEnable() => Record($"{name}.OnEnable");
        public override void OnDisable() => Record($"{name}.OnDisable");
        public override void Start() => Record($"{name}.Start");
        public override void Update() => Record($"{name}.Update");
        public override void OnDestroy() => Record($"{name}.OnDestroy");
    }

    private sealed class Plain : BehaviourComponent { }

    private sealed class Other : Component { }

    [Fact]
    public void DestroyedObjectsCompareEqualToNothingAndTakeChildrenAndComponentsAlong()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var probe = child.AddComponent<Probe>();
        Trace.Clear();

        SceneObject.Destroy(root);

        // The variables still hold references; it is the overloaded comparison that makes a
        // destroyed object equal to null.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(probe == null);
        // The conversion to bool follows the same rule and is false after destruction.
        Assert.False(probe);
        Assert.Null(SceneObject.Find("root"));
        Assert.Null(SceneObject.Find("child"));
        // Destroying the root disables the child's component first and then destroys it.
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Trace);
        // The reference itself is not null, so the call reaches the object and is refused with
        // InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => root!.AddComponent<Plain>());
    }

    [Fact]
    public void ComponentsAreFoundByTypeInAttachOrderAndRemoved()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<Plain>();
        var other = (Other)o.AddComponent(typeof(Other));
        var second = o.AddComponent<Plain>();

        Assert.Same(first, o.GetComponent<Plain>());
        // Lookup accepts derived types: asking for the base type finds the first Plain, while
        // Other does not derive from BehaviourComponent.
        Assert.Same(first, o.GetComponent(typeof(BehaviourComponent)));
        Assert.Same(other, o.GetComponent<Other>());
        Assert.Equal([first, second], o.GetComponents<Plain>());
        Assert.Equal<Component>([first, other, second], o.GetComponents(typeof(Component)));

        SceneObject.DestroyComponent(first);

        // With the first one removed, lookup moves on to the next match in attach order.
        Assert.Same(second, o.GetComponent<Plain>());
        Assert.Equal<Component>([other, second], o.components);
    }

    [Theory]
    [InlineData(typeof(BehaviourComponent))]
    [InlineData(typeof(string))]
    public void AddingAnAbstractOrNonComponentTypeIsAClearError(Type type)
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => o.AddComponent(type));
    }

    [Fact]
    public void AwakeAndOnEnableRunOnAddStartAndUpdateInTheFirstFrame()
    {
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        Frame();
        Frame();

        // Start runs once, ahead of the first Update; the second frame adds only another Update.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], Trace);
    }

    [Fact]
    public void SetActiveFiresEnableAndDisableDownTheHierarchyOnlyOnRealChanges()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        parent.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        Trace.Clear();

        parent.SetActive(false);
        // No hook fires, but the child's own flag is stored, which is why it stays off when the
        // parent returns.
        child.SetActive(false);   // already inactive in the hierarchy: no hook
        parent.SetActive(true);   // child stays inactive
        child.SetActive(true);
        // Switching off the component alone fires OnDisable, so the next SetActive has nothing
        // left to disable.
        childProbe.enabled = false;
        child.SetActive(false);   // disabled component: no hook

        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "c.OnDisable"], Trace);
        Assert.False(childProbe.isActiveAndEnabled);
    }

    [Fact]
    public void InactiveObjectsGetNoUpdatesAndStartWhenFirstActive()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.AddComponent<Probe>();
        Frame();
        o.SetActive(true);
        Frame();

        // Two frames ran but only one Update appears, so the frame spent inactive contributed
        // none.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], Trace);
    }

    private class UpdatingBase : BehaviourComponent
    {
        /// <summary>
        /// Uses the runtime type, so a derived component shows up under its own name.
        /// </summary>
        public override void Update() => Record($"{GetType().Name}.Update");
    }

    private sealed class InheritsUpdate : UpdatingBase { }

    private sealed class HidesLateUpdate : BehaviourComponent
    {
        /// <summary>
        /// Declared with new, this hides the hook and does not override it, so the engine must not
        /// list or call it.
        /// </summary>
        public new void LateUpdate() => Record("hidden LateUpdate");
    }

    [Fact]
    public void HookListsHoldOnlyTypesThatOverrideTheHook()
    {
        new SceneObject("a").AddComponent<Plain>();
        new SceneObject("b").AddComponent<InheritsUpdate>();
        new SceneObject("c").AddComponent<HidesLateUpdate>();
        Frame();

        // The one entry is InheritsUpdate, whose override comes from its base class; Plain
        // overrides nothing and is left out.
        Assert.Equal(1, SceneWorld.update.Count);
        Assert.Equal(0, SceneWorld.lateUpdate.Count);
        Assert.Equal(["InheritsUpdate.Update"], Trace);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndCyclesAreRefused()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Trace.Clear();

        // The object's own flag stays on; it goes inactive through its new parent, which is enough
        // to fire OnDisable.
        o.SetParent(off);

        Assert.False(o.activeInHierarchy);
        Assert.Equal(["o.OnDisable"], Trace);
        // The object is already a child of this one, so the reverse link would close a loop.
        Assert.Throws<InvalidOperationException>(() => off.SetParent(o));
    }
}
