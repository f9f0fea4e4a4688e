namespace Tidewell.Skeleton;

/// <summary>
/// One texture for a whole skeleton, so that it draws as a single mesh: a solid cell per shape colour and every
/// picture, each with a one-pixel border copied from its edge so that filtering never bleeds a neighbour in.
/// </summary>
internal sealed class SkeletonAtlas
{
    private const int CellSize = 4;
    private const int Padding = 1;
    private const int MaxWidth = 256;

    // Per slot: the uv of each outline vertex.
    private readonly Vector2[][] slotUvs;

    public SkeletonAtlas(SkeletonData data)
    {
        SlotData[] slots = data.SlotArray;
        var colourCells = new Dictionary<Color, int>();
        var items = new List<(int w, int h, Color[] px)>();
        var itemOfSlot = new int[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            Attachment a = slots[i].Attachment;
            if (a.Image is { } img)
            {
                itemOfSlot[i] = items.Count;
                items.Add((img.Width, img.Height, img.Pixels));
            }
            else if (colourCells.TryGetValue(a.Color, out int cell)) itemOfSlot[i] = cell;
            else
            {
                colourCells[a.Color] = itemOfSlot[i] = items.Count;
                items.Add((CellSize, CellSize, Enumerable.Repeat(a.Color, CellSize * CellSize).ToArray()));
            }
        }

        // Shelf packing: rows left to right, a new row when the next item does not fit.
        var places = new (int x, int y)[items.Count];
        int cx = 0, cy = 0, rowHeight = 0, width = 1;
        for (int i = 0; i < items.Count; i++)
        {
            int w = items[i].w + 2 * Padding, h = items[i].h + 2 * Padding;
            if (cx > 0 && cx + w > MaxWidth) { cy += rowHeight; cx = 0; rowHeight = 0; }
            places[i] = (cx + Padding, cy + Padding);
            cx += w;
            rowHeight = Math.Max(rowHeight, h);
            width = Math.Max(width, cx);
        }
        int height = Math.Max(1, cy + rowHeight);

        Texture = new Texture(width, height);
        for (int i = 0; i < items.Count; i++)
        {
            var (w, h, px) = items[i];
            var (ox, oy) = places[i];
            for (int y = -Padding; y < h + Padding; y++)
                for (int x = -Padding; x < w + Padding; x++)
                    Texture.SetPixel(ox + x, oy + y, px[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)]);
        }
        Texture.Apply();

        slotUvs = new Vector2[slots.Length][];
        for (int i = 0; i < slots.Length; i++)
        {
            Attachment a = slots[i].Attachment;
            var (w, h, _) = items[itemOfSlot[i]];
            var (ox, oy) = places[itemOfSlot[i]];
            var uvs = new Vector2[a.Vertices.Length];
            if (a.Image is null)
            {
                // Every vertex samples the middle of the colour cell.
                var centre = new Vector2((ox + w * 0.5f) / width, (oy + h * 0.5f) / height);
                Array.Fill(uvs, centre);
            }
            else
            {
                float u0 = (float)ox / width, v0 = (float)oy / height, u1 = (float)(ox + w) / width, v1 = (float)(oy + h) / height;
                uvs[0] = new Vector2(u0, v0);
                uvs[1] = new Vector2(u1, v0);
                uvs[2] = new Vector2(u1, v1);
                uvs[3] = new Vector2(u0, v1);
            }
            slotUvs[i] = uvs;
        }
    }

    public Texture Texture { get; }

    public Vector2[] UvsOf(int slotIndex) => slotUvs[slotIndex];
}
