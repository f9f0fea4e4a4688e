using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>Where the progress bar sits: a wide bar low on the screen with its caption just above it.</summary>
internal static class PatchProgressLayout
{
    public static readonly Color Track = new(0.08f, 0.10f, 0.14f, 0.85f);
    public static readonly Color Fill = new(0.30f, 0.78f, 0.45f, 1f);
    public static readonly Color Frame = new(1f, 1f, 1f, 0.9f);
    public static readonly Color Text = Color.white;

    public static ScreenRect Bar(int screenWidth, int screenHeight)
    {
        float width = screenWidth * 0.6f;
        float height = Math.Max(12f, screenHeight * 0.035f);
        return new ScreenRect((screenWidth - width) / 2f, screenHeight * 0.82f, width, height);
    }

    public static void Draw(IRenderBackend backend, string caption, float fraction)
    {
        ScreenRect bar = Bar(backend.Width, backend.Height);
        float textSize = Math.Max(12f, bar.Height * 0.9f);
        Vector2 measured = backend.MeasureText(caption, textSize);

        // The caption gets a backing of its own: the scene behind it may be as light as the text.
        Vector2 captionAt = new((backend.Width - measured.x) / 2f, bar.Y - textSize * 1.4f);
        float pad = textSize * 0.3f;
        backend.DrawRectangle(new ScreenRect(captionAt.x - pad, captionAt.y - pad, measured.x + 2 * pad, measured.y + 2 * pad), Track);
        backend.DrawRectangle(bar, Track);
        if (fraction > 0f)
            backend.DrawRectangle(bar with { Width = bar.Width * fraction }, Fill);
        backend.DrawRectangle(bar, Frame, outline: 2f);
        backend.DrawText(caption, captionAt, textSize, Text);
    }
}
