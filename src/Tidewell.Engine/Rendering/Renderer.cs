namespace Tidewell.Engine;

/// <summary>
/// Base of everything drawn in the world. The render system draws enabled renderers on active scene objects,
/// lowest <see cref="sortingOrder"/> first (ties in scene order), and tracks when they leave every camera's view.
/// </summary>
public abstract class Renderer : Component
{
    private MaterialPropertyBlock? propertyBlock;

    public bool enabled { get; set; } = true;

    /// <summary>Lower orders are drawn first, so higher ones appear on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The shared material; none draws with the plain unlit look.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>Seen by at least one camera in the last drawn frame.</summary>
    public bool isVisible { get; internal set; }

    internal int visibleFrame = -1;
    internal int collectIndex;

    /// <summary>The renderer's extent in world units, for the view test.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Copies <paramref name="properties"/> into the renderer's own block (none clears it), so the caller may keep
    /// editing its block and set it again, as the shading reads only what was set.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty) { propertyBlock = null; return; }
        propertyBlock ??= new MaterialPropertyBlock();
        properties.CopyTo(propertyBlock);
    }

    /// <summary>Fills <paramref name="destination"/> with the renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (propertyBlock is null) destination.Clear();
        else propertyBlock.CopyTo(destination);
    }

    public bool HasPropertyBlock() => propertyBlock is not null;

    protected Shading shading => new(sharedMaterial, propertyBlock);

    /// <summary>Draws into <paramref name="backend"/> through one camera's <paramref name="view"/>.</summary>
    protected internal abstract void Draw(IRenderBackend backend, in RenderView view);

    /// <summary>Advances time-driven state (particles) once per drawn frame.</summary>
    protected internal virtual void Advance(float deltaTime) { }
}
