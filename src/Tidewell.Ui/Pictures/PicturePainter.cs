/*
 * Computes each pixel of a portrait from its position alone. Check tests a description's words and
 * colours; Paint parses the colours once into a Look, then asks Look.At for the colour of each
 * pixel. At lays the parts from back to front, a later part replacing the colour so far, so the
 * order of its steps decides what hides what. Shapes are measured in fractions of the width and
 * height, with v growing from the headwear down to the shoulders.
 */
using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// Paints a hero portrait from its description: a patterned background, shoulders, a face with a hair style,
/// eyes and mouth, and an optional piece of headwear. Same description, same pixels.
/// </summary>
internal static class PicturePainter
{
    /// <summary>
    /// A word added to these lists also needs a case in Look: without one it passes Check but draws
    /// nothing of its own, as plain, bald and none do.
    /// </summary>
    private static readonly string[] Patterns = ["plain", "stripes", "dots", "rays", "rings"];
    private static readonly string[] HairStyles = ["short", "spiky", "long", "bald", "bun"];
    private static readonly string[] Eyes = ["round", "narrow", "angry", "glow"];
    private static readonly string[] Mouths = ["smile", "flat", "open", "fang"];
    private static readonly string[] Headwears = ["none", "crown", "horns", "band", "helmet", "halo"];

    /// <summary>
    /// Parses the colours only to test them and throws at the first word outside its list. Paint
    /// does not repeat the word test; there an unlisted word just adds no part.
    /// </summary>
    public static void Check(PictureData p, string at)
    {
        foreach (string c in new[] { p.background, p.skin, p.hair, p.headwearColor }) ColorText.Parse(c, at);
        OneOf(p.pattern, Patterns, "pattern", at);
        OneOf(p.hairStyle, HairStyles, "hairStyle", at);
        OneOf(p.eyes, Eyes, "eyes", at);
        OneOf(p.mouth, Mouths, "mouth", at);
        OneOf(p.headwear, Headwears, "headwear", at);
    }

    public static Texture Paint(ImageData image)
    {
        PictureData p = image.picture;
        var look = new Look(
            ColorText.Parse(p.background, image.name), ColorText.Parse(p.skin, image.name),
            ColorText.Parse(p.hair, image.name), ColorText.Parse(p.headwearColor, image.name), p);
        var texture = new Texture(image.width, image.height);
        // Samples pixel centres: at width 100, x runs from 0.005 to 0.995, so the picture keeps
        // its proportions at other sizes.
        texture.Fill((x, y) => look.At((x + 0.5f) / image.width, (y + 0.5f) / image.height));
        return texture;
    }

    private static void OneOf(string value, string[] allowed, string what, string at)
    {
        // The match is exact, case included: "Crown" is refused.
        if (Array.IndexOf(allowed, value) < 0)
            throw new UiPackageException($"{at}: {what} \"{value}\" is not one of {string.Join(", ", allowed)}.");
    }

    private sealed record Look(Color Back, Color Skin, Color Hair, Color Headwear, PictureData P)
    {
        private static readonly Color Ink = new(0.12f, 0.10f, 0.12f);

        public Color At(float u, float v)
        {
            // Returning here keeps the 3% frame clear of the other parts, such as the shoulders,
            // which run past the bottom edge.
            if (u < 0.03f || v < 0.03f || u > 0.97f || v > 0.97f) return Shade(Back, 0.55f);
            Color c = Background(u, v);
            if (Ellipse(u, v, 0.5f, 1.02f, 0.40f, 0.30f)) c = Shade(Headwear, v > 0.85f ? 0.8f : 1f);
            // Halo, horns and the long hair's back come before the face so that the head covers
            // them; the other headwear goes on last, over the hair.
            if (P.headwear == "halo" && Ring(u, v, 0.5f, 0.14f, 0.17f, 0.025f)) c = Headwear;
            if (P.headwear == "horns" && Horn(u, v)) c = new Color(0.93f, 0.90f, 0.82f);
            if (P.hairStyle == "long" && Circle(u, v, 0.5f, 0.50f, 0.31f) && v < 0.80f) c = Hair;
            if (Circle(u, v, 0.5f, 0.52f, 0.25f)) c = Face(u, v);
            c = HairOver(u, v, c);
            c = HeadwearOver(u, v, c);
            return c;
        }

        private Color Background(float u, float v)
        {
            float du = u - 0.5f, dv = v - 0.5f;
            // Stripes, rays and rings light the even-numbered bands: u + v = 0.6 gives 4.8, band
            // 4, light; 0.7 gives band 5, dark. Rays cut the full turn into 16 sectors, and dots
            // repeat one circle in a 6 by 6 grid.
            bool light = P.pattern switch
            {
                "stripes" => ((int)((u + v) * 8f) & 1) == 0,
                "dots" => Circle(Frac(u * 6f), Frac(v * 6f), 0.5f, 0.5f, 0.2f),
                "rays" => ((int)((MathF.Atan2(dv, du) + MathF.PI) / (MathF.PI / 8f)) & 1) == 0,
                "rings" => ((int)(MathF.Sqrt(du * du + dv * dv) * 14f) & 1) == 0,
                _ => false,
            };
            Color b = Shade(Back, 1.05f - v * 0.35f);
            return light ? Color.Lerp(b, Color.white, 0.18f) : b;
        }

