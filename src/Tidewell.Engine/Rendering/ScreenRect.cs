namespace Tidewell.Engine;

/// <summary>A rectangle in screen pixels: origin at the top-left corner, y grows downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
