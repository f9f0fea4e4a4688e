/*
 * Paints the scenery pixel by pixel from sine waves and a coordinate hash, so the same size gives
 * the same picture. Build splits the area at the horizon, has PaintSky and PaintGround each fill a
 * texture, and passes both to Sprite, which puts them in the scene. Rows count downward from the
 * top, so a larger y is lower in the picture. Within a pixel, later layers overwrite earlier ones,
 * which makes the order of the steps the depth order. Nothing is kept between calls, and each call
 * to Build adds two more scene objects.
 */
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The painted battlefield behind the characters, made by code: a dusk sky with a sun, clouds, two mountain ranges,
/// a tree line, and a meadow with a trodden path, stones and flowers. Painted once into two textures.
/// </summary>
public static class DemoBackdrop
{
    /// <summary>
    /// The sky takes this order and the ground the next one up, -99; a sprite needs a higher order
    /// than both to show in front.
    /// </summary>
    public const int SortingOrder = -100;

    // Pixels per world unit of the painted pictures: soft, painted-looking, and cheap to make.
    private const int Density = 24;

    /// <summary>Adds the sky and the ground, covering <paramref name="width"/> × <paramref name="height"/> world units around <paramref name="centre"/>.</summary>
    public static void Build(Vector2 centre, float width, float height, float horizonY)
    {
        // The sky reaches 0.6 units below the horizon and the ground is drawn over that strip, so
        // no gap can show at the seam.
        float skyBottom = horizonY - 0.6f;
        float top = centre.y + height / 2f, bottom = centre.y - height / 2f;
        // The casts drop part pixels while the size stays in world units: 3.7 units make 88 rows,
        // stretched over the full 3.7.
        Sprite("Backdrop/sky", PaintSky((int)(width * Density), (int)((top - skyBottom) * Density), horizonY - skyBottom),
            new Vector3(centre.x, (top + skyBottom) / 2f), new Vector2(width, top - skyBottom), SortingOrder);
        Sprite("Backdrop/ground", PaintGround((int)(width * Density), (int)((horizonY - bottom) * Density)),
            new Vector3(centre.x, (horizonY + bottom) / 2f), new Vector2(width, horizonY - bottom), SortingOrder + 1);
    }

    private static void Sprite(string name, Texture texture, Vector3 position, Vector2 size, int order)
    {
        var o = new SceneObject(name) { position = position };
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.texture = texture;
        sprite.size = size;
        sprite.sortingOrder = order;
    }

    private static Texture PaintSky(int w, int h, float horizonFromBottom)
    {
        var skyTop = new Color(0.22f, 0.36f, 0.62f);
        var skyLow = new Color(0.98f, 0.72f, 0.52f);
        var farHills = new Color(0.45f, 0.44f, 0.62f);
        var nearHills = new Color(0.30f, 0.40f, 0.48f);
        var snow = new Color(0.93f, 0.92f, 0.96f);
        var trees = new Color(0.14f, 0.30f, 0.22f);
        var sun = new Color(1f, 0.90f, 0.62f);
        // With h = 88 and 0.6 units below the horizon, this is 88 - 14.4 = 73.6.
        float horizon = h - horizonFromBottom * Density; // pixel row of the horizon
        var texture = new Texture(w, h);
        texture.Fill((x, y) =>
        {
            float fy = y / (float)h;
            Color c = Color.Lerp(skyTop, skyLow, fy * fy * 1.2f);
            float sunDx = x - w * 0.7f, sunDy = y - h * 0.42f;
            float sunD = MathF.Sqrt(sunDx * sunDx + sunDy * sunDy);
            // A solid disc, then a glow that fades from 0.35 at the disc's edge to 0 at twice its
            // radius.
            if (sunD < h * 0.1f) c = sun;
            else if (sunD < h * 0.2f) c = Color.Lerp(c, sun, 0.35f * (1f - (sunD - h * 0.1f) / (h * 0.1f)));
            if (Cloud(x, y, w * 0.2f, h * 0.22f, w * 0.12f, h * 0.05f) || Cloud(x, y, w * 0.55f, h * 0.14f, w * 0.09f, h * 0.04f))
                c = Color.Lerp(c, new Color(1f, 0.95f, 0.92f), 0.85f);
            // The sines move the ridge by up to 0.19 h either way; pixels below it are mountain.
            float far = horizon - h * 0.32f + h * 0.12f * MathF.Sin(x * 0.021f + 1.3f) + h * 0.07f * MathF.Sin(x * 0.053f);
            if (y > far)
            {
                c = farHills;
                // Snow lies only in a thin band under the ridge line, and Ridge breaks it into
                // patches along x.
                if (y < far + h * 0.035f && Ridge(x) > 0.2f) c = snow;
            }
            float near = horizon - h * 0.16f + h * 0.06f * MathF.Sin(x * 0.034f + 0.4f) + h * 0.03f * MathF.Sin(x * 0.11f);
            if (y > near) c = Color.Lerp(nearHills, farHills, 0.25f * MathF.Sin(x * 0.2f) * 0.5f);
            // Abs turns the wave into rounded crowns with sharp notches. The line stays at least
            // 0.03 h above the horizon, so trees cover everything down to the seam.
            float treeLine = horizon - h * 0.05f - h * 0.05f * MathF.Abs(MathF.Sin(x * 0.45f)) - h * 0.02f * MathF.Sin(x * 1.7f);
            if (y > treeLine) c = trees;
            return c;
        });
        return texture;
    }

