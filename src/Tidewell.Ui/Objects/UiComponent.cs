using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// A display object holding children (drawn in child order, later ones on top), controllers that switch the
/// children's looks page by page, and transitions that animate them.
/// </summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> childList = new();
    private readonly List<UiController> controllerList = new();
    private readonly List<UiTransition> transitionList = new();

    /// <summary>Whether the component's own rectangle takes the pointer, not only its children.</summary>
    public bool opaque { get; set; }

    internal override bool isHitTarget => opaque;

    public int numChildren => childList.Count;
    public IReadOnlyList<UiObject> children => childList;
    public IReadOnlyList<UiController> controllers => controllerList;
    public IReadOnlyList<UiTransition> transitions => transitionList;

    /// <summary>Adds at the end (on top); a child of another component moves here.</summary>
    public UiObject AddChild(UiObject child) => AddChildAt(child, childList.Count);

    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0..numChildren.</exception>
    /// <exception cref="ArgumentException">The child is this component or one of its ancestors.</exception>
    public virtual UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (UiObject? o = this; o is not null; o = o.parent)
            if (ReferenceEquals(o, child)) throw new ArgumentException($"{child} cannot be a child of itself or of its own descendant.", nameof(child));
        if (ReferenceEquals(child.parent, this))
        {
            childList.Remove(child);
            index = Math.Min(index, childList.Count);
        }
        else child.parent?.RemoveChild(child);
        if ((uint)index > (uint)childList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A child index of {this} runs from 0 to {childList.Count}.");
        childList.Insert(index, child);
        child.parent = this;
        OnChildrenChanged();
        return child;
    }

    public UiObject? RemoveChild(UiObject child)
    {
        int i = childList.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i);
    }

    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0..numChildren - 1.</exception>
    public virtual UiObject RemoveChildAt(int index)
    {
        UiObject child = GetChildAt(index);
        childList.RemoveAt(index);
        child.parent = null;
        OnChildrenChanged();
        return child;
    }

    public void RemoveChildren()
    {
        for (int i = childList.Count - 1; i >= 0; i--) RemoveChildAt(i);
    }

    /// <summary>The first child with this name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (UiObject c in childList)
            if (c.name == name) return c;
        return null;
    }

    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0..numChildren - 1.</exception>
    public UiObject GetChildAt(int index)
    {
        if ((uint)index >= (uint)childList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {childList.Count} children.");
        return childList[index];
    }

    public int GetChildIndex(UiObject child) => childList.IndexOf(child);

    /// <summary>The controller with this name, or null.</summary>
    public UiController? GetController(string name) => controllerList.Find(c => c.name == name);

    /// <summary>The transition with this name, or null.</summary>
    public UiTransition? GetTransition(string name) => transitionList.Find(t => t.name == name);

    public void AddController(UiController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.owner is not null) throw new ArgumentException($"Controller \"{controller.name}\" already belongs to {controller.owner}.", nameof(controller));
        controller.owner = this;
        controllerList.Add(controller);
    }

    internal void AddTransition(UiTransition transition) => transitionList.Add(transition);

    /// <summary>The icon of the child named "icon", so a card or a button shows a picture by its own icon.</summary>
    public override string? icon
    {
        get => GetChild("icon")?.icon;
        set { if (GetChild("icon") is UiObject child) child.icon = value; }
    }

    /// <summary>Applies the pages of <paramref name="controller"/> to every child with a look bound to it.</summary>
    internal void ApplyController(UiController controller)
    {
        foreach (UiObject child in childList)
            child.ApplyLooks(controller);
    }

    protected virtual void OnChildrenChanged() { }

    protected internal override void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha)
    {
        foreach (UiObject child in childList)
        {
            if (!child.visible) continue;
            float a = inheritedAlpha * child.alpha;
            if (a <= 0f) continue;
            child.DrawSelf(context, gx + child.x, gy + child.y, a);
        }
    }

    protected internal override void PrepareText(IRenderBackend backend)
    {
        foreach (UiObject child in childList)
            if (child.visible) child.PrepareText(backend);
    }

    /// <summary>The deepest touchable visible object under a point in this component's coordinates (topmost child first).</summary>
    internal UiObject? HitTest(float lx, float ly)
    {
        for (int i = childList.Count - 1; i >= 0; i--)
        {
            UiObject c = childList[i];
            if (!c.visible || !c.touchable) continue;
            float cx = lx - c.x, cy = ly - c.y;
            if (c is UiComponent com)
            {
                UiObject? inner = com.HitTest(cx, cy);
                if (inner is not null) return inner;
            }
            if (c.ContainsLocal(cx, cy) && c.isHitTarget) return c;
        }
        return null;
    }
}
