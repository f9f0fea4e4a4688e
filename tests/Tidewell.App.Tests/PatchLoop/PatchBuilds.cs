/*
 * Publishes two signed builds into a temporary folder when constructed, and offers the helpers
 * that tests use to hash, copy and write bundle files. Each build is first written as loose
 * bundles under Root and then handed to PatchPublisher, which puts it under Out. Tests share one
 * instance as a class fixture, so a test that needs a damaged build takes CopyOf and leaves Build1
 * and Build2 alone.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// Two published builds of one game: build 1 (version 1) and build 2 (version 2), where build 2 changes "ui/main"
/// and carries a larger hot-fix module. Each is a full build folder, OUT/Full/N, signed with a key of its own.
/// </summary>
public sealed class PatchBuilds : IDisposable
{
    public const string HotFix = "dll/hotfix";
    public static readonly string[] Names = [HotFix, "heroes/knight", "ui/main"];

    public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-builds-").FullName;
    public string Out => Path.Combine(Root, "out");
    public string Build1 => OstrandUtility.GetOutputFullPath(Out, 1);
    public string Build2 => OstrandUtility.GetOutputFullPath(Out, 2);
    /// <summary>
    /// Private key made anew for each instance; both builds are signed with it.
    /// </summary>
    public string KeyPem { get; }

    public PatchBuilds()
    {
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            KeyPem = key.ExportPkcs8PrivateKeyPem();
        // The same bytes go into both builds, so "heroes/knight" keeps its hash and an update from
        // build 1 to 2 consists of the other two bundles.
        byte[] knight = RandomNumberGenerator.GetBytes(20_000);
        Publish("b1", 1, RandomNumberGenerator.GetBytes(3_000), knight, RandomNumberGenerator.GetBytes(5_000));
        Publish("b2", 2, RandomNumberGenerator.GetBytes(9_000), knight, RandomNumberGenerator.GetBytes(6_000));
    }

    private void Publish(string build, int version, byte[] module, byte[] knight, byte[] ui)
    {
        string bundles = Path.Combine(Root, "bundles-" + build);
        Write(bundles, "heroes/knight", knight);
        Write(bundles, "ui/main", ui);
        WriteHotFixBundle(Path.Combine(bundles, "dll", "hotfix"), module);
        PatchPublisher.Publish(bundles, build, version, Out, () => HotFixSigner.FromPem(KeyPem));
    }

    /// <summary>The SHA-256 of a served bundle, lower-case hex (its staging file's name).</summary>
    public static string Hash(string build, string name) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(build, name))));

    public static void Write(string folder, string name, byte[] bytes)
    {
        // A name may hold a slash: "ui/main" becomes the file main in a folder ui, which has to
        // exist before the write. An existing file is overwritten.
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The module is random bytes, not a loadable assembly. Entries are stored uncompressed, so the
    /// bundle's size follows the module's: 3,000 bytes in build 1, 9,000 in build 2, plus the zip's
    /// own records.
    /// </summary>
    private static void WriteHotFixBundle(string path, byte[] module)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string name, byte[] bytes) in new[] { ("hotfix.dll", module), ("hotfix.pdb", new byte[] { 1, 2, 3 }) })
        {
            using Stream s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            s.Write(bytes);
        }
    }

    /// <summary>A copy of a build folder that a test may spoil.</summary>
    public string CopyOf(string buildFolder, string name)
    {
        // The GUID keeps copies with the same name apart, as theory cases repeat it and CopyFolder
        // does not overwrite.
        string copy = Path.Combine(Root, "copies", name + "-" + Guid.NewGuid().ToString("N"));
        CopyFolder(buildFolder, copy);
        return copy;
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws when the target exists, so the destination must not already hold any of these
            // files.
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