    private static float Ridge(int x) => MathF.Sin(x * 0.09f) * MathF.Sin(x * 0.031f + 2f);

    private static bool Cloud(int x, int y, float cx, float cy, float rx, float ry)
    {
        // Three overlapping ellipses, the middle one raised by half its height radius; both radii
        // must be non-zero.
        for (int k = -1; k <= 1; k++)
        {
            float dx = (x - (cx + k * rx * 0.7f)) / rx, dy = (y - (cy + (k == 0 ? -ry * 0.5f : 0f))) / ry;
            if (dx * dx + dy * dy < 1f) return true;
        }
        return false;
    }

    private static Texture PaintGround(int w, int h)
    {
        var grassFar = new Color(0.36f, 0.58f, 0.30f);
        var grassNear = new Color(0.26f, 0.50f, 0.22f);
        var path = new Color(0.72f, 0.60f, 0.42f);
        var pathEdge = new Color(0.58f, 0.47f, 0.32f);
        var stone = new Color(0.62f, 0.62f, 0.66f);
        var texture = new Texture(w, h);
        texture.Fill((x, y) =>
        {
            float fy = y / (float)h;
            Color c = Color.Lerp(grassFar, grassNear, fy);
            // Mown stripes and tufts read as a meadow at a glance.
            if (((x / 6 + y / 9) & 1) == 0) c = Color.Lerp(c, new Color(0.42f, 0.64f, 0.32f), 0.18f);
            if (Hash(x, y) % 97 == 0) c = new Color(0.2f, 0.42f, 0.18f);
            // A path winding away from the viewer through the middle of the field.
            float centre = w * 0.5f + w * 0.08f * MathF.Sin(fy * 5f + 0.6f);
            // Perspective: the half width grows from 5% of the picture at the horizon to 15% at
            // the bottom.
            float half = w * (0.05f + 0.1f * fy);
            float d = MathF.Abs(x - centre);
            // The edge band widens from 2 to 5 pixels towards the viewer; inside it the hash picks
            // one of five shades.
            if (d < half) c = d > half - 2f - 3f * fy ? pathEdge : Color.Lerp(path, new Color(0.8f, 0.68f, 0.5f), (Hash(x, y) % 5) * 0.05f);
            // Halved coordinates give each 2 × 2 block one hash, so stones and flowers are blocks,
            // not single pixels.
            uint n = Hash(x / 2, y / 2);
            if (d >= half + 4f && n % 173 == 0) c = stone;
            else if (d >= half + 4f && n % 61 == 0) c = (n & 2) == 0 ? new Color(0.98f, 0.86f, 0.32f) : new Color(0.95f, 0.5f, 0.62f);
            return c;
        });
        return texture;
    }

    private static uint Hash(int x, int y)
    {
        // Relies on integer overflow wrapping round; checked arithmetic would throw here.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }
}
