using Raylib_cs;

namespace Tidewell.Engine;

/// <summary>
/// The shipped fonts merged into one glyph atlas that holds only the codepoints drawn so far: Latin, Greek,
/// Cyrillic and symbols from the Latin face, everything else (Chinese) from the fallback face, which has no
/// Latin letters. A new codepoint rebuilds the atlas with all of them; the old atlas is released after the frame,
/// when no queued draw uses it any more. Steady frames reuse the atlas.
/// </summary>
internal sealed unsafe class WindowFont : IDisposable
{
    public const string LatinFileName = "DejaVuSans.ttf";
    public const string FallbackFileName = "DroidSansFallbackFull.ttf";
    private const int AtlasPixelSize = 48;
    private const int GlyphPadding = 4;
    private const int FirstFallbackCodepoint = 0x2E80; // CJK radicals onwards

    private readonly CodepointSet codepoints = new();
    private readonly List<Font> retired = new();
    private readonly byte[]? latin;
    private readonly byte[]? fallback;
    private Font font;
    private bool loaded;
    private bool announced;

    public WindowFont()
    {
        latin = ReadFont(LatinFileName);
        fallback = ReadFont(FallbackFileName);
    }

    public int Rebuilds { get; private set; }

    /// <summary>The font with every codepoint of <paramref name="text"/> in its atlas.</summary>
    public Font For(string text)
    {
        bool grown = codepoints.AddFrom(text);
        if (!loaded || grown || announced) Rebuild();
        announced = false;
        return font;
    }

    /// <summary>Adds the codepoints of a text drawn later this frame; the next <see cref="For"/> rebuilds once for all.</summary>
    public void Announce(string text) => announced |= codepoints.AddFrom(text);

    /// <summary>Releases atlases replaced during the frame; call after the frame is presented.</summary>
    public void EndFrame()
    {
        foreach (Font f in retired) Raylib.UnloadFont(f);
        retired.Clear();
    }

    private void Rebuild()
    {
        if (latin is null && fallback is null)
        {
            font = Raylib.GetFontDefault();
            loaded = true;
            return;
        }
        int[] all = codepoints.ToArray();
        // With one face missing, the other serves every codepoint.
        int split = latin is null ? 0 : fallback is null ? all.Length : CountBelow(all, FirstFallbackCodepoint);
        int n = all.Length;

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * n));
        LoadGlyphs(latin ?? fallback!, all.AsSpan(0, split), glyphs);
        LoadGlyphs(fallback ?? latin!, all.AsSpan(split), glyphs + split);

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, AtlasPixelSize, GlyphPadding, 0);
        var merged = new Font
        {
            BaseSize = AtlasPixelSize,
            GlyphCount = n,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(merged.Texture, TextureFilter.Bilinear);

        if (loaded) retired.Add(font);
        font = merged;
        loaded = true;
        Rebuilds++;
    }

    // Copies the face's glyphs into place; the glyph images move with them and are freed with the font.
    private static void LoadGlyphs(byte[] face, ReadOnlySpan<int> points, GlyphInfo* into)
    {
        if (points.Length == 0) return;
        GlyphInfo* loadedGlyphs;
        fixed (byte* data = face)
        fixed (int* cps = points)
            loadedGlyphs = Raylib.LoadFontData(data, face.Length, AtlasPixelSize, cps, points.Length, FontType.Default);
        if (loadedGlyphs is null)
        {
            for (int i = 0; i < points.Length; i++) into[i] = new GlyphInfo { Value = points[i], Image = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0)) };
            return;
        }
        for (int i = 0; i < points.Length; i++) into[i] = loadedGlyphs[i];
        Raylib.MemFree(loadedGlyphs);
    }

    private static int CountBelow(int[] sorted, int limit)
    {
        int i = Array.BinarySearch(sorted, limit);
        return i >= 0 ? i : ~i;
    }

    private static byte[]? ReadFont(string fileName)
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", fileName),
            Path.Combine(DataFolders.ProjectData, "Fonts", fileName),
        ];
        string? path = candidates.FirstOrDefault(File.Exists);
        if (path is not null) return File.ReadAllBytes(path);
        EngineLog.Warning($"Font {fileName} not found beside the executable or in the project's Assets/Fonts; its characters are not drawn.");
        return null;
    }

    public void Dispose()
    {
        EndFrame();
        if (loaded && (latin is not null || fallback is not null)) Raylib.UnloadFont(font);
        loaded = false;
    }
}
