using System.Xml.Serialization;

namespace Tidewell.Shell;

/// <summary>One distribution channel of a deployment.</summary>
public class ChannelData
{
    /// <summary>Host of the local development patch server; port and path of the default URL are fixed.</summary>
    public const string DevServerHost = "127.0.0.1";
    public const int DevServerPort = 8000;
    public const string DefaultURL = "http://" + DevServerHost + ":8000/AssetBundles";

    [XmlAttribute] public string? Name { get; set; }
    [XmlAttribute] public string? URL { get; set; } = ChannelSettings.DefaultURL;
    [XmlAttribute] public string? Build { get; set; }
    [XmlAttribute] public int Version { get; set; }
    [XmlAttribute] public bool Foldout { get; set; } = true;

    /// <summary>Editing state of the deployment list; lives only while the list is shown.</summary>
    [XmlIgnore] public bool IsEdit { get; set; }
}
