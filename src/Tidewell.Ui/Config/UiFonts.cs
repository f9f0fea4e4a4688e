namespace Tidewell.Ui;

/// <summary>
/// Font names the UI knows, each mapped to font files under the project data folder. "Font" is the repository's
/// pair (Latin from DejaVu Sans, Chinese from Droid Sans Fallback), the faces the window backend merges.
/// </summary>
public static class UiFonts
{
    private static readonly Dictionary<string, string[]> faces = new(StringComparer.Ordinal);

    static UiFonts() => Reset();

    public static IReadOnlyCollection<string> names => faces.Keys;

    /// <exception cref="ArgumentException">An empty name or no files.</exception>
    public static void Register(string name, params string[] files)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (files is null || files.Length == 0) throw new ArgumentException($"Font \"{name}\" needs at least one file.", nameof(files));
        faces[name] = [.. files];
    }

    public static bool IsRegistered(string name) => name is not null && faces.ContainsKey(name);

    /// <summary>The files of a font, relative to the project data folder; null for an unknown name.</summary>
    public static IReadOnlyList<string>? GetFiles(string name) => name is not null && faces.TryGetValue(name, out string[]? f) ? f : null;

    public static void Reset()
    {
        faces.Clear();
        faces[UiConfig.BuiltInFont] = ["Fonts/DejaVuSans.ttf", "Fonts/DroidSansFallbackFull.ttf"];
    }
}
