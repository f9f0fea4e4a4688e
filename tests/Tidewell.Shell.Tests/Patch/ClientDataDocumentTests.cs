/*
 * Covers the ClientData record and its XML document: what is written, what the reader accepts,
 * ignores or refuses, and how the bundle list changes in memory. Reads go through real files,
 * either at a path the test picks with LoadAtPath, or at the persistent location that
 * SaveToPersistent writes and GetOrCreate reads. A faulty or missing document gives null from
 * LoadAtPath, while GetOrCreate answers with a fresh record instead.
 */
namespace Tidewell.Shell.Tests.Patch;

public sealed class ClientDataDocumentTests : IDisposable
{
    private readonly PatchFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Goes through a file because LoadAtPath takes a path; a null result means the document was
    /// refused as a whole.
    /// </summary>
    private ClientData? Read(string xml) => ClientData.LoadAtPath(folders.Write("doc.xml", xml));

    [Fact]
    public void EmptyRecordRoundTripsWithAnEmptyList()
    {
        new ClientData().SaveToPersistent();

        string text = File.ReadAllText(folders.Persistent + "/AssetBundles/ClientData");
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", text);
        Assert.Contains("<ClientData IsObsolete=\"false\">", text);
        Assert.Contains("<Bundles />", text);
        ClientData back = ClientData.GetOrCreate(false);
        Assert.False(back.IsObsolete);
        Assert.Empty(back.Bundles);
    }

    [Fact]
    public void NamesRoundTripInOrderWithAwkwardCharacters()
    {
        ClientData record = new();
        // XML parsers turn a raw carriage return plus line feed into a single line feed, so that
        // name survives only if the writer escapes the carriage return. The null and the empty
        // entry must also come back distinct from each other.
        foreach (string? name in new[] { "dll/hotfix", "ui/main", "a&b <c>", " padded ", "line\r\nbreak", "ui/Main", null, "" })
            record.Bundles.Add(name!);
        record.SaveToPersistent();

        Assert.Equal(record.Bundles, ClientData.GetOrCreate(true).Bundles);
    }

    [Fact]
    public void ReaderAcceptsByteOrderMarkNamespacesAndWhitespace()
    {
        string xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n\n  <ClientData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"\n"
                     + "   xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"   IsObsolete = \"1\" >\n\t<Bundles>\n\t\t<string>dll/hotfix</string>\n"
                     + "  <!-- note -->\n  </Bundles>\n</ClientData>\n\n";
        string path = folders.Write("bom.xml", "");
        // The earlier write supplies the path; this one replaces the content and puts a byte order
        // mark in front of the declaration.
        File.WriteAllText(path, xml, new System.Text.UTF8Encoding(true));

        ClientData? record = ClientData.LoadAtPath(path);

        Assert.NotNull(record);
        Assert.True(record.IsObsolete);
        Assert.Equal(["dll/hotfix"], record.Bundles);
    }

    [Fact]
    public void DocumentsWrittenByTheStandardSerializerReadBack()
    {
        ClientData record = new() { IsObsolete = true };
        record.UpdateBundle("dll/hotfix");
        string path = folders.Persistent + "/serializer.xml";
        // File.Create opens the file without sharing, so the block must close the stream before
        // LoadAtPath opens the same path.
        using (FileStream stream = File.Create(path))
            new System.Xml.Serialization.XmlSerializer(typeof(ClientData)).Serialize(stream, record);

        ClientData back = ClientData.LoadAtPath(path)!;

        Assert.True(back.IsObsolete);
        Assert.Equal(["dll/hotfix"], back.Bundles);
    }

    [Fact]
    public void DocumentWithADefaultNamespaceStillReads()
    {
        ClientData? record = Read("<ClientData xmlns=\"urn:tooling\" IsObsolete=\"false\"><Bundles><string>a</string></Bundles></ClientData>");

        Assert.Equal(["a"], record!.Bundles);
    }

