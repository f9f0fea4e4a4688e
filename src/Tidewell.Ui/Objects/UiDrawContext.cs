using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>Where one UI pass draws: the backend and the content scale from design units to screen pixels.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(IRenderBackend backend, float scale)
    {
        Backend = backend;
        Scale = scale;
    }

    public IRenderBackend Backend { get; }
    public float Scale { get; }

    /// <summary>A rectangle in design units (global) as screen pixels.</summary>
    public ScreenRect ToScreen(float x, float y, float width, float height) => new(x * Scale, y * Scale, width * Scale, height * Scale);

    public static Color Fade(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);
}
