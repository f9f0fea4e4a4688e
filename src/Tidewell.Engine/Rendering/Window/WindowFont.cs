using System.Text;
using Raylib_cs;

namespace Tidewell.Engine;

/// <summary>
/// The shipped font, rasterized only for the codepoints drawn so far: a new codepoint rebuilds the atlas with
/// all of them (the old atlas is released after the frame, when no queued draw uses it any more); steady frames
/// reuse it.
/// </summary>
internal sealed class WindowFont : IDisposable
{
    public const string FileName = "DroidSansFallbackFull.ttf";
    private const int AtlasPixelSize = 48;

    private readonly HashSet<int> codepoints = new();
    private readonly List<Font> retired = new();
    private readonly byte[]? fileBytes;
    private Font font;
    private bool loaded;

    public WindowFont()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        string? path = FindFontFile();
        if (path is null)
        {
            EngineLog.Warning($"Font {FileName} not found beside the executable or in the project's Assets/Fonts; text uses the built-in Latin font.");
            return;
        }
        fileBytes = File.ReadAllBytes(path);
    }

    public int Rebuilds { get; private set; }

    /// <summary>The font with every codepoint of <paramref name="text"/> in its atlas.</summary>
    public Font For(string text)
    {
        bool grown = false;
        foreach (Rune r in text.EnumerateRunes())
            grown |= codepoints.Add(r.Value);
        if (!loaded || grown) Rebuild();
        return font;
    }

    /// <summary>Releases atlases replaced during the frame; call after the frame is presented.</summary>
    public void EndFrame()
    {
        foreach (Font f in retired) Raylib.UnloadFont(f);
        retired.Clear();
    }

    private void Rebuild()
    {
        if (fileBytes is null)
        {
            font = Raylib.GetFontDefault();
            loaded = true;
            return;
        }
        if (loaded) retired.Add(font);
        int[] points = codepoints.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", fileBytes, AtlasPixelSize, points, points.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Rebuilds++;
    }

    private static string? FindFontFile()
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FileName),
            Path.Combine(DataFolders.ProjectData, "Fonts", FileName),
        ];
        return candidates.FirstOrDefault(File.Exists);
    }

    public void Dispose()
    {
        EndFrame();
        if (loaded && fileBytes is not null) Raylib.UnloadFont(font);
        loaded = false;
    }
}
