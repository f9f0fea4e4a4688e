/*
 * Picks where UiText.DrawSelf puts its measured line across the rectangle's width.
 */
namespace Tidewell.Ui;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}
