namespace Tidewell.Skeleton;

/// <summary>
/// A convex outline in its bone's space, filled with one colour or with a small picture. Vertices are a fan:
/// triangle (0, i, i + 1) for each i.
/// </summary>
public sealed class Attachment
{
    internal Attachment(AttachmentKind kind, Vector2[] vertices, Color color, PixelImage? image)
    {
        Kind = kind;
        Vertices = vertices;
        Color = color;
        Image = image;
    }

    public AttachmentKind Kind { get; }

    /// <summary>Bone-space outline; a picture maps its corners onto four vertices (top-left first, clockwise).</summary>
    public Vector2[] Vertices { get; }

    /// <summary>The fill colour of a shape; a picture's tint.</summary>
    public Color Color { get; }

    public PixelImage? Image { get; }

    public int TriangleCount => Vertices.Length - 2;
}

public enum AttachmentKind
{
    Rect,
    Ellipse,
    Polygon,
    Image,
}