        private Color Face(float u, float v)
        {
            Color c = Skin;
            if (Circle(u, v, 0.37f, 0.62f, 0.035f) || Circle(u, v, 0.63f, 0.62f, 0.035f)) c = Color.Lerp(Skin, new Color(1f, 0.4f, 0.45f), 0.35f);
            foreach (float ex in new[] { 0.41f, 0.59f })
            {
                switch (P.eyes)
                {
                    case "round" when Circle(u, v, ex, 0.52f, 0.035f): c = Circle(u, v, ex - 0.01f, 0.51f, 0.012f) ? Color.white : Ink; break;
                    case "narrow" when MathF.Abs(u - ex) < 0.045f && MathF.Abs(v - 0.53f) < 0.012f: c = Ink; break;
                    // The slant is mirrored so both eyes drop towards the nose: for the left eye
                    // at u = 0.45 the line's centre is 0.53 + 0.04 * 0.6 = 0.554.
                    case "angry" when MathF.Abs(u - ex) < 0.045f && MathF.Abs(v - 0.53f - (ex < 0.5f ? u - ex : ex - u) * 0.6f) < 0.016f: c = Ink; break;
                    case "glow" when Circle(u, v, ex, 0.52f, 0.04f): c = Circle(u, v, ex, 0.52f, 0.018f) ? Color.white : Headwear; break;
                }
            }
            bool mouth = P.mouth switch
            {
                "smile" => Ring(u, v, 0.5f, 0.56f, 0.11f, 0.018f) && v > 0.63f,
                "flat" => MathF.Abs(u - 0.5f) < 0.07f && MathF.Abs(v - 0.66f) < 0.012f,
                "open" => Ellipse(u, v, 0.5f, 0.665f, 0.05f, 0.035f),
                "fang" => MathF.Abs(u - 0.5f) < 0.08f && MathF.Abs(v - 0.65f) < 0.012f,
                _ => false,
            };
            if (mouth) c = P.mouth == "open" ? new Color(0.55f, 0.12f, 0.15f) : Ink;
            // Two triangles centred at u = 0.455 and 0.545 hang from v = 0.66 to 0.70, narrowing
            // to a point.
            if (P.mouth == "fang" && v > 0.66f && v < 0.66f + 0.04f - MathF.Abs(MathF.Abs(u - 0.5f) - 0.045f) * 2f) c = Color.white;
            return c;
        }

        private Color HairOver(float u, float v, Color c)
        {
            bool onTop = Circle(u, v, 0.5f, 0.52f, 0.275f);
            // The sine terms give spiky hair its jagged fringe and tips; below v = 0.36 it must
            // also stay within the smaller onTop circle, so it does not stick out beside the face.
            bool hair = P.hairStyle switch
            {
                "short" or "long" => onTop && v < 0.42f,
                "spiky" => Circle(u, v, 0.5f, 0.50f, 0.32f) && v < 0.40f + 0.07f * MathF.Abs(MathF.Sin(u * MathF.PI * 7f)) && (v < 0.36f || onTop)
                           && v > 0.22f - 0.08f * MathF.Abs(MathF.Sin(u * MathF.PI * 5f)),
                "bun" => (onTop && v < 0.40f) || Circle(u, v, 0.5f, 0.21f, 0.09f),
                _ => false,
            };
            // Hair darkens upwards from v = 0.40: at v = 0.20 the factor is 0.84.
            return hair ? Shade(Hair, 1f - MathF.Max(0f, 0.40f - v) * 0.8f) : c;
        }

        private Color HeadwearOver(float u, float v, Color c)
        {
            switch (P.headwear)
            {
                case "crown":
                    // With the 0.02 margin below, the crown's top edge moves between v = 0.28 at u
                    // = 0.5 and 0.21 at u = 0.6.
                    float teeth = 0.30f - 0.07f * MathF.Abs(MathF.Sin((u - 0.5f) * MathF.PI * 5f));
                    if (MathF.Abs(u - 0.5f) < 0.19f && v < 0.33f && v > teeth - 0.02f) return Circle(u, v, 0.5f, 0.29f, 0.02f) ? new Color(0.85f, 0.1f, 0.2f) : Headwear;
                    break;
                case "band":
                    if (Circle(u, v, 0.5f, 0.52f, 0.27f) && MathF.Abs(v - 0.41f) < 0.03f) return Headwear;
                    break;
                case "helmet":
                    if (Circle(u, v, 0.5f, 0.52f, 0.295f) && v < 0.45f) return Circle(u, v, 0.42f, 0.34f, 0.05f) ? Color.Lerp(Headwear, Color.white, 0.5f) : Headwear;
                    // The shell above returns first, so the nose guard shows only from v = 0.45
                    // down.
                    if (MathF.Abs(u - 0.5f) < 0.025f && v < 0.56f && v > 0.40f) return Shade(Headwear, 0.8f);
                    break;
            }
            return c;
        }

        private static bool Horn(float u, float v)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float hx = 0.5f + side * 0.2f;
                float t = (0.36f - v) / 0.2f; // 0 at the base, 1 at the tip
                // Each horn leans outwards and thins to nothing: at v = 0.26, t is 0.5, the right
                // centre is 0.735 and the half-width 0.025.
                if (t >= 0f && t <= 1f && MathF.Abs(u - (hx + side * t * 0.07f)) < 0.05f * (1f - t)) return true;
            }
            return false;
        }

        private static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
        private static bool Ellipse(float u, float v, float cx, float cy, float rx, float ry) => Sq((u - cx) / rx) + Sq((v - cy) / ry) <= 1f;
        /// <summary>
        /// Half is measured to each side of r, so the band is twice that thick.
        /// </summary>
        private static bool Ring(float u, float v, float cx, float cy, float r, float half)
        {
            float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
            return MathF.Abs(d - r) <= half;
        }
        private static float Sq(float x) => x * x;
        private static float Frac(float x) => x - MathF.Floor(x);
        /// <summary>
        /// Clamping matters for factors above 1, such as the background's 1.05 at the top; alpha is
        /// kept.
        /// </summary>
        private static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
    }
}
