using System.IO.Compression;

namespace Tidewell.Engine;

/// <summary>
/// Reads a bundle's zip bytes into its assets, all at once, checking every entry. Bundles come from the
/// patch server as well as the app package, so a damaged or hostile archive must give no bundle rather than
/// a crash or a huge allocation later.
/// </summary>
internal static class BundleArchive
{
    /// <summary>Upper bound on a bundle's unpacked size.</summary>
    internal const long MaxUnpackedBytes = 1L << 30;

    /// <summary>The assets by name, or null when the archive is damaged, ambiguous or too large.</summary>
    public static Dictionary<string, byte[]>? Read(byte[] archive)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') && entry.Length == 0) continue; // a folder entry, not an asset
                total += entry.Length;
                if (total > MaxUnpackedBytes) return null;
                byte[]? bytes = ReadEntry(entry);
                if (bytes is null || !assets.TryAdd(entry.FullName, bytes)) return null; // two assets of one name: ambiguous
            }
            return assets;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    // The buffer grows with the data actually inflated, so a header that lies about the size costs no memory.
    private static byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        using Stream s = entry.Open();
        using var unpacked = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk)) > 0)
        {
            if (unpacked.Length + n > entry.Length) return null; // more data than the header declared
            unpacked.Write(chunk, 0, n);
        }
        if (unpacked.Length != entry.Length) return null;
        byte[] bytes = unpacked.Length == unpacked.Capacity ? unpacked.GetBuffer() : unpacked.ToArray();
        return Crc32.Compute(bytes) == entry.Crc32 ? bytes : null;
    }
}
