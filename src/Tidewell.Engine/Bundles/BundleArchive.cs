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

    // Deflate cannot expand data by more than about 1032:1; a header claiming more is lying.
    private const long MaxDeflateRatio = 1032;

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
                if (total > MaxUnpackedBytes || entry.Length > MaxDeflateRatio * entry.CompressedLength + 1024)
                    return null;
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

    private static byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using Stream s = entry.Open();
        s.ReadExactly(bytes);
        if (s.ReadByte() != -1) return null; // more data than the header declared
        return Crc32.Compute(bytes) == entry.Crc32 ? bytes : null;
    }
}
