namespace Tidewell.Engine;

/// <summary>
/// A zip file of named assets (the asset name is the entry name, e.g. "hotfix.dll"). Opening reads and checks
/// the whole file at once and keeps the unpacked assets in memory, so no file stays open afterwards and a damaged
/// file is known before anything is loaded from it.
/// After <see cref="Unload"/> the bundle compares equal to null and every load from it gives null.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private Dictionary<string, byte[]>? assets;
    private readonly Dictionary<string, TextAsset> loaded = new(StringComparer.Ordinal);

    private AssetBundle(string name, Dictionary<string, byte[]> assets)
    {
        this.name = name;
        this.assets = assets;
    }

    /// <summary>The file name the bundle was opened from; empty for a bundle made from memory.</summary>
    public string name { get; }

    /// <summary>
    /// Opens the bundle at <paramref name="path"/>; null when the path is missing, a folder, unreadable,
    /// or the file is empty or damaged. Never throws for a bad file.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] archive;
        try { archive = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return Open(Path.GetFileName(path), archive);
    }

    /// <summary>Opens a bundle from its zip bytes; null when they are empty or damaged.</summary>
    public static AssetBundle? LoadFromMemory(byte[] archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        return Open("", archive);
    }

    private static AssetBundle? Open(string name, byte[] archive)
    {
        if (archive.Length == 0) return null;
        Dictionary<string, byte[]>? assets = BundleArchive.Read(archive);
        return assets is null ? null : new AssetBundle(name, assets);
    }

    public bool Contains(string assetName) => assets?.ContainsKey(assetName) ?? false;

    /// <summary>The names of the bundle's assets in ordinal order; none after unloading.</summary>
    public string[] GetAllAssetNames() =>
        assets is null ? Array.Empty<string>() : assets.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The asset as a text asset, or null when the bundle has no such asset or has been unloaded.
    /// Loading one name twice gives the same object.
    /// </summary>
    public TextAsset? LoadTextAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (assets is null) return null;
        if (loaded.TryGetValue(assetName, out TextAsset? known)) return known;
        if (!assets.TryGetValue(assetName, out byte[]? bytes)) return null;
        var asset = new TextAsset(assetName, bytes);
        loaded.Add(assetName, asset);
        return asset;
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or null when absent or not of that kind (every asset is a text asset).</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadTextAsset(assetName) as T;

    public EngineObject? LoadAsset(string assetName) => LoadTextAsset(assetName);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> true every text asset loaded from it is
    /// released as well (it compares equal to null and its bytes are gone); with false they stay usable.
    /// Unloading twice does nothing more.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (assets is null) return;
        assets = null;
        if (unloadAllLoadedObjects)
        {
            foreach (TextAsset asset in loaded.Values) asset.Release();
        }
        loaded.Clear();
        IsDestroyed = true;
    }

    public override string ToString() => name;
}
