namespace Tidewell.Engine;

/// <summary>One camera's mapping from world units (y up) to screen pixels (y down) for one frame.</summary>
public readonly struct RenderView
{
    public RenderView(Vector2 center, float viewHeight, int screenWidth, int screenHeight)
    {
        Center = center;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        PixelsPerUnit = screenHeight / MathF.Max(viewHeight, 1e-4f);
        float halfW = screenWidth / PixelsPerUnit * 0.5f, halfH = screenHeight / PixelsPerUnit * 0.5f;
        WorldBounds = new Bounds(new Vector3(center.x, center.y), new Vector3(halfW * 2f, halfH * 2f));
    }

    public Vector2 Center { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The part of the world this view shows.</summary>
    public Bounds WorldBounds { get; }

    public Vector2 WorldToScreen(Vector3 world) =>
        new((world.x - Center.x) * PixelsPerUnit + ScreenWidth * 0.5f, ScreenHeight * 0.5f - (world.y - Center.y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.x - ScreenWidth * 0.5f) / PixelsPerUnit + Center.x, (ScreenHeight * 0.5f - screen.y) / PixelsPerUnit + Center.y);

    /// <summary>The screen rectangle covering a world box centred at <paramref name="center"/>.</summary>
    public ScreenRect WorldToScreen(Vector3 center, Vector2 size)
    {
        Vector2 c = WorldToScreen(center);
        float w = size.x * PixelsPerUnit, h = size.y * PixelsPerUnit;
        return new ScreenRect(c.x - w * 0.5f, c.y - h * 0.5f, w, h);
    }
}
