/*
 * Opens the game window, draws each frame through Raylib and passes the mouse state to the engine.
 * The constructor creates the graphics context first, because the render target, shader and font
 * loaded after it need one. A frame runs from BeginFrame, which binds the off-screen target,
 * through the draw calls to EndFrame, which copies that target to the window and presents it.
 * Positions arrive already mapped to screen pixels, with y growing downwards.
 */
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

namespace Tidewell.Engine;

/// <summary>
/// The game window (OpenGL 3.3). Frames are drawn into an off-screen target and then copied to the window, so a
/// screenshot can be taken of the last finished frame at any time.
/// </summary>
public sealed unsafe class WindowBackend : IRenderBackend
{
    public const string Title = "Tidewell";
    private const int TrianglesPerChunk = 1024;

    /// <summary>
    /// Frames EndFrame counts down between texture sweeps, about five seconds at 60 frames per
    /// second.
    /// </summary>
    private const int FramesBetweenSweeps = 300;
    private readonly GpuTextures textures = new();
    private int framesUntilSweep = FramesBetweenSweeps;
    /// <summary>
    /// Keeps the last finished picture between frames, which is what SaveScreenshot reads.
    /// </summary>
    private readonly RenderTexture2D target;
    private readonly FillShader fillShader;
    private readonly WindowFont font;
    private bool disposed;

    /// <exception cref="DisplayUnavailableException">No display, no OpenGL 3.3, or no native graphics library.</exception>
    public WindowBackend(int width = 1280, int height = 720)
    {
        // Must run before InitWindow: a crash inside the native library could not be caught by the
        // handler below.
        if (DisplayProbe.WhyNoDisplay() is { } reason) throw new DisplayUnavailableException(reason);
        // The native library loads at the first call into it, so a missing or mismatched one
        // surfaces here as an exception.
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(width, height, Title);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            throw new DisplayUnavailableException($"the native graphics library could not be loaded ({e.Message})", e);
        }
        // InitWindow returns normally even when it fails, so the state is checked before anything
        // is loaded onto the GPU.
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("the window could not be opened (no usable X display or OpenGL 3.3)");

