/*
 * Decides whether a package item yields a texture or builds objects.
 */
namespace Tidewell.Ui;

public enum UiPackageItemType
{
    Image,
    Component,
}
