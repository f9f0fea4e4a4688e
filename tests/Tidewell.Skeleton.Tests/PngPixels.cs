/*
 * Turns a PNG into a pixel lookup: a walk over the chunks takes size and channel count from IHDR
 * and joins the IDAT data, which is inflated once and then indexed by the returned function.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewell.Skeleton.Tests;

/// <summary>Reads back the engine's own screenshots: 8-bit RGB or RGBA, unfiltered rows.</summary>
internal static class PngPixels
{
    public static (int width, int height, Func<int, int, (byte r, byte g, byte b)> pixel) Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            // Besides its data, a chunk has 12 bytes: length, type and a trailing checksum, which
            // is skipped unchecked.
            at += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        byte[] px = raw.ToArray();
        int stride = 1 + width * channels;
        return (width, height, (x, y) =>
        {
            // Each row starts with a filter byte, hence the extra 1. At width 2 in RGB the stride
            // is 7, so pixel (1, 1) starts at 11.
            int i = y * stride + 1 + x * channels;
            return (px[i], px[i + 1], px[i + 2]);
        });
    }
}