        Width = width;
        Height = height;
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target); // a screenshot before the first frame shows black, not stale memory
        Raylib.ClearBackground(ToRaylib(Color.black));
        Raylib.EndTextureMode();
        fillShader = new FillShader();
        font = new WindowFont();
    }

    public int Width { get; }
    public int Height { get; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    public Vector2 PointerPosition { get; private set; }
    public bool PointerButtonDown { get; private set; }

    /// <summary>Times the glyph atlas was rebuilt for new codepoints.</summary>
    internal int FontRebuilds => font.Rebuilds;

    // Window events are pumped when the previous frame was presented; this reads what they left.
    public void PollInput()
    {
        NVector2 p = Raylib.GetMousePosition();
        PointerPosition = new Vector2(p.X, p.Y);
        PointerButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Comes last because Publish reads the two properties set above back from this backend.
        PointerFeed.Publish(this);
    }

    public void BeginFrame(Color background)
    {
        Raylib.BeginTextureMode(target);
        // Alpha is forced to 1, so the picture starts opaque whatever alpha the camera's
        // background has.
        Raylib.ClearBackground(ToRaylib(background with { a = 1f }));
    }

    public void DrawSprite(Texture texture, ScreenRect destination, Color tint, in Shading shading, bool flipX = false, bool flipY = false)
    {
        Texture2D gpu = Upload(texture);
        // False at phase 0, when no shader was started and none may be ended.
        bool shaded = fillShader.Begin(shading.FillPhase);
        // A negative source extent mirrors the picture.
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, flipX ? -gpu.Width : gpu.Width, flipY ? -gpu.Height : gpu.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), NVector2.Zero, 0f, ToRaylib(tint));
        if (shaded) fillShader.End();
    }

    public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> screenVertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, Color tint, in Shading shading)
    {
        // Without exactly one uv per vertex the mesh is drawn in plain tint through the default
        // white texture; this also keeps the uv lookup in Vertex within range.
        bool textured = texture is not null && uvs.Length == screenVertices.Length;
        bool shaded = fillShader.Begin(shading.FillPhase);
        // Culling is GL state that applies when a batch is drawn, so shapes queued earlier are
        // flushed before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // animation may mirror triangles; both windings are drawn
        uint textureId = textured ? Upload(texture!).Id : Rlgl.GetTextureIdDefault();
        RColor c = ToRaylib(tint);
        // In chunks, so that a large mesh never overruns the vertex batch.
        for (int start = 0; start + 2 < triangles.Length; start += TrianglesPerChunk * 3)
        {
            // Ending two short keeps t + 2 in range: 7 indices give end 5, so t takes 0 and 3 and
            // the leftover index is ignored.
            int end = Math.Min(triangles.Length - 2, start + TrianglesPerChunk * 3);
            Rlgl.CheckRenderBatchLimit(TrianglesPerChunk * 3); // a flush here resets the texture: set it after
            // Begin resets the texture when the draw mode changes (a flushed batch is in quads): set it after Begin.
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int t = start; t < end; t += 3)
            {
                int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
                // The uint cast turns a negative index into a huge one, so one comparison rejects
                // both ends. The whole triangle is skipped, keeping the vertices in threes.
                if ((uint)i0 >= (uint)screenVertices.Length || (uint)i1 >= (uint)screenVertices.Length || (uint)i2 >= (uint)screenVertices.Length) continue;
                Vertex(screenVertices, uvs, i0, textured);
                Vertex(screenVertices, uvs, i1, textured);
                Vertex(screenVertices, uvs, i2, textured);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // Draws the queued triangles while culling is still off; left for later, the mirrored ones
        // would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (shaded) fillShader.End();
    }

    /// <summary>
    /// The texture coordinate goes first because Vertex2f stores the current one with the vertex.
    /// </summary>
    private static void Vertex(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, int i, bool textured)
    {
        if (textured) Rlgl.TexCoord2f(uvs[i].x, uvs[i].y);
        else Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(positions[i].x, positions[i].y);
    }

    public void DrawRectangle(ScreenRect rect, Color color, float outline = 0f)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (outline > 0f) Raylib.DrawRectangleLinesEx(r, outline, ToRaylib(color));
        else Raylib.DrawRectangleRec(r, ToRaylib(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color, float outline = 0f)
    {
        var c = new NVector2(center.x, center.y);
        // The outline grows inwards: radius 10 with outline 3 gives a ring from 7 to 10, and an
        // outline beyond the radius gives a full disc.
        if (outline > 0f) Raylib.DrawRing(c, MathF.Max(0f, radius - outline), radius, 0f, 360f, Segments(radius), ToRaylib(color));
        else Raylib.DrawCircleV(c, radius, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(new NVector2(from.x, from.y), new NVector2(to.x, to.y), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) =>
        Raylib.DrawTextEx(font.For(text), text, new NVector2(topLeft.x, topLeft.y), pixelSize, 0f, ToRaylib(color));

    /// <summary>
    /// RenderSystem calls this while collecting, before BeginFrame, so the font learns of a text
    /// before it is drawn.
    /// </summary>
    public void PrepareText(string text) => font.Announce(text);

    /// <summary>
    /// Shares DrawText's font lookup and zero spacing, so text centred by this size lands where
    /// expected.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize)
    {
        NVector2 m = Raylib.MeasureTextEx(font.For(text), text, pixelSize, 0f);
        return new Vector2(m.X, m.Y);
    }

    public void EndFrame()
    {
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(Color.black));
        // Copied without blending: the target's alpha is not the picture's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // OpenGL stores the target bottom row first; the negative height turns it upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, Width, -Height), NVector2.Zero, ToRaylib(Color.white));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        font.EndFrame();
        if (--framesUntilSweep == 0)
        {
            framesUntilSweep = FramesBetweenSweeps;
            textures.Sweep();
        }
    }

    public void SaveScreenshot(string path)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Same bottom-up storage as in EndFrame, while the PNG rows start at the top.
            Raylib.ImageFlipVertical(&image);
            int bytes = image.Width * image.Height * 4;
            var rgba = new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
            // Blending lowers the target's alpha: a half-transparent sprite over an opaque pixel
            // leaves 0.5 * 0.5 + 1 * 0.5 = 0.75. Forcing 255 keeps the image opaque.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            PngWriter.Write(path, image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private Texture2D Upload(Texture texture) => textures.Get(texture);

    /// <summary>
    /// Ring smoothness follows size within limits: radius 10 gives 16 segments, 40 gives 30 and 200
    /// gives 96.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.75f), 16, 96);

    /// <summary>
    /// Clamping first keeps out-of-range channels from wrapping in the byte cast; 1.2 becomes 255.
    /// </summary>
    private static RColor ToRaylib(Color c) =>
        new((byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>
    /// GPU objects are released before CloseWindow destroys their context; repeated calls do
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Dispose();
        font.Dispose();
        fillShader.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
