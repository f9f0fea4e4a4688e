using System.IO.Compression;

namespace Tidewell.Engine;

/// <summary>
/// Writes asset bundles. The output depends only on the assets: entries are sorted by name (ordinal) and
/// carry one fixed timestamp, so the same assets always give the same bytes (and the same patch hash).
/// </summary>
public static class AssetBundleWriter
{
    // The earliest time a zip entry can hold.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes a bundle to <paramref name="path"/>, creating its folder. The file is replaced in one step, so a
    /// failed write never leaves a half-written bundle behind.
    /// </summary>
    public static void Write(string path, IEnumerable<(string name, byte[] bytes)> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] archive = ToBytes(assets);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temp, archive);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The bundle's zip bytes.</summary>
    /// <exception cref="ArgumentException">An asset name is empty, names a folder, or is given twice.</exception>
    public static byte[] ToBytes(IEnumerable<(string name, byte[] bytes)> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string name, byte[] bytes) in assets)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset name must not be empty.", nameof(assets));
            if (name.EndsWith('/')) throw new ArgumentException($"The asset name '{name}' names a folder.", nameof(assets));
            ArgumentNullException.ThrowIfNull(bytes);
            if (!sorted.TryAdd(name, bytes)) throw new ArgumentException($"The asset name '{name}' is given twice.", nameof(assets));
        }

        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in sorted)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using Stream s = entry.Open();
                s.Write(bytes);
            }
        }
        return output.ToArray();
    }
}
