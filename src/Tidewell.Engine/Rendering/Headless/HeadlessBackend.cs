/*
 * Between BeginFrame and EndFrame, the draw methods append RecordedDraw entries to the list being
 * built. EndFrame swaps that list with the finished one, which LastFrame exposes and
 * SaveScreenshot replays in call order through a SoftwareRaster into PngWriter. Draws therefore
 * reach readers only after EndFrame. Pointer and close state are set by SetPointer and
 * RequestClose rather than read from a device, and PollInput hands this backend to PointerFeed.
 */
namespace Tidewell.Engine;

/// <summary>
/// A backend without a window, for tests and <c>--headless</c>: it records every draw call of a frame so tests can
/// assert on them, and its screenshot rasterizes the last frame's records in software (shapes, sprites and
/// meshes with nearest-pixel sampling; text, having no font here, as one faint box per character).
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    /// <summary>
    /// The two lists trade roles at EndFrame instead of being reallocated, so a LastFrame reference
    /// kept past the next EndFrame is emptied and then refilled by the frame after.
    /// </summary>
    private List<RecordedDraw> current = new();
    private List<RecordedDraw> finished = new();
    /// <summary>
    /// Held apart from LastBackground until EndFrame, so a screenshot taken while a frame is being
    /// recorded still pairs the finished draws with their own background.
    /// </summary>
    private Color currentBackground;
    private bool closeRequested;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool ShouldClose => closeRequested;
    public Vector2 PointerPosition { get; private set; }
    public bool PointerButtonDown { get; private set; }

    /// <summary>Frames begun and ended so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The draw calls of the last finished frame, in call order.</summary>
    public IReadOnlyList<RecordedDraw> LastFrame => finished;

    public Color LastBackground { get; private set; }

    /// <summary>Where the pointer is for the next <see cref="PollInput"/> (tests move it by hand).</summary>
    public void SetPointer(Vector2 screenPosition, bool buttonDown)
    {
        PointerPosition = screenPosition;
        PointerButtonDown = buttonDown;
    }

    /// <summary>
    /// One-way: nothing here resets the flag, so ShouldClose stays true afterwards.
    /// </summary>
    public void RequestClose() => closeRequested = true;

    public void PollInput() => PointerFeed.Publish(this);

    public void BeginFrame(Color background)
    {
        // Drops draws left by a frame that was begun but never ended.
        current.Clear();
        currentBackground = background;
    }

    public void DrawSprite(Texture texture, ScreenRect destination, Color tint, in Shading shading, bool flipX = false, bool flipY = false) =>
        current.Add(new RecordedDraw
        {
            Kind = DrawKind.Sprite, Texture = texture, Rect = destination, Color = tint, FlipX = flipX, FlipY = flipY,
            ShaderKind = shading.ShaderKind, Floats = Snapshot(shading),
        });

    /// <summary>
    /// The spans are copied because a record outlives the call and MeshRenderer reuses its vertex
    /// buffer for the next draw.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> screenVertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, Color tint, in Shading shading) =>
        current.Add(new RecordedDraw
        {
            Kind = DrawKind.Mesh, Texture = texture, Color = tint, Vertices = screenVertices.ToArray(), Uvs = uvs.ToArray(),
            Triangles = triangles.ToArray(), ShaderKind = shading.ShaderKind, Floats = Snapshot(shading),
        });

    public void DrawRectangle(ScreenRect rect, Color color, float outline = 0f) =>
        current.Add(new RecordedDraw { Kind = DrawKind.Rectangle, Rect = rect, Color = color, Outline = outline });

    public void DrawCircle(Vector2 center, float radius, Color color, float outline = 0f) =>
        current.Add(new RecordedDraw { Kind = DrawKind.Circle, Point = center, Size = radius, Color = color, Outline = outline });

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        current.Add(new RecordedDraw { Kind = DrawKind.Line, Point = from, EndPoint = to, Size = thickness, Color = color });

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        Vector2 size = MeasureText(text, pixelSize);
        current.Add(new RecordedDraw { Kind = DrawKind.Text, Text = text, Rect = new ScreenRect(topLeft.x, topLeft.y, size.x, size.y), Size = pixelSize, Color = color });
    }

    public Vector2 MeasureText(string text, float pixelSize) => new(TextMetrics.EstimateWidth(text, pixelSize), pixelSize);

    public void EndFrame()
    {
        (finished, current) = (current, finished);
        // After the swap this is the previously finished list; clearing it releases its records
        // and their texture references now rather than at the next BeginFrame.
        current.Clear();
        LastBackground = currentBackground;
        FrameCount++;
    }

    public void SaveScreenshot(string path)
    {
        // Before the first EndFrame there are no records, so the image is just the default
        // background.
        var raster = new SoftwareRaster(Width, Height, LastBackground);
        foreach (RecordedDraw d in finished) raster.Draw(d);
        PngWriter.Write(path, Width, Height, raster.Pixels);
    }

    public void Dispose() { }

    /// <summary>
    /// Copies the values because materials and blocks can change after the call. The block is
    /// written second so that it wins: a material value of 0.2 and a block value of 0.7 under one
    /// name record 0.7.
    /// </summary>
    private static Dictionary<string, float> Snapshot(in Shading shading)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        if (shading.Material is not null) foreach (var (k, v) in shading.Material.Floats) floats[k] = v;
        if (shading.Block is not null) foreach (var (k, v) in shading.Block.Floats) floats[k] = v;
        return floats;
    }
}
