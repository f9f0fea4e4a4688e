namespace Tidewell.Engine;

/// <summary>
/// Where frames are drawn: the window or the headless recorder. Coordinates are screen pixels with the origin
/// at the top-left corner; renderers convert from world units before they call in.
/// </summary>
public interface IRenderBackend : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>The pointer in screen pixels and its primary button, as read by the last <see cref="PollInput"/>.</summary>
    Vector2 PointerPosition { get; }
    bool PointerButtonDown { get; }

    /// <summary>Reads window events and the pointer; called once per frame before the frame runs.</summary>
    void PollInput();

    void BeginFrame(Color background);
    /// <summary>The whole texture stretched over <paramref name="destination"/>, mirrored on request.</summary>
    void DrawSprite(Texture texture, ScreenRect destination, Color tint, in Shading shading, bool flipX = false, bool flipY = false);

    /// <summary>Textured triangles; <paramref name="uvs"/> are 0..1 with v = 0 the top row; triangles index the vertices.</summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> screenVertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, Color tint, in Shading shading);

    /// <summary>A filled rectangle, or its outline when <paramref name="outline"/> is positive.</summary>
    void DrawRectangle(ScreenRect rect, Color color, float outline = 0f);
    void DrawCircle(Vector2 center, float radius, Color color, float outline = 0f);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);

    /// <summary>
    /// Announces a text that will be drawn this frame, so that a glyph atlas grows once for all new characters of
    /// the frame rather than once per text. Optional: drawing unannounced text works too.
    /// </summary>
    void PrepareText(string text) { }

    Vector2 MeasureText(string text, float pixelSize);
    void EndFrame();

    /// <summary>Writes the last finished frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
