using System.Xml.Serialization;

namespace Tidewell.Shell;

/// <summary>The bundle list of one published build.</summary>
public partial class PatchData
{
    [XmlAttribute] public string? Build { get; set; }
    [XmlAttribute] public string? Hash { get; set; }

    [XmlArray("Bundles"), XmlArrayItem("Bundle")]
    public List<BundleData>? Bundles { get; set; }

    /// <summary>The record in the file at <paramref name="path"/>, or null when it can't be read.</summary>
    public static PatchData? LoadAtPath(string path) => RecordFile.Load(path, PatchDataXml.Read);

    /// <summary>Reads one document by the record rules; throws on anything they reject (for in-memory bodies).</summary>
    internal static PatchData ReadFrom(Stream stream) => RecordFile.Read(stream, PatchDataXml.Read);

    internal void WriteTo(Stream stream) => RecordFile.Write(stream, this, PatchDataXml.Write);

    /// <summary>Writes the record to <paramref name="path"/>; its folder must exist already.</summary>
    public void Save(string path) => RecordFile.Save(path, this, PatchDataXml.Write);

    public void SaveToPersistent() => Save(OstrandUtility.GetPersistentPatchDataPath());

    public void SaveToStreamingAssets() => Save(OstrandUtility.GetStreamingAssetsPatchDataPath());
}
