using Tidewell.Shell;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>A temporary install: its streaming assets hold a build folder's files, its persistent data starts empty.</summary>
public sealed class InstallFolders : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("tidewell-install-").FullName;
    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "StreamingAssets");
    public string PersistentBundles => Path.Combine(Persistent, OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME);

    public InstallFolders(string shippedBuild)
    {
        Directory.CreateDirectory(Persistent);
        PatchBuilds.CopyFolder(shippedBuild, Path.Combine(Streaming, OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME));
    }

    /// <summary>Every file under the persistent data folder with its bytes, by relative path.</summary>
    public SortedDictionary<string, byte[]> PersistentFiles()
    {
        SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Persistent, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(Persistent, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    /// <summary>The persistent files the game reads: everything but the staging folder of unfinished updates.</summary>
    public SortedDictionary<string, byte[]> InstalledFiles()
    {
        SortedDictionary<string, byte[]> files = PersistentFiles();
        foreach (string key in files.Keys.Where(k => k.StartsWith("PatchStaging/", StringComparison.Ordinal)).ToList()) files.Remove(key);
        return files;
    }

    /// <summary>The staged bundle files, by name (their SHA-256 and ".part").</summary>
    public SortedDictionary<string, byte[]> StagedFiles() =>
        new(PersistentFiles().Where(kv => kv.Key.StartsWith("PatchStaging/", StringComparison.Ordinal))
            .ToDictionary(kv => kv.Key["PatchStaging/".Length..], kv => kv.Value), StringComparer.Ordinal);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
