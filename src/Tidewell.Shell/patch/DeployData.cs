using System.Xml.Serialization;

namespace Tidewell.Shell;

/// <summary>The channels of a deployment, in document order.</summary>
public class DeployData
{
    [XmlArray("Channels"), XmlArrayItem("Channel")]
    public List<ChannelData>? Channels { get; set; }
}