    /// <summary>
    /// Element and attribute names match by exact case, and unknown ones are skipped without
    /// looking at their values, so isobsolete="maybe" does no harm. Duplicate names are kept, two
    /// Bundles elements feed one list (a, then b), and an empty string element gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("<ClientData IsObsolete=\"false\" />", new string[0])]
    [InlineData("<ClientData><Bundles><string>a</string><string>a</string></Bundles></ClientData>", new[] { "a", "a" })]
    [InlineData("<ClientData><Bundles><string>a</string><String>b</String><name>c</name><string>d</string></Bundles></ClientData>", new[] { "a", "d" })]
    [InlineData("<ClientData><bundles><string>a</string></bundles><Extra><string>x</string></Extra></ClientData>", new string[0])]
    [InlineData("<ClientData><Bundles><string>a</string></Bundles><Bundles><string>b</string></Bundles></ClientData>", new[] { "a", "b" })]
    [InlineData("<ClientData Unknown=\"x\" isobsolete=\"maybe\"><Bundles><string Other=\"1\">a</string><string /></Bundles></ClientData>", new[] { "a", "" })]
    public void ReaderKeepsOnlyWhatTheRecordKnows(string xml, string[] expected)
    {
        ClientData? record = Read(xml);

        Assert.NotNull(record);
        Assert.False(record.IsObsolete);
        Assert.Equal(expected, record.Bundles);
    }

    /// <summary>
    /// IsObsolete takes XML boolean spellings, such as "true" or "1", so "True" and "yes" are
    /// faults. In the document with the unclosed Bundles element, "a" has been read before the
    /// error appears, yet no partial record comes back.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<PatchData />")]
    [InlineData("<clientData IsObsolete=\"false\" />")]
    [InlineData("<ClientData IsObsolete=\"yes\" />")]
    [InlineData("<ClientData IsObsolete=\"True\" />")]
    [InlineData("<ClientData><Bundles><string>a</string></ClientData>")]
    [InlineData("<ClientData /><ClientData />")]
    [InlineData("<ClientData><Bundles><string>a<b/></string></Bundles></ClientData>")]
    public void AnyFaultMakesTheWholeReadAbsent(string xml)
    {
        Assert.Null(Read(xml));
    }

    [Fact]
    public void MissingFileIsAbsentAndGetOrCreateGivesAFreshRecordWithoutWriting()
    {
        Assert.Null(ClientData.LoadAtPath(folders.Persistent + "/nowhere/ClientData"));

        ClientData record = ClientData.GetOrCreate(false);

        Assert.False(record.IsObsolete);
        Assert.Empty(record.Bundles);
        // The folder is still absent, which shows that GetOrCreate did not save the record it
        // made.
        Assert.False(Directory.Exists(folders.Persistent + "/AssetBundles"));
    }

    [Fact]
    public void ObsoleteRecordIsPassedOverUnlessAllowedAndStaysOnDisk()
    {
        string path = folders.Write("persistent/AssetBundles/ClientData",
            "<ClientData IsObsolete=\"true\"><Bundles><string>dll/hotfix</string></Bundles></ClientData>");
        string before = File.ReadAllText(path);

        // With false, a stored obsolete record is replaced by a fresh one in memory; with true,
        // the stored one is returned as it is. Neither call touches the file.
        ClientData fresh = ClientData.GetOrCreate(false);
        ClientData stored = ClientData.GetOrCreate(true);

        Assert.False(fresh.IsObsolete);
        Assert.Empty(fresh.Bundles);
        Assert.True(stored.IsObsolete);
        Assert.Equal(["dll/hotfix"], stored.Bundles);
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void UpdateAndDeleteCompareOrdinallyAndDeleteTakesTheFirstMatch()
    {
        // The duplicate "a" comes from a document because UpdateBundle does not add a listed name
        // again. From a, b, a the first update changes nothing, "A" is appended as a different
        // name, and the delete removes the leading "a", leaving b, a, A. Deleting an unlisted name
        // has no effect.
        ClientData record = Read("<ClientData><Bundles><string>a</string><string>b</string><string>a</string></Bundles></ClientData>")!;

        record.UpdateBundle("a");
        record.UpdateBundle("A");
        record.DeleteBundle("a");
        record.DeleteBundle("missing");

        Assert.Equal(["b", "a", "A"], record.Bundles);
    }

    [Fact]
    public void BundlesListIsTheSameObjectForTheRecordsLife()
    {
        ClientData record = new();
        List<string> list = record.Bundles;

        record.UpdateBundle("x");

        // Code that holds on to the list sees later updates, so an update must change the list in
        // place and not replace it.
        Assert.Same(list, record.Bundles);
    }
}
