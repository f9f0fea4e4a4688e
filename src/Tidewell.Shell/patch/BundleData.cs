using System.Xml.Serialization;

namespace Tidewell.Shell;

/// <summary>One asset bundle as published in a build.</summary>
public class BundleData
{
    [XmlAttribute] public string? Name { get; set; }
    [XmlAttribute] public string? Hash { get; set; }
    [XmlAttribute] public long Size { get; set; }
    [XmlAttribute] public int Version { get; set; }

    /// <summary>A copy of Name, Hash and Size; the copy's Version stays 0.</summary>
    public BundleData Clone() => new() { Name = Name, Hash = Hash, Size = Size };
}
