/*
 * Keeps the image as floats and blends each record passed to Draw over what is already there, so
 * call order decides what covers what. The shape methods all paint through Fill, which clips a box
 * to the image and asks a callback for the colour of each pixel. Callbacks return Color.clear for
 * pixels of the box outside the shape, and Blend skips those. Pixels converts the result to opaque
 * bytes.
 */
namespace Tidewell.Engine;

/// <summary>A small RGBA rasterizer for the headless screenshot: alpha blending, no anti-aliasing.</summary>
internal sealed class SoftwareRaster
{
    private readonly int width, height;
    private readonly float[] px; // r, g, b per pixel, 0..1

    public SoftwareRaster(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        px = new float[width * height * 3];
        for (int i = 0; i < width * height; i++)
        {
            px[i * 3] = background.r;
            px[i * 3 + 1] = background.g;
            px[i * 3 + 2] = background.b;
        }
    }

    /// <summary>
    /// Builds a new array on each read, so keep the result rather than reading it in a loop.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < width * height; i++)
            {
                rgba[i * 4] = ToByte(px[i * 3]);
                rgba[i * 4 + 1] = ToByte(px[i * 3 + 1]);
                rgba[i * 4 + 2] = ToByte(px[i * 3 + 2]);
                rgba[i * 4 + 3] = 255;
            }
            return rgba;
        }
    }

    public void Draw(RecordedDraw d)
    {
        switch (d.Kind)
        {
            case DrawKind.Rectangle:
                if (d.Outline > 0f) RectOutline(d.Rect, d.Outline, d.Color);
                else Fill(d.Rect, (_, _) => d.Color);
                break;
            case DrawKind.Circle:
                Circle(d.Point, d.Size, d.Outline, d.Color);
                break;
            case DrawKind.Line:
                Line(d.Point, d.EndPoint, d.Size, d.Color);
                break;
            case DrawKind.Sprite:
                Sprite(d);
                break;
            case DrawKind.Mesh:
                Mesh(d);
                break;
            case DrawKind.Text:
                TextBoxes(d);
                break;
        }
    }

    private void Fill(ScreenRect r, Func<int, int, Color> shade)
    {
        // Rounding outwards paints partly covered pixels in full: X = 1.2 and Right = 3.2 give
        // columns 1 to 3. Clipping keeps Blend's index inside the buffer, and a box wholly off the
        // image gives an empty loop.
        int x0 = Math.Max(0, (int)MathF.Floor(r.X)), x1 = Math.Min(width, (int)MathF.Ceiling(r.Right));
        int y0 = Math.Max(0, (int)MathF.Floor(r.Y)), y1 = Math.Min(height, (int)MathF.Ceiling(r.Bottom));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Blend(x, y, shade(x, y));
    }

    private void RectOutline(ScreenRect r, float t, Color c)
    {
        Fill(new ScreenRect(r.X, r.Y, r.Width, t), (_, _) => c);
        Fill(new ScreenRect(r.X, r.Bottom - t, r.Width, t), (_, _) => c);
        // The side strips leave out the top and bottom bands, so a translucent colour is not
        // blended twice at the corners: height 20 with t = 3 gives strips 14 high.
        Fill(new ScreenRect(r.X, r.Y + t, t, r.Height - 2 * t), (_, _) => c);
        Fill(new ScreenRect(r.Right - t, r.Y + t, t, r.Height - 2 * t), (_, _) => c);
    }

    private void Circle(Vector2 center, float radius, float outline, Color c)
    {
        // Radius 10 with outline 3 keeps distances 7 to 10; -1 lets every distance pass, which
        // fills the disc.
        float inner = outline > 0f ? MathF.Max(0f, radius - outline) : -1f;
        Fill(new ScreenRect(center.x - radius, center.y - radius, radius * 2f, radius * 2f), (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
            return d <= radius && d >= inner ? c : Color.clear;
        });
    }

    private void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float half = MathF.Max(thickness, 1f) * 0.5f;
        var box = new ScreenRect(MathF.Min(a.x, b.x) - half, MathF.Min(a.y, b.y) - half, MathF.Abs(a.x - b.x) + 2 * half, MathF.Abs(a.y - b.y) + 2 * half);
        Vector2 ab = b - a;
        // The lower bound avoids 0 / 0 when both ends coincide; the line then becomes a dot of
        // radius half.
        float len2 = MathF.Max(ab.x * ab.x + ab.y * ab.y, 1e-6f);
        Fill(box, (x, y) =>
        {
            Vector2 p = new(x + 0.5f, y + 0.5f);
            // Position of the nearest point along the segment. Clamping it to the ends gives round
            // caps: from (0,0) to (10,0), pixel centre (12.5,0.5) gives 1.25, so its distance is
            // measured from (10,0).
            float t = Math.Clamp(((p.x - a.x) * ab.x + (p.y - a.y) * ab.y) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) <= half ? c : Color.clear;
        });
    }

    private void Sprite(RecordedDraw d)
    {
        Texture tex = d.Texture!;
        ScreenRect r = d.Rect;
        float fill = Math.Clamp(d.GetFloat(ShaderKinds.FillPhase), 0f, 1f);
        Fill(r, (x, y) =>
        {
            // Samples at the pixel centre: with r.X = 10 and Width = 4, x = 10 gives u = 0.125.
            // Partly covered edge pixels can fall slightly outside 0..1, which Sample clamps.
            float u = (x + 0.5f - r.X) / r.Width, v = (y + 0.5f - r.Y) / r.Height;
            if (d.FlipX) u = 1f - u;
            if (d.FlipY) v = 1f - v;
            return Shade(Sample(tex, u, v), d.Color, fill);
        });
    }

    private void Mesh(RecordedDraw d)
    {
        float fill = Math.Clamp(d.GetFloat(ShaderKinds.FillPhase), 0f, 1f);
        for (int t = 0; t + 2 < d.Triangles.Length; t += 3)
        {
            int i0 = d.Triangles[t], i1 = d.Triangles[t + 1], i2 = d.Triangles[t + 2];
            if (Math.Max(i0, Math.Max(i1, i2)) >= d.Vertices.Length) continue;
            Vector2 a = d.Vertices[i0], b = d.Vertices[i1], c = d.Vertices[i2];
            // Twice the signed area; its sign follows the winding. Dividing the weights by it
            // cancels that sign, so both windings are drawn, and near-zero areas are skipped
            // before the division.
            float area = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
            if (MathF.Abs(area) < 1e-6f) continue;
            var box = new ScreenRect(MathF.Min(a.x, MathF.Min(b.x, c.x)), MathF.Min(a.y, MathF.Min(b.y, c.y)), 0, 0);
            box = box with { Width = MathF.Max(a.x, MathF.Max(b.x, c.x)) - box.X, Height = MathF.Max(a.y, MathF.Max(b.y, c.y)) - box.Y };
            Fill(box, (x, y) =>
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                // Each weight is the share of its corner at p. For a = (0,0), b = (4,0), c = (0,4)
                // the area is 16, and p = (0.5,0.5) gives 0.75, 0.125 and 0.125. A negative weight
                // means p lies outside.
                float w0 = ((b.x - p.x) * (c.y - p.y) - (c.x - p.x) * (b.y - p.y)) / area;
                float w1 = ((c.x - p.x) * (a.y - p.y) - (a.x - p.x) * (c.y - p.y)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) return Color.clear;
                Color texel = Color.white;
                // Without a texture, or with a UV count that differs from the vertex count, the
                // texel stays white and the tint alone shows.
                if (d.Texture is not null && d.Uvs.Length == d.Vertices.Length)
                {
                    Vector2 uv = d.Uvs[i0] * w0 + d.Uvs[i1] * w1 + d.Uvs[i2] * w2;
                    texel = Sample(d.Texture, uv.x, uv.y);
                }
                return Shade(texel, d.Color, fill);
            });
        }
    }

    private void TextBoxes(RecordedDraw d)
    {
        float x = d.Rect.X, cell = d.Size;
        Color faint = d.Color with { a = d.Color.a * 0.35f };
        // Walking runes rather than chars gives a surrogate pair one box. Whitespace advances x
        // but paints nothing.
        foreach (var rune in d.Text!.EnumerateRunes())
        {
            float w = TextMetrics.EstimateWidth(rune.ToString(), cell);
            if (!System.Text.Rune.IsWhiteSpace(rune)) Fill(new ScreenRect(x + w * 0.1f, d.Rect.Y + cell * 0.15f, w * 0.8f, cell * 0.7f), (_, _) => faint);
            x += w;
        }
    }

    private static Color Sample(Texture tex, float u, float v)
    {
        // The clamp matters at the far edge: with width 8, u = 1 gives 8, which becomes column 7.
        int tx = Math.Clamp((int)(u * tex.width), 0, tex.width - 1), ty = Math.Clamp((int)(v * tex.height), 0, tex.height - 1);
        return tex.GetPixel(tx, ty);
    }

    private static Color Shade(Color texel, Color tint, float fill)
    {
        var c = new Color(texel.r * tint.r, texel.g * tint.g, texel.b * tint.b, texel.a * tint.a);
        // Moves the tinted colour towards white by fill, so 0.2 at fill 0.5 becomes 0.6. Alpha is
        // untouched, which keeps the sprite's outline during a flash.
        return new Color(c.r + (1f - c.r) * fill, c.g + (1f - c.g) * fill, c.b + (1f - c.b) * fill, c.a);
    }

    private void Blend(int x, int y, Color c)
    {
        if (c.a <= 0f) return;
        int i = (y * width + x) * 3;
        float a = Math.Clamp(c.a, 0f, 1f);
        // Moves the stored value towards the new one by alpha: 0.2 under 1.0 at alpha 0.25 becomes
        // 0.4.
        px[i] += (c.r - px[i]) * a;
        px[i + 1] += (c.g - px[i + 1]) * a;
        px[i + 2] += (c.b - px[i + 2]) * a;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
