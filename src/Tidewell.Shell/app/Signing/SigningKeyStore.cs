using System.Security.Cryptography;

namespace Tidewell.Shell;

/// <summary>
/// Where the hot-fix signing key lives: the PEM file named by TIDEWELL_SIGNING_KEY, or else the user's
/// config folder (…/tidewell/hotfix-signing.pem), made with a new key on first use and readable by its owner only.
/// </summary>
public static class SigningKeyStore
{
    public const string KeyPathVariable = "TIDEWELL_SIGNING_KEY";
    public const string DefaultKeyFileName = "hotfix-signing.pem";

    public static string DefaultKeyPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "tidewell", DefaultKeyFileName);

    public static string LoadOrCreatePrivateKeyPem()
    {
        string? named = Environment.GetEnvironmentVariable(KeyPathVariable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            // A named key that is missing is a set-up mistake; making a fresh one would sign with a key nobody ships.
            if (!File.Exists(named))
                throw new FileNotFoundException($"{KeyPathVariable} names '{named}', which does not exist.", named);
            return File.ReadAllText(named);
        }
        return LoadOrCreateAt(DefaultKeyPath);
    }

    /// <summary>The key in the file at <paramref name="path"/>; a new P-256 key is written there first if there is none.</summary>
    public static string LoadOrCreateAt(string path)
    {
        if (File.Exists(path))
            return File.ReadAllText(path);

        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        FileStreamOptions options = new() { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using StreamWriter writer = new(new FileStream(path, options));
            writer.Write(pem);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the key first: use that one, so both sign alike.
            return File.ReadAllText(path);
        }
        return pem;
    }
}
