using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>An inspector label for enumeration fields; it is the engine's header label under another name.</summary>
public class EnumLabelAttribute : HeaderAttribute
{
    public EnumLabelAttribute(string header) : base(header) { }
}
