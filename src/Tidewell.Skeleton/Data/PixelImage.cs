namespace Tidewell.Skeleton;

/// <summary>A small picture given as rows of palette characters; packed into the skeleton's atlas.</summary>
public sealed class PixelImage
{
    internal PixelImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major from the top row.</summary>
    public Color[] Pixels { get; }
}
