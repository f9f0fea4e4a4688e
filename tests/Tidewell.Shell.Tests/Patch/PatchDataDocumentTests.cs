/*
 * Covers the PatchData document: its exact written form, what the reader accepts, skips or
 * refuses, and where the Save methods may write. Most tests write a file below the PatchFolders
 * roots and read it back with PatchData.LoadAtPath, which gives null for any fault. Absent and
 * empty values stay apart, both for strings and for the bundle list itself. The remaining tests
 * cover the XmlSerializer form of DeployData and the copy made by BundleData.Clone.
 */
using System.Xml.Serialization;

namespace Tidewell.Shell.Tests.Patch;

public sealed class PatchDataDocumentTests : IDisposable
{
    private readonly PatchFolders folders = new();

    public void Dispose() => folders.Dispose();

    private PatchData? Read(string xml) => PatchData.LoadAtPath(folders.Write("doc.xml", xml));

    [Fact]
    public void WrittenDocumentHasTheDocumentedShape()
    {
        PatchData record = new()
        {
            Build = "b7",
            Bundles = [new BundleData { Name = "dll/hotfix", Hash = "", Size = 12, Version = 3 }, new BundleData { Size = -1 }],
        };
        string path = folders.Persistent + "/PatchData";

        record.Save(path);

        // ReadAllLines strips the line endings, so the comparison fixes the indentation and the
        // order of attributes but not the kind of line break.
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(
        [
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>",
            "<PatchData Build=\"b7\">",
            "  <Bundles>",
            "    <Bundle Name=\"dll/hotfix\" Hash=\"\" Size=\"12\" Version=\"3\" />",
            "    <Bundle Size=\"-1\" Version=\"0\" />",
            "  </Bundles>",
            "</PatchData>",
        ], lines);
    }

    [Fact]
    public void RecordRoundTripsAbsentAndEmptyStringsApart()
    {
        PatchData record = new()
        {
            Build = "",
            Hash = "h",
            Bundles = [new BundleData { Name = "a", Hash = null, Size = long.MaxValue, Version = int.MinValue }, new BundleData { Name = "b", Hash = "" }],
        };
        string path = folders.Persistent + "/PatchData";
        record.Save(path);

        PatchData back = PatchData.LoadAtPath(path)!;

        Assert.Equal("", back.Build);
        Assert.Equal("h", back.Hash);
        Assert.Null(back.Bundles![0].Hash);
        Assert.Equal(long.MaxValue, back.Bundles[0].Size);
        Assert.Equal(int.MinValue, back.Bundles[0].Version);
        Assert.Equal("", back.Bundles[1].Hash);
    }

    /// <summary>
    /// Bundles stays null unless an element of exactly that name occurs; an empty element gives an
    /// empty list. In the third document, the lower-case bundle and Other are skipped, and the
    /// repeated name counts twice, which makes 2.
    /// </summary>
    [Theory]
    [InlineData("<PatchData Build=\"x\" />", false, 0)]
    [InlineData("<PatchData><Bundles /></PatchData>", true, 0)]
    [InlineData("<PatchData><Bundles><Bundle Name=\"a\" /><bundle Name=\"b\" /><Other /><Bundle Name=\"a\"><Child /></Bundle></Bundles></PatchData>", true, 2)]
    [InlineData("<PatchData><bundles><Bundle /></bundles><Foreign><Bundle /></Foreign></PatchData>", false, 0)]
    public void BundlesListIsMadeOnlyByItsElement(string xml, bool hasList, int count)
    {
        PatchData? record = Read(xml);

        Assert.NotNull(record);
        Assert.Equal(hasList, record.Bundles is not null);
        Assert.Equal(count, record.Bundles?.Count ?? 0);
    }

    [Fact]
    public void BundleWithoutSizeOrVersionKeepsTheDefaultsAndUnknownAttributesAreSkipped()
    {
        // The lower-case size is an unknown attribute, so its unreadable value is never parsed;
        // under the name Size it would make the whole read fail.
        PatchData record = Read("<PatchData build=\"lower\" Build=\"B\"><Bundles><Bundle Name=\"n\" size=\"oops\" Extra=\"1\" /></Bundles></PatchData>")!;

        BundleData bundle = Assert.Single(record.Bundles!);
        Assert.Equal("B", record.Build);
        Assert.Equal("n", bundle.Name);
        Assert.Null(bundle.Hash);
        Assert.Equal(0, bundle.Size);
        Assert.Equal(0, bundle.Version);
    }

