using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>An image item of a package stretched over the object's rectangle, tinted by its colour.</summary>
public sealed class UiImage : UiObject
{
    public Texture? texture { get; set; }

    protected internal override void DrawSelf(in UiDrawContext context, float gx, float gy, float inheritedAlpha)
    {
        if (texture is null) return;
        context.Backend.DrawSprite(texture, context.ToScreen(gx, gy, width, height), UiDrawContext.Fade(color, inheritedAlpha), Shading.None);
    }
}
