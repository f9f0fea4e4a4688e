using System.Security.Cryptography;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// Writes the full build of one version: every bundle file of a folder, copied under its bundle name, the
/// hot-fix bundle signed, and a "PatchData" listing each bundle's size and SHA-256. The build is assembled in a
/// staging folder and moved into place at the end, so a server never sees half a build.
/// </summary>
public static class PatchPublisher
{
    public const string HotFixBundleName = "dll/hotfix";

    /// <summary>Publishes into OUT/Full/N and returns the record written there as "PatchData".</summary>
    public static PatchData Publish(string bundlesFolder, string build, int version, string outputPlatformPath, Func<HotFixSigner> signer)
    {
        if (!Directory.Exists(bundlesFolder))
            throw new UsageException($"the bundles folder '{bundlesFolder}' does not exist");
        string source = Path.GetFullPath(bundlesFolder);
        string target = OstrandUtility.GetOutputFullPath(outputPlatformPath, version);
        string targetFull = Path.GetFullPath(target);
        if (IsInside(targetFull, source))
            throw new UsageException($"the output folder '{target}' lies inside the bundles folder '{bundlesFolder}'");
        if (Directory.Exists(targetFull) && Directory.EnumerateFileSystemEntries(targetFull).Any())
            throw new UsageException($"'{target}' already holds a build; a published version is never overwritten, publish a new version");

        List<string> names = FindBundles(source);
        string parent = Path.GetDirectoryName(targetFull)!;
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, "." + Path.GetFileName(targetFull) + ".staging-" + Path.GetRandomFileName());
        try
        {
            PatchData record = Assemble(source, staging, names, build, version, signer);
            if (Directory.Exists(targetFull))
                Directory.Delete(targetFull);
            Directory.Move(staging, targetFull);
            return record;
        }
        catch
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// Bundle names (relative paths with "/"), in ordinal order, of the files under the folder. Hidden files are
    /// not bundles; a file that can't be read fails the publish rather than going missing from the build.
    /// </summary>
    public static List<string> FindBundles(string folder)
    {
        List<string> names = new();
        foreach (string file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false }))
        {
            string name = Path.GetRelativePath(folder, file);
            if (Path.DirectorySeparatorChar != '/')
                name = name.Replace(Path.DirectorySeparatorChar, '/');
            if (IsNotABundle(name))
                continue;
            if (!BundleNames.IsSafe(name))
                throw new UsageException($"the file '{file}' cannot be published: its bundle name '{name}' is not a plain relative path");
            names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // The records and the public key may lie beside the bundles (a streaming assets "AssetBundles" folder); they are not bundles.
    private static bool IsNotABundle(string name) =>
        name is OstrandConst.PATCH_DATA_FILE_NAME or OstrandConst.CLIENT_DATA_FILE_NAME
        || Path.GetFileName(name) == HotFixSignature.PublicKeyFileName;

    private static PatchData Assemble(string source, string staging, List<string> names, string build, int version, Func<HotFixSigner> signer)
    {
        Directory.CreateDirectory(staging);
        List<BundleData> bundles = new(names.Count);
        foreach (string name in names)
        {
            string copy = Path.Combine(staging, name);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(Path.Combine(source, name), copy);
            if (name == HotFixBundleName)
            {
                using HotFixSigner s = signer();
                BundleSigning.SignBundleFile(copy, s);
            }
            bundles.Add(new BundleData { Name = name, Size = new FileInfo(copy).Length, Hash = HashFile(copy), Version = version });
        }
        PatchData record = new() { Build = build, Hash = BuildHash.Compute(bundles), Bundles = bundles };
        record.Save(Path.Combine(staging, OstrandConst.PATCH_DATA_FILE_NAME));
        return record;
    }

    public static string HashFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static bool IsInside(string path, string folder)
    {
        string relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }
}
