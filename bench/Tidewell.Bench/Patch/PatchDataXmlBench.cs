/*
 * Measures reading, writing and saving one large patch record. Setup builds the record, saves it
 * to a temporary folder and keeps the saved bytes, so both read benchmarks parse what Save
 * produced. The write benchmarks start from the same record, one into a reused memory stream, the
 * other over the file from Setup.
 */
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Tidewell.Shell;

namespace Tidewell.Bench.Patch;

/// <summary>
/// A PatchData of 10,000 bundles read from and written to memory, and saved to a file (atomic, flushed to disk),
/// against a plain XmlReader pass over the same bytes.
/// </summary>
[MemoryDiagnoser]
public class PatchDataXmlBench
{
    private const int BundleCount = 10_000;
    private byte[] document = [];
    private PatchData record = null!;
    private string folder = "";
    private readonly MemoryStream output = new();

    /// <summary>
    /// CloseOutput = false lets the shared output stream outlive each writer; the encoding omits
    /// the byte order mark.
    /// </summary>
    private static readonly XmlWriterSettings writerSettings = new()
    {
        Encoding = new UTF8Encoding(false),
        Indent = true,
        NewLineHandling = NewLineHandling.Entitize,
        CloseOutput = false,
    };

    [GlobalSetup]
    public void Setup()
    {
        List<BundleData> bundles = new(BundleCount);
        // Each hash is 16 hex digits from the eight bytes of i * 7919 plus 48 letters, 64
        // characters in all; on a little-endian machine bundle 1 starts with ef1e.
        for (int i = 0; i < BundleCount; i++)
            bundles.Add(new BundleData { Name = "assets/heroes/hero" + i, Hash = Convert.ToHexStringLower(BitConverter.GetBytes((long)i * 7919)) + new string('a', 48), Size = 100_000 + i, Version = 3 });
        record = new PatchData { Build = "b10000", Hash = new string('f', 64), Bundles = bundles };
        folder = Directory.CreateTempSubdirectory("tidewell-bench-xml-").FullName;
        string path = Path.Combine(folder, "PatchData");
        record.Save(path);
        document = File.ReadAllBytes(path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int PlainXmlReaderPass()
    {
        using XmlReader reader = XmlReader.Create(new MemoryStream(document, false));
        int attributes = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.MoveToFirstAttribute())
            {
                // Counts non-empty attribute values; reading Value makes the baseline fetch the
                // text too.
                do { attributes += reader.Value.Length > 0 ? 1 : 0; } while (reader.MoveToNextAttribute());
            }
        }
        return attributes;
    }

    [Benchmark]
    public int ReadPatchData() => PatchData.ReadBody(document).Bundles!.Count;

    [Benchmark]
    public long WritePatchDataToMemory()
    {
        // SetLength(0) also pulls the position back to 0 but keeps the buffer, so later runs need
        // not grow it again.
        output.SetLength(0);
        using (XmlWriter writer = XmlWriter.Create(output, writerSettings))
            PatchDataXml.Write(writer, record);
        return output.Length;
    }

    [Benchmark]
    public void SavePatchDataToFile() => record.Save(Path.Combine(folder, "PatchData"));
}
