using Tidewell.Engine;

namespace Tidewell.Ui;

public enum UiShape
{
    Rect,
    Ellipse,
}

/// <summary>A filled shape with an optional outline: panels, frames, badges.</summary>
public sealed class UiGraph : UiObject
{
    public UiShape shape { get; set; } = UiShape.Rect;

    /// <summary>Outline thickness in design units; 0 draws no outline.</summary>
    public float lineSize { get; set; }
    public Color lineColor { get; set; } = Color.black;

    protected internal override void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha)
    {
        ScreenRect r = context.ToScreen(gx, gy, width, height);
        Color fill = UiDrawContext.Fade(color, inheritedAlpha);
        Color line = UiDrawContext.Fade(lineColor, inheritedAlpha);
        if (shape == UiShape.Rect)
        {
            if (fill.a > 0f) context.Backend.DrawRectangle(r, fill);
            if (lineSize > 0f) context.Backend.DrawRectangle(r, line, lineSize * context.Scale);
            return;
        }
        // The backend draws circles: an ellipse here is the circle of the shorter side, centred.
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (fill.a > 0f) context.Backend.DrawCircle(center, radius, fill);
        if (lineSize > 0f) context.Backend.DrawCircle(center, radius, line, lineSize * context.Scale);
    }
}
