/*
 * Checks that archives made by AssetBundleWriter can be read back through AssetBundle, and that
 * damaged input yields null instead of an exception. WriteGoodBundle puts a two-entry archive into
 * the test's own TempFolder, and the tests load that file or byte arrays built in memory. The
 * engine loop is static state, so the constructor and Dispose both reset it, which keeps loaded
 * objects from leaking between tests. Dispose resets it before deleting the folder.
 */
using System.IO.Compression;
using System.Text;

namespace Tidewell.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// The cast wraps at 256, so i = 36 gives 252 and i = 37 gives 3; the data holds zeros and high
    /// bytes that any text conversion would damage.
    /// </summary>
    private static readonly byte[] Module = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public AssetBundleTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        temp.Dispose();
    }

    private string WriteGoodBundle(string name = "hotfix")
    {
        string path = temp.File(name);
        AssetBundleWriter.Write(path, new[]
        {
            ("hotfix.dll", Module),
            ("notes.txt", Encoding.UTF8.GetBytes("找到了 dll\nline two")),
        });
        return path;
    }

    [Fact]
    public void GoodBundleGivesItsAssetsByName()
    {
        AssetBundle? bundle = AssetBundle.LoadFromFile(WriteGoodBundle());

        Assert.NotNull(bundle);
        Assert.Equal(new[] { "hotfix.dll", "notes.txt" }, bundle.GetAllAssetNames());
        TextAsset dll = bundle.LoadTextAsset("hotfix.dll")!;
        Assert.Equal(Module, dll.bytes);
        Assert.Equal("hotfix.dll", dll.name);
        Assert.Equal("找到了 dll\nline two", bundle.LoadAsset<TextAsset>("notes.txt")!.text);
        // A second load by the same name must return the instance already loaded, not an equal
        // copy.
        Assert.Same(dll, bundle.LoadTextAsset("hotfix.dll"));
    }

    [Fact]
    public void MissingAssetOrWrongKindGivesNull()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(WriteGoodBundle())!;

        Assert.Null(bundle.LoadTextAsset("hotfix.pdb"));
        // Names match by exact case.
        Assert.Null(bundle.LoadTextAsset("HOTFIX.DLL"));
        Assert.Null(bundle.LoadAsset<SceneObject>("hotfix.dll"));
    }

    public enum BadFile { Missing, Empty, Garbage, Truncated, CorruptedEntry, WrongDeclaredSize, Folder, EmptyPath }

    [Theory]
    [InlineData(BadFile.Missing)]
    [InlineData(BadFile.Empty)]
    [InlineData(BadFile.Garbage)]
    [InlineData(BadFile.Truncated)]
    [InlineData(BadFile.CorruptedEntry)]
    [InlineData(BadFile.WrongDeclaredSize)]
    [InlineData(BadFile.Folder)]
    [InlineData(BadFile.EmptyPath)]
    public void BadFilesGiveNoBundle(BadFile kind)
    {
        string path = temp.File("bundle");
        // The repeated x makes the entry compress well, and its true unpacked size is 4004 bytes.
        // Missing has no case below, so nothing is written for it.
        byte[] good = AssetBundleWriter.ToBytes(new[] { ("a.txt", Encoding.ASCII.GetBytes(new string('x', 4000) + "tail")) });
        switch (kind)
        {
            case BadFile.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Starts with the zip entry signature, so a check of the first four bytes alone would
            // let it through.
            case BadFile.Garbage: File.WriteAllBytes(path, Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not a zip file")); break;
            case BadFile.Truncated: File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case BadFile.CorruptedEntry:
                // A zip entry header takes 30 bytes and the name a.txt 5 more, so without an extra
                // field the data starts at offset 35.
                good[40] ^= 0xFF; // inside the compressed data; the directory at the end stays intact
                File.WriteAllBytes(path, good);
                break;
            case BadFile.WrongDeclaredSize:
                // Finds the central directory record, which holds the unpacked size at offset 24;
                // claiming 10 instead of 4004 must make the load fail.
                int central = good.AsSpan().IndexOf("PK\u0001\u0002"u8);
                BitConverter.TryWriteBytes(good.AsSpan(central + 24, 4), 10); // the unpacked size the directory claims
                File.WriteAllBytes(path, good);
                break;
            case BadFile.Folder: Directory.CreateDirectory(path); break;
            case BadFile.EmptyPath: path = ""; break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void OpenBundleDoesNotHoldItsFile()
    {
        string path = WriteGoodBundle();
        AssetBundle? bundle = AssetBundle.LoadFromFile(path);

        // FileShare.None makes this open fail if the bundle still holds a handle. The load after
        // the delete then shows that the content no longer depends on the file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        File.Delete(path);
        Assert.NotNull(bundle!.LoadTextAsset("hotfix.dll"));
    }

    [Fact]
    public void UnloadWithTrueReleasesEveryLoadedAsset()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(WriteGoodBundle())!;
        TextAsset dll = bundle.LoadTextAsset("hotfix.dll")!;

        bundle.Unload(true);

        // The reference itself is still set; the type's own == operator reports a released object
        // as null, which Assert.Null would not see.
        Assert.True(dll == null);
        Assert.Throws<InvalidOperationException>(() => dll!.bytes);
        Assert.True(bundle == null);
        Assert.Null(bundle!.LoadTextAsset("notes.txt"));
        Assert.Empty(bundle.GetAllAssetNames());
        // A repeated Unload must be harmless.
        bundle.Unload(true);
    }

    [Fact]
    public void UnloadWithFalseKeepsLoadedAssetsUsable()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(WriteGoodBundle())!;
        TextAsset dll = bundle.LoadTextAsset("hotfix.dll")!;

        bundle.Unload(false);

        Assert.False(dll == null);
        Assert.Equal(Module, dll.bytes);
        // The bundle stops serving even the asset that it loaded earlier and that is still usable.
        Assert.Null(bundle.LoadTextAsset("hotfix.dll"));
    }

    [Fact]
    public void WriterIsDeterministicAndRefusesAmbiguousNames()
    {
        var a = ("b/second.bin", new byte[] { 1, 2, 3 });
        var b = ("a.txt", Encoding.UTF8.GetBytes("first"));

        // The same entries in opposite order must give identical bytes, so the writer has to sort
        // by name.
        byte[] once = AssetBundleWriter.ToBytes(new[] { a, b });
        byte[] again = AssetBundleWriter.ToBytes(new[] { b, a });

        Assert.Equal(once, again);
        // 1980-01-01 is the earliest date a zip entry can store; a fixed stamp keeps the clock out
        // of the bytes.
        using (var zip = new ZipArchive(new MemoryStream(once)))
            Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        Assert.Equal(new[] { "a.txt", "b/second.bin" }, AssetBundle.LoadFromMemory(once)!.GetAllAssetNames());
        Assert.Throws<ArgumentException>(() => AssetBundleWriter.ToBytes(new[] { a, a }));
        Assert.Throws<ArgumentException>(() => AssetBundleWriter.ToBytes(new[] { ("", new byte[1]) }));
    }
}
