/*
 * Converts a ClientData record to and from XML. Read takes one forward-only reader from the root's
 * attributes through its children to the document's end, with ReadName adding each string element
 * to the list. Write emits the same shape, so the order of names and null entries survive a round
 * trip.
 */
using System.Xml;

namespace Tidewell.Shell;

/// <summary>The ClientData document: root attribute IsObsolete, then Bundles with one string per name.</summary>
internal static class ClientDataXml
{
    public static ClientData Read(XmlReader reader)
    {
        RecordXml.EnterRoot(reader, nameof(ClientData));
        ClientData record = new();
        while (reader.MoveToNextAttribute())
        {
            if (RecordXml.IsRecordAttribute(reader) && reader.LocalName == nameof(ClientData.IsObsolete))
                record.IsObsolete = XmlConvert.ToBoolean(reader.Value);
        }
        // ForEachChild steps back from the attributes to the root by itself. A repeated Bundles
        // element adds to the same list.
        RecordXml.ForEachChild(reader, child =>
        {
            if (child.LocalName == nameof(ClientData.Bundles))
                RecordXml.ForEachChild(child, item => ReadName(item, record.Bundles));
            else
                child.Skip();
        });
        RecordXml.FinishDocument(reader);
        return record;
    }

    private static void ReadName(XmlReader item, List<string> names)
    {
        if (item.LocalName != "string")
        {
            item.Skip();
            return;
        }
        // A nil item keeps its place as a null entry, while an empty string element gives an empty
        // name.
        if (RecordXml.IsNil(item))
        {
            names.Add(null!);
            item.Skip();
            return;
        }
        // Consumes the element through its end tag, as ForEachChild requires; a nested element
        // makes it throw.
        names.Add(item.ReadElementContentAsString());
    }

    public static void Write(XmlWriter writer, ClientData record)
    {
        writer.WriteStartDocument();
        writer.WriteStartElement(nameof(ClientData));
        writer.WriteAttributeString(nameof(ClientData.IsObsolete), XmlConvert.ToString(record.IsObsolete));
        writer.WriteStartElement(nameof(ClientData.Bundles));
        foreach (string name in record.Bundles)
        {
            if (name is null)
                RecordXml.WriteNilElement(writer, "string");
            else
                writer.WriteElementString("string", name);
        }
        writer.WriteEndElement();
        writer.WriteEndElement();
        writer.WriteEndDocument();
    }
}
