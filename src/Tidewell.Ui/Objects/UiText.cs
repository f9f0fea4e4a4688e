using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// One line of text, vertically centred in its rectangle, in any script the repository fonts cover (Chinese
/// included). Its font is its own or the configured default; see <see cref="UiFonts"/>.
/// </summary>
public sealed class UiText : UiObject
{
    public string text { get; set; } = "";

    /// <summary>Line height in design units.</summary>
    public float fontSize { get; set; } = 24f;

    /// <summary>A registered font name; null takes <see cref="UiConfig.defaultFont"/>.</summary>
    public string? font { get; set; }

    public UiTextAlign align { get; set; } = UiTextAlign.Left;

    /// <summary>The font this text draws with (its own or the default).</summary>
    public string fontName => font ?? UiConfig.defaultFont;

    protected internal override void PrepareText(IRenderBackend backend)
    {
        if (text.Length > 0) backend.PrepareText(text);
    }

    protected internal override void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha)
    {
        if (text.Length == 0) return;
        float pixels = fontSize * context.Scale;
        Vector2 measured = context.Backend.MeasureText(text, pixels);
        float left = gx * context.Scale, boxWidth = width * context.Scale;
        float sx = align switch
        {
            UiTextAlign.Center => left + (boxWidth - measured.x) * 0.5f,
            UiTextAlign.Right => left + boxWidth - measured.x,
            _ => left,
        };
        float sy = gy * context.Scale + (height * context.Scale - measured.y) * 0.5f;
        context.Backend.DrawText(text, new Vector2(sx, sy), pixels, UiDrawContext.Fade(color, inheritedAlpha));
    }
}
