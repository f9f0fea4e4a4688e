using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch;

/// <summary>A fresh persistent data folder and streaming assets folder per test, removed afterwards.</summary>
public sealed class PatchFolders : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tidewell-patch-" + Guid.NewGuid().ToString("N"));
    public string Persistent => Root + "/persistent";
    public string Streaming => Root + "/streaming";

    public PatchFolders()
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        DataFolders.PersistentData = Persistent;
        DataFolders.StreamingAssets = Streaming;
    }

    /// <summary>Writes a file, making its folder, and returns its path.</summary>
    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        DataFolders.Reset();
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
