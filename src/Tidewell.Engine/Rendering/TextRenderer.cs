namespace Tidewell.Engine;

/// <summary>A line of text (any script the shipped font covers) centred on its scene object.</summary>
public sealed class TextRenderer : Renderer
{
    public string text { get; set; } = "";

    /// <summary>Height of one line in world units.</summary>
    public float fontSize { get; set; } = 0.5f;

    public Color color { get; set; } = Color.white;

    public override Bounds bounds =>
        new(sceneObject.position, new Vector3(TextMetrics.EstimateWidth(text, fontSize), fontSize, 0f));

    protected internal override void Draw(IRenderBackend backend, in RenderView view)
    {
        if (string.IsNullOrEmpty(text)) return;
        float pixels = fontSize * view.PixelsPerUnit;
        Vector2 measured = backend.MeasureText(text, pixels);
        Vector2 center = view.WorldToScreen(sceneObject.position);
        backend.DrawText(text, new Vector2(center.x - measured.x * 0.5f, center.y - measured.y * 0.5f), pixels, shading.Apply(color));
    }
}
