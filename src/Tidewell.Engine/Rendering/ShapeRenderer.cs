namespace Tidewell.Engine;

public enum ShapeKind
{
    Rectangle,
    Circle,
    Line,
}

/// <summary>
/// A coloured shape centred on its scene object: a rectangle of <see cref="size"/>, a circle of diameter
/// <c>size.x</c>, or a line from the object's position to <see cref="lineEnd"/> (relative to it).
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape { get; set; } = ShapeKind.Rectangle;

    public Color color { get; set; } = Color.white;

    /// <summary>World units before scale; a circle uses <c>size.x</c> as its diameter.</summary>
    public Vector2 size { get; set; } = Vector2.one;

    /// <summary>The line's end, relative to the scene object.</summary>
    public Vector2 lineEnd { get; set; } = new(1f, 0f);

    /// <summary>Outline (and line) thickness in world units; 0 fills rectangles and circles.</summary>
    public float thickness { get; set; }

    private Vector2 scaledSize => new(size.x * sceneObject.scale.x, size.y * sceneObject.scale.y);

    public override Bounds bounds
    {
        get
        {
            Vector3 p = sceneObject.position;
            switch (shape)
            {
                case ShapeKind.Circle:
                    float d = MathF.Abs(scaledSize.x);
                    return new Bounds(p, new Vector3(d, d, 0f));
                case ShapeKind.Line:
                    var b = new Bounds(p, Vector3.zero);
                    b.Encapsulate(p + (Vector3)lineEnd);
                    return b;
                default:
                    return new Bounds(p, new Vector3(MathF.Abs(scaledSize.x), MathF.Abs(scaledSize.y), 0f));
            }
        }
    }

    protected internal override void Draw(IRenderBackend backend, in RenderView view)
    {
        Color c = shading.Apply(color);
        float outline = thickness * view.PixelsPerUnit;
        switch (shape)
        {
            case ShapeKind.Circle:
                backend.DrawCircle(view.WorldToScreen(sceneObject.position), MathF.Abs(scaledSize.x) * 0.5f * view.PixelsPerUnit, c, outline);
                break;
            case ShapeKind.Line:
                backend.DrawLine(view.WorldToScreen(sceneObject.position), view.WorldToScreen(sceneObject.position + (Vector3)lineEnd),
                    MathF.Max(outline, 1f), c);
                break;
            default:
                backend.DrawRectangle(view.WorldToScreen(sceneObject.position, scaledSize), c, outline);
                break;
        }
    }
}
