using System.Xml.Serialization;

namespace Tidewell.Shell;

/// <summary>The bundles installed on the device, outside the app package.</summary>
public class ClientData
{
    // Filled on first ask and never cleared: a bundle's path stays fixed for the life of this record.
    private Dictionary<string, string>? m_pathMap;

    [XmlAttribute] public bool IsObsolete { get; set; }

    /// <summary>Names of the bundles that have a copy in the persistent data folder, in insertion order.</summary>
    [XmlArray("Bundles"), XmlArrayItem("string")]
    public List<string> Bundles { get; } = new();

    /// <summary>The stored record, unless it is missing, unreadable or obsolete (and obsolete ones aren't allowed).</summary>
    public static ClientData GetOrCreate(bool allowObsolete)
    {
        ClientData? stored = LoadAtPath(OstrandUtility.GetPersistentClientDataPath());
        if (stored is not null && (allowObsolete || !stored.IsObsolete))
            return stored;
        return new ClientData();
    }

    /// <summary>The record in the file at <paramref name="path"/>, or null when it can't be read.</summary>
    public static ClientData? LoadAtPath(string path) => RecordFile.Load(path, ClientDataXml.Read);

    /// <summary>Adds the name unless it is listed already (ordinal comparison: case counts).</summary>
    public void UpdateBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Bundles.Contains(name))
            Bundles.Add(name);
    }

    public void DeleteBundle(string name)
    {
        int index = Bundles.FindIndex(n => string.Equals(n, name, StringComparison.Ordinal));
        if (index >= 0)
            Bundles.RemoveAt(index);
    }

    /// <summary>
    /// Where to read the bundle: the persistent copy when the record lists it, the shipped one otherwise.
    /// No file is looked at.
    /// </summary>
    public string GetAssetBundlePath(string bundleName)
    {
        m_pathMap ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (m_pathMap.TryGetValue(bundleName, out string? cached))
            return cached;

        string path = Bundles.Contains(bundleName)
            ? OstrandUtility.GetPersistentBundlePath(bundleName)
            : OstrandUtility.GetStreamingAssetsBundlePath(bundleName);
        m_pathMap.Add(bundleName, path);
        return path;
    }

    public void SaveToPersistent() => Save(OstrandUtility.GetPersistentClientDataPath());

    private void Save(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        RecordFile.Save(path, this, ClientDataXml.Write);
    }
}
