using System.Xml;

namespace Tidewell.Shell;

/// <summary>
/// The reading rules shared by the record documents: names compared case-sensitively, unknown attributes and
/// elements skipped, namespace declarations and whitespace accepted, anything ill-formed fatal.
/// </summary>
internal static class RecordXml
{
    public const string SchemaInstanceNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>Moves to the root element and checks its name.</summary>
    public static void EnterRoot(XmlReader reader, string name)
    {
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != name)
            throw new FormatException($"The document's root is '{reader.LocalName}', not '{name}'.");
    }

    /// <summary>Reads on past the root, so that trailing junk fails the read as the XML rules require.</summary>
    public static void FinishDocument(XmlReader reader)
    {
        while (reader.Read())
        {
        }
    }

    /// <summary>
    /// Calls <paramref name="readChild"/> on each child element of the current element, which must consume it
    /// whole; text, comments and whitespace between children are passed over. Leaves the reader after the element.
    /// </summary>
    public static void ForEachChild(XmlReader reader, Action<XmlReader> readChild)
    {
        reader.MoveToElement();
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (true)
        {
            switch (reader.MoveToContent())
            {
                case XmlNodeType.EndElement:
                    reader.Read();
                    return;
                case XmlNodeType.Element:
                    readChild(reader);
                    break;
                case XmlNodeType.None:
                    throw new XmlException("The document ends inside an element.");
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    /// <summary>True for an attribute of the record's own (no namespace): not a declaration, not xsi:*.</summary>
    public static bool IsRecordAttribute(XmlReader reader) => reader.NamespaceURI.Length == 0;

    /// <summary>An item written as xsi:nil="true" stands for a null entry.</summary>
    public static bool IsNil(XmlReader reader)
    {
        string? nil = reader.GetAttribute("nil", SchemaInstanceNamespace);
        return nil is not null && XmlConvert.ToBoolean(nil);
    }

    public static void WriteNilElement(XmlWriter writer, string name)
    {
        writer.WriteStartElement(name);
        writer.WriteAttributeString("xsi", "nil", SchemaInstanceNamespace, "true");
        writer.WriteEndElement();
    }

    public static void WriteOptionalAttribute(XmlWriter writer, string name, string? value)
    {
        if (value is not null)
            writer.WriteAttributeString(name, value);
    }
}
