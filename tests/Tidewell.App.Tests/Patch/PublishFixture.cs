/*
 * Sets up the folders and signing key a publish needs, and offers helpers that fill the bundles
 * folder. Construction creates the key file and points the process-wide key variable at it, so
 * code that loads the default signing key finds this one. Tests then add bundles with WriteFile or
 * WriteHotFixBundle before publishing. Dispose restores the variable and deletes everything under
 * Root.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Tidewell.Shell;

namespace Tidewell.App.Tests.Patch;

/// <summary>A temporary bundles folder, output folder and signing key (named by TIDEWELL_SIGNING_KEY).</summary>
public sealed class PublishFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the value before it is
    /// overwritten.
    /// </summary>
    private readonly string? savedKeyVariable = Environment.GetEnvironmentVariable(SigningKeyStore.KeyPathVariable);

    public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-publish-").FullName;
    public string Bundles => Path.Combine(Root, "bundles");
    public string Out => Path.Combine(Root, "out");
    public string KeyPath => Path.Combine(Root, "key.pem");
    /// <summary>
    /// Random bytes and not a loadable assembly: enough for tests that compare or sign the content.
    /// </summary>
    public byte[] HotFixDll { get; } = RandomNumberGenerator.GetBytes(300);

    public PublishFixture()
    {
        // The output folder is not created here; publishing has to do that itself.
        Directory.CreateDirectory(Bundles);
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, KeyPath);
    }

    public string PublicKeyPem()
    {
        using HotFixSigner signer = HotFixSigner.FromPem(File.ReadAllText(KeyPath));
        return signer.ExportPublicKeyPem();
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can change a bundle
    /// between two publishes.
    /// </summary>
    public void WriteFile(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Bundles, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Builds the module bundle as a zip with the module and its symbols, still unsigned. Call it
    /// once per fixture: create mode throws when the file is already there.
    /// </summary>
    public void WriteHotFixBundle()
    {
        string path = Path.Combine(Bundles, "dll", "hotfix");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // The symbols are the two bytes 7, 7; the signature test passes the same pair to Verify,
        // so the two must change together.
        foreach ((string name, byte[] bytes) in new[] { ("hotfix.dll", HotFixDll), ("hotfix.pdb", new byte[] { 7, 7 }) })
        {
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
    }

    public void Dispose()
    {
        // Setting a null value removes the variable, which is right when none was set before.
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, savedKeyVariable);
        Directory.Delete(Root, recursive: true);
    }
}
