namespace Tidewell.Engine;

/// <summary>A texture drawn as a rectangle of <see cref="size"/> world units centred on its scene object.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? texture { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors the picture; a negative scale on the axis mirrors it too.</summary>
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>Size in world units before the scene object's scale.</summary>
    public Vector2 size { get; set; } = Vector2.one;

    private Vector2 scaledSize => new(size.x * sceneObject.scale.x, size.y * sceneObject.scale.y);

    public override Bounds bounds => new(sceneObject.position, new Vector3(MathF.Abs(scaledSize.x), MathF.Abs(scaledSize.y), 0f));

    protected internal override void Draw(IRenderBackend backend, in RenderView view)
    {
        if (texture is null) return;
        Vector2 scaled = scaledSize;
        var extent = new Vector2(MathF.Abs(scaled.x), MathF.Abs(scaled.y));
        backend.DrawSprite(texture, view.WorldToScreen(sceneObject.position, extent), color, shading, flipX ^ scaled.x < 0f, flipY ^ scaled.y < 0f);
    }
}
