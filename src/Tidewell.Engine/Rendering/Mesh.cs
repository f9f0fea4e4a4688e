namespace Tidewell.Engine;

/// <summary>
/// Triangles in the scene object's local space (world units), with texture coordinates (v = 0 the top row).
/// Animation code rewrites <see cref="vertices"/> in place each frame; arrays are kept, not copied.
/// </summary>
public sealed class Mesh
{
    public Vector2[] vertices { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public int[] triangles { get; set; } = [];

    /// <summary>The local-space extent of the vertices.</summary>
    public Bounds localBounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            var b = new Bounds(vertices[0], Vector3.zero);
            for (int i = 1; i < vertices.Length; i++) b.Encapsulate(vertices[i]);
            return b;
        }
    }
}
