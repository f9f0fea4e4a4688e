namespace Tidewell.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a texture at its scene object; skeletal animation drives it by rewriting
/// the mesh and flashes it through the property block (<see cref="ShaderKinds.FillPhase"/>).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Vector2[] screen = [];

    public Mesh? mesh { get; set; }
    public Texture? texture { get; set; }
    public Color color { get; set; } = Color.white;

    public override Bounds bounds
    {
        get
        {
            Vector3 p = sceneObject.position, s = sceneObject.scale;
            if (mesh is null || mesh.vertices.Length == 0) return new Bounds(p, Vector3.zero);
            Bounds local = mesh.localBounds;
            Vector3 c = local.center;
            return new Bounds(new Vector3(p.x + c.x * s.x, p.y + c.y * s.y, p.z),
                new Vector3(MathF.Abs(local.size.x * s.x), MathF.Abs(local.size.y * s.y), 0f));
        }
    }

    protected internal override void Draw(IRenderBackend backend, in RenderView view)
    {
        if (mesh is null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return;
        Vector2[] local = mesh.vertices;
        if (screen.Length < local.Length) screen = new Vector2[local.Length];
        Vector3 p = sceneObject.position, s = sceneObject.scale;
        for (int i = 0; i < local.Length; i++)
            screen[i] = view.WorldToScreen(new Vector3(p.x + local[i].x * s.x, p.y + local[i].y * s.y, p.z));
        backend.DrawMesh(texture, screen.AsSpan(0, local.Length), mesh.uv, mesh.triangles, color, shading);
    }
}
