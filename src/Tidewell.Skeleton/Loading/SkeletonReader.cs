/*
 * Turns JSON text into a SkeletonData, checking each value as it is read. The Read overloads and
 * ReadFile end in the string overload, which parses the document and passes its root to
 * ReadSkeleton. Bones are read first, since slots and animations find theirs by name in the
 * dictionary built there. Event kinds have no list of their own: they are collected as animations
 * mention them. The first fault throws, so a half-built skeleton is never returned.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tidewell.Skeleton;

/// <summary>
/// Reads skeleton data from our JSON format (README.md beside this project). Every fault is a
/// <see cref="SkeletonDataException"/> naming the source and the place in the document.
/// </summary>
public static class SkeletonReader
{
    /// <summary>
    /// Each segment is a vertex of the mesh; 64 of them make a fan of 62 triangles.
    /// </summary>
    private const int MaxEllipseSegments = 64;
    /// <summary>
    /// With its one-pixel border on each side, a picture of 128 takes 130 pixels, which fits the
    /// atlas's row width of 256.
    /// </summary>
    private const int MaxImageSide = 128;

    public static SkeletonData Read(string json, string source = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException(source, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + e.Message, e);
        }
        // The document is disposed on return, so the result must hold no JSON elements.
        // ReadSkeleton copies out strings and floats and turns each list into an array before it
        // returns.
        using (document) return ReadSkeleton(new JsonNode(document.RootElement, source, ""));
    }

    /// <summary>UTF-8 bytes, with or without a byte-order mark (how text assets arrive from a bundle).</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> utf8, string source = "skeleton")
    {
        // GetString would keep the mark as a character in front of the text, and the JSON parser
        // would refuse it.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        string text;
        // The second argument makes the decoder throw on malformed bytes; otherwise it would put
        // replacement characters into names unnoticed.
        try { text = new UTF8Encoding(false, true).GetString(utf8); }
        catch (DecoderFallbackException e) { throw new SkeletonDataException(source, "", "not UTF-8 text", e); }
        return Read(text, source);
    }

    /// <summary>A text asset, as loaded from an asset bundle; errors name the asset.</summary>
    public static SkeletonData Read(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Read(asset.bytes, asset.name);
    }

    public static SkeletonData ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Only the content is reported as SkeletonDataException; a missing or unreadable file
        // surfaces as the exception of File.ReadAllBytes. Messages carry the file name without its
        // folder.
        return Read(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    private static SkeletonData ReadSkeleton(JsonNode root)
    {
        root.ExpectObject("name", "bones", "slots", "animations");
        string name = root.String("name");

        var bones = new List<BoneData>();
        var boneNames = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (JsonNode b in root.Get("bones").Items())
        {
            b.ExpectObject("name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            string boneName = b.String("name");
            if (boneNames.ContainsKey(boneName)) throw b.Fail($"the bone \"{boneName}\" is defined twice");
            BoneData? parent = null;
            // The bone itself is not in the dictionary yet, so it can name neither itself nor a
            // later bone as parent. That rules out cycles and keeps parents ahead of their
            // children in the array.
            if (b.OptionalString("parent") is { } parentName && !boneNames.TryGetValue(parentName, out parent))
                throw b.Get("parent").Fail($"the parent bone \"{parentName}\" is not defined before \"{boneName}\"");
            // Together with the check above this gives exactly one root, at index 0: the first
            // bone has nothing it could name, and each later one must name a parent.
            if (parent is null && bones.Count > 0) throw b.Fail($"only the first bone may have no parent; \"{boneName}\" needs one");
            // The index is the bone's position in the final array; the mesh uses it to find the
            // posed bone of a slot.
            var bone = new BoneData(bones.Count, boneName, parent)
            {
                X = b.Number("x", 0f), Y = b.Number("y", 0f), Rotation = b.Number("rotation", 0f),
                ScaleX = b.Number("scaleX", 1f), ScaleY = b.Number("scaleY", 1f),
            };
            bones.Add(bone);
            boneNames.Add(boneName, bone);
        }
        if (bones.Count == 0) throw root.Get("bones").Fail("a skeleton needs at least one bone");

        var slots = new List<SlotData>();
        var slotNames = new HashSet<string>(StringComparer.Ordinal);
        // Slots and animations may be missing or null, which gives empty arrays; bones may not.
        if (root.Find("slots") is { } slotList)
            foreach (JsonNode s in slotList.Items())
            {
                s.ExpectObject("name", "bone", "attachment");
                string slotName = s.String("name");
                if (!slotNames.Add(slotName)) throw s.Fail($"the slot \"{slotName}\" is defined twice");
                BoneData bone = FindBone(s.Get("bone"), boneNames);
                slots.Add(new SlotData(slots.Count, slotName, bone, ReadAttachment(s.Get("attachment"))));
            }

        // One dictionary serves all animations, so an event name used in two of them yields the
        // same EventData object.
        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        var animations = new List<Animation>();
        var animationNames = new HashSet<string>(StringComparer.Ordinal);
        if (root.Find("animations") is { } animationList)
            foreach (JsonNode a in animationList.Items())
            {
                Animation animation = ReadAnimation(a, boneNames, events);
                if (!animationNames.Add(animation.Name)) throw a.Fail($"the animation \"{animation.Name}\" is defined twice");
                animations.Add(animation);
            }

        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), events.Values.ToArray(), animations.ToArray());
    }

    private static BoneData FindBone(JsonNode nameNode, Dictionary<string, BoneData> bones)
    {
        string boneName = nameNode.AsString();
        return bones.TryGetValue(boneName, out BoneData? bone) ? bone : throw nameNode.Fail($"the bone \"{boneName}\" is not defined");
    }

    private static Animation ReadAnimation(JsonNode a, Dictionary<string, BoneData> bones, Dictionary<string, EventData> events)
    {
        a.ExpectObject("name", "duration", "bones", "events");
        string name = a.String("name");
        // The latest time of any timeline key or event so far. It becomes the duration if none is
        // given, and the lower limit if one is.
        float end = 0f;

        var timelines = new List<BoneTimeline>();
        if (a.Find("bones") is { } boneList)
            foreach (JsonNode b in boneList.Items())
            {
                b.ExpectObject("bone", "translate", "rotate", "scale");
                BoneData bone = FindBone(b.Get("bone"), bones);
                // Timelines are stored in this order for each bone, whatever the order of the keys
                // in the JSON.
                foreach (var (key, kind) in new[] { ("translate", TimelineKind.Translate), ("rotate", TimelineKind.Rotate), ("scale", TimelineKind.Scale) })
                {
                    if (b.Find(key) is not { } keys) continue;
                    BoneTimeline timeline = ReadTimeline(keys, bone, kind);
                    timelines.Add(timeline);
                    // ReadTimeline guarantees at least one key and ascending times, so the last
                    // entry exists and is the largest.
                    end = MathF.Max(end, timeline.Times[^1]);
                }
            }

        var keyed = new List<Event>();
        if (a.Find("events") is { } eventList)
            foreach (JsonNode e in eventList.Items())
            {
                e.ExpectObject("time", "name");
                float time = Time(e);
                string eventName = e.String("name");
                if (!events.TryGetValue(eventName, out EventData? data)) events.Add(eventName, data = new EventData(eventName));
                keyed.Add(new Event(data, time));
                end = MathF.Max(end, time);
            }

        // With a last timeline key at 1.0 and an event at 1.2, the duration defaults to 1.2. A
        // given 2 is kept, and the timelines hold their last value for the rest; a given 1 is
        // refused, because the event would lie beyond the end. An animation without keys gets 0.
        float duration = end;
        if (a.Find("duration") is { } d)
        {
            duration = d.AsNumber();
            if (duration < 0f) throw d.Fail("the duration cannot be negative");
            if (duration < end) throw d.Fail($"the duration {duration} ends before the last key at {end}");
        }
        // A stable sort: events keyed at one time fire in their listed order.
        Event[] sorted = keyed.OrderBy(e => e.Time).ToArray();
        return new Animation(name, duration, timelines.ToArray(), sorted);
    }

    private static BoneTimeline ReadTimeline(JsonNode keys, BoneData bone, TimelineKind kind)
    {
        var times = new List<float>();
        var values = new List<Vector2>();
        foreach (JsonNode k in keys.Items())
        {
            float time = Time(k);
            // Equal times are refused as well. BoneTimeline.Evaluate searches this array by
            // bisection and divides by the gap between neighbours, so it depends on strict order.
            // The first key may be later than zero.
            if (times.Count > 0 && time <= times[^1]) throw k.Get("time").Fail($"keys must be in ascending time; {time} follows {times[^1]}");
            Vector2 value;
            if (kind == TimelineKind.Rotate)
            {
                k.ExpectObject("time", "angle");
                // The angle travels in x, where a Rotate timeline expects it; unlike x and y
                // below, it is required.
                value = new Vector2(k.Number("angle"), 0f);
            }
            else
            {
                k.ExpectObject("time", "x", "y");
                // An omitted axis gets the value that changes nothing: a factor of 1 or an offset
                // of 0. A key with only x = 2 becomes (2, 1) for Scale and (2, 0) for Translate.
                float fallback = kind == TimelineKind.Scale ? 1f : 0f;
                value = new Vector2(k.Number("x", fallback), k.Number("y", fallback));
            }
            times.Add(time);
            values.Add(value);
        }
        // Evaluate reads the first key without a check, and ReadAnimation the last, so an empty
        // timeline must not get through.
        if (times.Count == 0) throw keys.Fail("a timeline needs at least one key");
        return new BoneTimeline(bone, kind, times.ToArray(), values.ToArray());
    }

    private static float Time(JsonNode key)
    {
        JsonNode t = key.Get("time");
        float time = t.AsNumber();
        return time >= 0f ? time : throw t.Fail("a key's time cannot be negative");
    }

    private static Attachment ReadAttachment(JsonNode a)
    {
        // Called without allowed keys, ExpectObject would refuse any member of a real object, so
        // it is used here only to raise the "expected an object" error. The allowed keys depend on
        // the type, so each case checks its own once the type is known.
        if (a.Element.ValueKind != JsonValueKind.Object) a.ExpectObject();
        string type = a.String("type");
        switch (type)
        {
            case "rect":
            {
                a.ExpectObject("type", "x", "y", "width", "height", "rotation", "color");
                var (w, h) = Size(a);
                return new Attachment(AttachmentKind.Rect, Corners(a, w, h), ColorOf(a.Get("color")), null);
            }
            case "ellipse":
            {
                a.ExpectObject("type", "x", "y", "width", "height", "rotation", "color", "segments");
                var (w, h) = Size(a);
                JsonNode? segNode = a.Find("segments");
                float segments = segNode?.AsNumber() ?? 20f;
                // The default of 20 passes all three tests, so segNode is not null when the throw
                // is reached. A value such as 7.5 fails because its floor is 7.
                if (segments < 3 || segments > MaxEllipseSegments || segments != MathF.Floor(segments))
                    throw segNode!.Value.Fail($"segments must be a whole number from 3 to {MaxEllipseSegments}");
                var points = new Vector2[(int)segments];
                for (int i = 0; i < points.Length; i++)
                {
                    // The points start on the positive x axis and run counter-clockwise, and the
                    // first is not repeated at the end. Four segments with width 2 and height 1
                    // give (1, 0), (0, 0.5), (-1, 0) and (0, -0.5), apart from rounding.
                    float angle = MathF.Tau * i / points.Length;
                    points[i] = new Vector2(MathF.Cos(angle) * w * 0.5f, MathF.Sin(angle) * h * 0.5f);
                }
                Place(a, points);
                return new Attachment(AttachmentKind.Ellipse, points, ColorOf(a.Get("color")), null);
            }
            case "polygon":
            {
                a.ExpectObject("type", "points", "color");
                JsonNode list = a.Get("points");
                // The list is flat: 0, 0, 4, 0, 4, 3 gives the points (0, 0), (4, 0) and (4, 3). A
                // polygon has no position or rotation keys, so these are already bone-space
                // coordinates.
                float[] coords = list.Items().Select(n => n.AsNumber()).ToArray();
                if (coords.Length < 6 || coords.Length % 2 != 0) throw list.Fail("a polygon needs at least three (x, y) pairs");
                var points = new Vector2[coords.Length / 2];
                for (int i = 0; i < points.Length; i++) points[i] = new Vector2(coords[2 * i], coords[2 * i + 1]);
                if (!IsConvex(points)) throw list.Fail("the polygon must be convex (it is drawn as a fan from its first point)");
                return new Attachment(AttachmentKind.Polygon, points, ColorOf(a.Get("color")), null);
            }
            case "image":
            {
                a.ExpectObject("type", "x", "y", "width", "height", "rotation", "color", "palette", "pixels");
                var (w, h) = Size(a);
                // A picture may leave its colour out and gets white, while the shapes above must
                // state theirs.
                Color tint = a.Find("color") is { } c ? ColorOf(c) : Color.white;
                // Corners returns four vertices, the number the atlas assigns uvs to for a
                // picture.
                return new Attachment(AttachmentKind.Image, Corners(a, w, h), tint, ReadImage(a));
            }
            default:
                throw a.Get("type").Fail($"unknown attachment type \"{type}\" (known: rect, ellipse, polygon, image)");
        }
    }

    private static (float w, float h) Size(JsonNode a)
    {
        float w = a.Number("width"), h = a.Number("height");
        // Zero is refused along with negative sizes, as it would flatten the outline to a line.
        // The key is fetched again only so that the error names it rather than the whole
        // attachment.
        if (w <= 0f) throw a.Get("width").Fail("the width must be above zero");
        if (h <= 0f) throw a.Get("height").Fail("the height must be above zero");
        return (w, h);
    }

    /// <summary>Top-left, top-right, bottom-right, bottom-left, the order a picture's uvs follow.</summary>
    private static Vector2[] Corners(JsonNode a, float w, float h)
    {
        float hw = w * 0.5f, hh = h * 0.5f;
        // A width of 4 and a height of 2 give (-2, 1), (2, 1), (2, -1) and (-2, -1) before
        // placing.
        Vector2[] corners = [new(-hw, hh), new(hw, hh), new(hw, -hh), new(-hw, -hh)];
        Place(a, corners);
        return corners;
    }

    /// <summary>Rotates the outline about its centre, then moves the centre to (x, y).</summary>
    private static void Place(JsonNode a, Vector2[] points)
    {
        // Rotation is in degrees, counter-clockwise, and the points are rewritten in place. At 90
        // degrees (2, 1) turns into (-1, 2), and x and y are added after that, so the offset
        // itself is not rotated.
        float x = a.Number("x", 0f), y = a.Number("y", 0f), radians = a.Number("rotation", 0f) * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 p = points[i];
            points[i] = new Vector2(p.x * cos - p.y * sin + x, p.x * sin + p.y * cos + y);
        }
    }

    /// <summary>
    /// Compares the turn at each corner, taken from the sign of the cross product of its two edges,
    /// and fails once two turns differ. Either winding is accepted. For (0, 0), (4, 0), (1, 1), (0,
    /// 4) the first cross product is 4 and the second -8, so the dent at (1, 1) is refused.
    /// </summary>
    private static bool IsConvex(Vector2[] p)
    {
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
            float cross = (b.x - a.x) * (c.y - b.y) - (b.y - a.y) * (c.x - b.x);
            // Points on a straight edge and repeated points give about zero and have no say in the
            // direction.
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        // The sign is still zero if no corner turned, so points that all lie on one line are
        // refused.
        return sign != 0;
    }

    private static PixelImage ReadImage(JsonNode a)
    {
        JsonNode paletteNode = a.Get("palette");
        // Palette keys are free, so there is no list of allowed ones to pass; ExpectObject is
        // called only to raise the error for a non-object.
        if (paletteNode.Element.ValueKind != JsonValueKind.Object) paletteNode.ExpectObject();
        var palette = new Dictionary<char, Color> { ['.'] = Color.clear };
        foreach (JsonProperty p in paletteNode.Element.EnumerateObject())
        {
            JsonNode entry = paletteNode.Child(p.Name, p.Value);
            // The length counts UTF-16 units, so a character that needs a surrogate pair, such as
            // an emoji, is refused. Pixels are looked up by single char below.
            if (p.Name.Length != 1 || p.Name == ".") throw entry.Fail("palette keys are single characters other than '.', which is transparent");
            // Without ExpectObject's check for repeated keys, TryAdd does that work here.
            if (!palette.TryAdd(p.Name[0], ColorOf(entry))) throw entry.Fail($"the palette key \"{p.Name}\" appears twice");
        }

        JsonNode rowsNode = a.Get("pixels");
        string[] rows = rowsNode.Items().Select(r => r.AsString()).ToArray();
        if (rows.Length == 0 || rows.Length > MaxImageSide) throw rowsNode.Fail($"a picture has 1 to {MaxImageSide} rows");
        // The first row sets the width, which is at least 1 because AsString refuses empty
        // strings.
        int width = rows[0].Length;
        if (width > MaxImageSide) throw rowsNode.Fail($"a picture is at most {MaxImageSide} pixels wide");
        var pixels = new Color[width * rows.Length];
        for (int y = 0; y < rows.Length; y++)
        {
            // Checked before the row is copied: a shorter row would be read past its end, and a
            // longer one would lose its tail. Rows are counted from 0 in the messages.
            if (rows[y].Length != width) throw rowsNode.Fail($"row {y} has {rows[y].Length} pixels; row 0 has {width}");
            // Pixels are stored row by row: at a width of 4, column 1 of row 2 goes to index 9.
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = palette.TryGetValue(rows[y][x], out Color c)
                    ? c : throw rowsNode.Fail($"row {y} uses '{rows[y][x]}', which the palette does not define");
        }
        return new PixelImage(width, rows.Length, pixels);
    }

    private static Color ColorOf(JsonNode node)
    {
        string s = node.AsString();
        // AsString guarantees a first character. The length test leaves six or eight digits, which
        // fit a uint, and the hex style admits neither a sign nor spaces.
        if (s[0] != '#' || (s.Length != 7 && s.Length != 9) || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw node.Fail($"\"{s}\" is not a colour (write #rrggbb or #rrggbbaa)");
        // Six digits carry no alpha, so they move up one byte and 0xFF is filled in. "#FF8000"
        // becomes 0xFF8000FF, which the next line splits into red 1, green 128/255 (about 0.502),
        // blue 0 and alpha 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
