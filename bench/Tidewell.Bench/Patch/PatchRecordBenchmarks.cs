/*
 * Compares the patch record's reader, writer and path lookup with bare library equivalents, each
 * pair in its own category with its own baseline. Setup serializes the record once into the bytes
 * both readers parse, and flattens the bundles into strings for the plain writer. Both writers
 * share one output stream, which each empties before use, so they must not run at the same time.
 */
using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tidewell.Engine;
using Tidewell.Shell;

namespace Tidewell.Bench.Patch;

/// <summary>
/// A PatchData of 10,000 bundles read and written, each beside a plain XmlReader / XmlWriter pass over the same
/// document; and the cached bundle path lookup beside a bare dictionary lookup (both should allocate nothing).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PatchRecordBenchmarks
{
    private const int BundleCount = 10_000;

    private PatchData record = null!;
    private byte[] document = null!;
    private string[][] attributes = null!;
    private readonly MemoryStream output = new();
    private ClientData client = null!;
    private readonly Dictionary<string, string> plainMap = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        record = new PatchData { Build = "bench", Hash = new string('a', 64), Bundles = new List<BundleData>(BundleCount) };
        // Names spread over 50 groups: bundle 123 is bundles/group23/item123 with size 1123.
        for (int i = 0; i < BundleCount; i++)
            record.Bundles.Add(new BundleData { Name = "bundles/group" + (i % 50) + "/item" + i, Hash = new string('f', 64), Size = 1000L + i, Version = 7 });
        using (MemoryStream stream = new())
        {
            record.WriteTo(stream);
            document = stream.ToArray();
        }
        // Numbers are turned into strings here so that the plain writer pass measures XML writing
        // without number formatting.
        attributes = record.Bundles.Select(b => new[] { b.Name!, b.Hash!, b.Size.ToString(), b.Version.ToString() }).ToArray();

        DataFolders.PersistentData = Path.GetTempPath();
        DataFolders.StreamingAssets = Path.GetTempPath();
        client = new ClientData();
        client.UpdateBundle("dll/hotfix");
        // This first call leaves only repeated lookups of the same name for the benchmark to time.
        client.GetAssetBundlePath("dll/hotfix");
        plainMap["dll/hotfix"] = client.GetAssetBundlePath("dll/hotfix");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public int PlainXmlReaderPass()
    {
        int seen = 0;
        using XmlReader reader = XmlReader.Create(new MemoryStream(document));
        while (reader.Read())
        {
            // From an element, MoveToNextAttribute goes to its first attribute, and on a node
            // without attributes it returns false, so no node type test is needed. The next Read
            // carries on past the owning element.
            while (reader.MoveToNextAttribute())
                seen += reader.Value.Length;
        }
        return seen;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public int ReadPatchData() => PatchData.ReadFrom(new MemoryStream(document)).Bundles!.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public long PlainXmlWriterPass()
    {
        output.SetLength(0);
        // The writer must be disposed before output.Length is read, because disposal flushes what
        // it still buffers. The stream stays open, as CloseOutput is false by default.
        using (XmlWriter writer = XmlWriter.Create(output, new XmlWriterSettings { Indent = true }))
        {
            writer.WriteStartElement("PatchData");
            writer.WriteStartElement("Bundles");
            foreach (string[] a in attributes)
            {
                writer.WriteStartElement("Bundle");
                writer.WriteAttributeString("Name", a[0]);
                writer.WriteAttributeString("Hash", a[1]);
                writer.WriteAttributeString("Size", a[2]);
                writer.WriteAttributeString("Version", a[3]);
                writer.WriteEndElement();
            }
            // Closes Bundles, then PatchData.
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
        return output.Length;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long WritePatchData()
    {
        output.SetLength(0);
        record.WriteTo(output);
        return output.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("BundlePath")]
    public string PlainDictionaryLookup() => plainMap["dll/hotfix"];

    [Benchmark, BenchmarkCategory("BundlePath")]
    public string CachedBundlePath() => client.GetAssetBundlePath("dll/hotfix");
}
