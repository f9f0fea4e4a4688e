namespace Tidewell.Engine;

/// <summary>
/// A picture made by code from RGBA pixels (row 0 is the top row). Backends upload it on first use and
/// again after <see cref="Apply"/>, so edits cost one upload, not one per frame.
/// </summary>
public sealed class Texture
{
    private readonly byte[] rgba;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it differs from theirs.</summary>
    public int version { get; private set; }

    /// <summary>The pixel bytes, RGBA, row-major from the top row.</summary>
    public ReadOnlySpan<byte> Pixels => rgba;

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        rgba[i] = ToByte(color.r);
        rgba[i + 1] = ToByte(color.g);
        rgba[i + 2] = ToByte(color.b);
        rgba[i + 3] = ToByte(color.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>Fills every pixel from a function of (x, y); the usual way to draw a picture by code.</summary>
    public void Fill(Func<int, int, Color> pixel)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                SetPixel(x, y, pixel(x, y));
        Apply();
    }

    /// <summary>Publishes pixel edits to the backends.</summary>
    public void Apply() => version++;

    public static Texture FromPixels(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        var texture = new Texture(width, height);
        for (int i = 0; i < pixels.Length; i++) texture.SetPixel(i % width, i / width, pixels[i]);
        texture.Apply();
        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}x{height} texture.");
        return (y * width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