    [Fact]
    public void ReaderAcceptsByteOrderMarkNamespacesAndWhitespace()
    {
        string path = folders.Write("bom.xml", "");
        File.WriteAllText(path,
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<PatchData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"\r\n"
            + "    Build=\"1\">\r\n\r\n   <Bundles>\r\n <Bundle Name=\"a\" Size=\" 7 \" Version=\"2\"/>\r\n</Bundles>\r\n</PatchData>",
            new System.Text.UTF8Encoding(true));

        PatchData record = PatchData.LoadAtPath(path)!;

        // The document has Size=" 7 ", so blanks around a number are accepted.
        Assert.Equal(7, record.Bundles![0].Size);
        Assert.Equal(2, record.Bundles[0].Version);
    }

    /// <summary>
    /// Sizes are read as long and versions as int, so 99999999999999999999 and 3000000000 are out
    /// of range, and "1.5" is no integer. A repeated attribute breaks XML itself, and a document
    /// type declaration is refused although its entity is well formed.
    /// </summary>
    [Theory]
    [InlineData("<ClientData IsObsolete=\"false\"><Bundles /></ClientData>")]
    [InlineData("<PatchData><Bundles><Bundle Size=\"twelve\" /></Bundles></PatchData>")]
    [InlineData("<PatchData><Bundles><Bundle Size=\"99999999999999999999\" /></Bundles></PatchData>")]
    [InlineData("<PatchData><Bundles><Bundle Version=\"1.5\" /></Bundles></PatchData>")]
    [InlineData("<PatchData><Bundles><Bundle Version=\"3000000000\" /></Bundles></PatchData>")]
    [InlineData("<PatchData Build=\"a\" Build=\"b\" />")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE PatchData [<!ENTITY x \"y\">]><PatchData Build=\"&x;\" />")]
    public void AnyFaultMakesTheWholeReadAbsent(string xml)
    {
        Assert.Null(Read(xml));
    }

    [Fact]
    public void DocumentsWrittenByTheStandardSerializerReadBack()
    {
        PatchData record = new() { Build = "7", Hash = "abc", Bundles = [new BundleData { Name = "dll/hotfix", Hash = "h", Size = 9, Version = 7 }] };
        string path = folders.Persistent + "/serializer.xml";
        // The block closes the stream before LoadAtPath opens the same file, which File.Create
        // holds without sharing.
        using (FileStream stream = File.Create(path))
            new XmlSerializer(typeof(PatchData)).Serialize(stream, record);

        PatchData back = PatchData.LoadAtPath(path)!;

        Assert.Equal(("7", "abc"), (back.Build, back.Hash));
        Assert.Equal(("dll/hotfix", "h", 9L, 7), (back.Bundles![0].Name, back.Bundles[0].Hash, back.Bundles[0].Size, back.Bundles[0].Version));
    }

    [Fact]
    public void StandardSerializerGivesDeployDataItsDocumentedShape()
    {
        // URL and Version are not set here, so the values in the expected element are the defaults
        // of ChannelData. The element is called Channel, not ChannelData, and has no attribute
        // named IsEdit.
        DeployData deploy = new() { Channels = [new ChannelData { Name = "dev", IsEdit = true }] };
        StringWriter text = new();

        new XmlSerializer(typeof(DeployData)).Serialize(text, deploy);

        Assert.Contains("<Channels>", text.ToString());
        Assert.Contains("<Channel Name=\"dev\" URL=\"http://127.0.0.1:8000/AssetBundles\" Version=\"0\" Foldout=\"true\" />", text.ToString());
    }

    [Fact]
    public void SaveAndSaveToStreamingAssetsNeedTheirFolderAndPersistentToo()
    {
        PatchData record = new() { Build = "1" };

        // Saving does not create the AssetBundles folder. ThrowsAny also accepts derived types
        // such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => record.SaveToPersistent());
        Assert.ThrowsAny<IOException>(() => record.SaveToStreamingAssets());

        Directory.CreateDirectory(folders.Streaming + "/AssetBundles");
        record.SaveToStreamingAssets();
        Assert.Equal("1", PatchData.LoadAtPath(folders.Streaming + "/AssetBundles/PatchData")!.Build);
        // Saving to the streaming root must leave the persistent root alone.
        Assert.False(Directory.Exists(folders.Persistent + "/AssetBundles"));
    }

    [Fact]
    public void CloneCopiesNameHashAndSizeIntoADistinctRecord()
    {
        BundleData source = new() { Name = "a", Hash = "h", Size = 5, Version = 9 };

        BundleData copy = source.Clone();
        // Changing the copy after cloning shows that the source keeps its own Name.
        copy.Name = "changed";

        Assert.NotSame(source, copy);
        Assert.Equal("a", source.Name);
        // Version is not carried over: the source has 9 and the copy starts at the default 0.
        Assert.Equal(("h", 5L, 0), (copy.Hash, copy.Size, copy.Version));
    }
}
