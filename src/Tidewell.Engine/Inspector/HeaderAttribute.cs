namespace Tidewell.Engine;

/// <summary>A label the editor's inspector draws above the field it marks.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = true)]
public class HeaderAttribute : Attribute
{
    public readonly string header;

    public HeaderAttribute(string header) => this.header = header;
}
