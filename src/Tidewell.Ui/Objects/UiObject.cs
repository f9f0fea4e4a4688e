using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// A display object of the UI: a rectangle in its parent's coordinates (design units, y down, origin top-left).
/// Children draw after their parent and on top of it; the pointer reaches the topmost one.
/// </summary>
public class UiObject
{
    private float alphaValue = 1f;
    private UiEventListener? click;

    public string name { get; set; } = "";

    public UiComponent? parent { get; internal set; }

    public float x { get; set; }
    public float y { get; set; }
    public virtual float width { get; set; }
    public virtual float height { get; set; }

    public Vector2 position { get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2 size { get => new(width, height); set => SetSize(value.x, value.y); }

    public bool visible { get; set; } = true;

    /// <summary>False keeps the pointer from hitting this object and its children.</summary>
    public bool touchable { get; set; } = true;

    /// <summary>0 (transparent) to 1, multiplied down the tree.</summary>
    public float alpha { get => alphaValue; set => alphaValue = Math.Clamp(value, 0f, 1f); }

    /// <summary>The package URL this object was created from, e.g. "ui://test/Card"; null for objects made by code.</summary>
    public string? resourceURL { get; internal set; }

    /// <summary>Fired when the pointer is pressed and released over this object or one of its children.</summary>
    public UiEventListener onClick => click ??= new UiEventListener(this, UiEventTypes.Click);

    internal UiEventListener? clickIfAny => click;

    /// <summary>The URL of the picture this object shows; objects that show no picture ignore it and give null.</summary>
    public virtual string? icon { get => null; set { } }

    /// <summary>The colour a controller page or code gives it: the fill of a shape, the tint of a picture, the colour of a text.</summary>
    public virtual Color color { get; set; } = Color.white;

    public UiComponent? asCom => this as UiComponent;
    public UiList? asList => this as UiList;
    public UiButton? asButton => this as UiButton;
    public UiText? asText => this as UiText;
    public UiLoader? asLoader => this as UiLoader;
    public UiImage? asImage => this as UiImage;

    public void SetXY(float newX, float newY) { x = newX; y = newY; }

    public virtual void SetSize(float newWidth, float newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <summary>A point in this object's coordinates as root (design) coordinates.</summary>
    public Vector2 LocalToGlobal(Vector2 local)
    {
        for (UiObject? o = this; o is not null; o = o.parent) local = new Vector2(local.x + o.x, local.y + o.y);
        return local;
    }

    public Vector2 GlobalToLocal(Vector2 global)
    {
        Vector2 origin = LocalToGlobal(Vector2.zero);
        return new Vector2(global.x - origin.x, global.y - origin.y);
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Draws this object alone at its global top-left (<paramref name="gx"/>, <paramref name="gy"/>).</summary>
    protected internal virtual void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha) { }

    /// <summary>Announces texts to the backend before the frame's drawing (see IRenderBackend.PrepareText).</summary>
    protected internal virtual void PrepareText(IRenderBackend backend) { }

    /// <summary>Whether the pointer can stop on this object itself (components only when opaque).</summary>
    internal virtual bool isHitTarget => true;

    /// <summary>Looks bound to controller pages (see <see cref="UiPageLook"/>).</summary>
    public IReadOnlyList<UiPageLook> looks => lookList ?? (IReadOnlyList<UiPageLook>)[];

    private List<UiPageLook>? lookList;

    /// <summary>Binds one of this object's looks to the pages of a controller of its parent.</summary>
    public void AddLook(UiPageLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        (lookList ??= new()).Add(look);
        if (parent?.GetController(look.controller) is UiController c) look.Apply(this, c.selectedIndex);
    }

    internal void ApplyLooks(UiController controller)
    {
        if (lookList is null) return;
        foreach (UiPageLook g in lookList)
            if (g.controller == controller.name) g.Apply(this, controller.selectedIndex);
    }

    internal bool ContainsLocal(float lx, float ly) => lx >= 0f && ly >= 0f && lx < width && ly < height;

    public override string ToString() => $"{GetType().Name} \"{name}\"";
}
