namespace Tidewell.Shell.Tests.Signing;

public sealed class SigningKeyStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidewell-keys-" + Guid.NewGuid().ToString("N"));
    private readonly string? savedVariable = Environment.GetEnvironmentVariable(SigningKeyStore.KeyPathVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, savedVariable);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void FirstUseMakesAPrivateKeyFileAndLaterUsesReadTheSameKey()
    {
        string path = folder + "/config/tidewell/hotfix-signing.pem";

        string made = SigningKeyStore.LoadOrCreateAt(path);
        string again = SigningKeyStore.LoadOrCreateAt(path);

        Assert.Equal(made, again);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", made);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        using HotFixSigner signer = HotFixSigner.FromPem(made);
        Assert.True(HotFixSignature.Verify([1, 2, 3], [4], signer.Sign([1, 2, 3], [4]), signer.ExportPublicKeyPem()));
    }

    [Fact]
    public void VariableNamesTheKeyFileAndAMissingOneIsAnError()
    {
        string path = folder + "/given.pem";
        string pem = SigningKeyStore.LoadOrCreateAt(path);

        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, path);
        Assert.Equal(pem, SigningKeyStore.LoadOrCreatePrivateKeyPem());

        Environment.SetEnvironmentVariable(SigningKeyStore.KeyPathVariable, folder + "/missing.pem");
        Assert.Throws<FileNotFoundException>(() => SigningKeyStore.LoadOrCreatePrivateKeyPem());
        Assert.False(File.Exists(folder + "/missing.pem"));
    }
}
