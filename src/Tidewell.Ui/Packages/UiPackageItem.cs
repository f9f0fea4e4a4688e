using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>One named item of a package: a picture or a component definition.</summary>
public sealed class UiPackageItem
{
    private Texture? painted;

    internal UiPackageItem(UiPackage owner, string name, UiPackageItemType type, ImageData? image, ComponentData? component)
    {
        this.owner = owner;
        this.name = name;
        this.type = type;
        this.image = image;
        this.component = component;
    }

    public UiPackage owner { get; }
    public string name { get; }
    public UiPackageItemType type { get; }
    public string url => UiUrl.Make(owner.name, name);

    internal ImageData? image { get; }
    internal ComponentData? component { get; }

    /// <summary>The picture of an image item, painted from its description on first use; null for components.</summary>
    public Texture? texture => type == UiPackageItemType.Image ? painted ??= PicturePainter.Paint(image!) : null;
}
