using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// Shows the image item named by a URL ("ui://package/item"), fitted inside its rectangle with its aspect kept
/// and centred. A URL that names no image item shows nothing (logged once per URL change).
/// </summary>
public sealed class UiLoader : UiObject
{
    private string? shownUrl;

    public Texture? texture { get; private set; }

    /// <summary>The URL shown; resolved when set, so the packages it names must be loaded by then.</summary>
    public override string? icon
    {
        get => shownUrl;
        set
        {
            if (value == shownUrl) return;
            shownUrl = value;
            texture = null;
            if (string.IsNullOrEmpty(value)) return;
            UiPackageItem? item = UiPackage.GetItemByURL(value);
            if (item is null || item.type != UiPackageItemType.Image)
                EngineLog.Warning($"UI loader \"{name}\": \"{value}\" names no image item of a loaded package.");
            else texture = item.texture;
        }
    }

    /// <summary>The same as <see cref="icon"/>.</summary>
    public string? url { get => icon; set => icon = value; }

    protected internal override void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha)
    {
        if (texture is null || width <= 0f || height <= 0f) return;
        float fit = MathF.Min(width / texture.width, height / texture.height);
        float w = texture.width * fit, h = texture.height * fit;
        ScreenRect r = context.ToScreen(gx + (width - w) * 0.5f, gy + (height - h) * 0.5f, w, h);
        context.Backend.DrawSprite(texture, r, UiDrawContext.Fade(color, inheritedAlpha), Shading.None);
    }
}
