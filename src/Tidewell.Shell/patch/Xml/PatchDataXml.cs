/*
 * Converts a PatchData record to and from XML. Read takes the root's attributes first, then passes
 * each child of Bundles to ReadBundle, which fills one list in document order; Write emits the
 * same shape. Null and empty values are written differently, so they stay distinct across a round
 * trip.
 */
using System.Globalization;
using System.Xml;

namespace Tidewell.Shell;

/// <summary>The PatchData document: root attributes Build and Hash, then Bundles with one Bundle per entry.</summary>
internal static class PatchDataXml
{
    private const string BundleElement = "Bundle";

    public static PatchData Read(XmlReader reader)
    {
        RecordXml.EnterRoot(reader, nameof(PatchData));
        PatchData record = new();
        while (reader.MoveToNextAttribute())
        {
            if (!RecordXml.IsRecordAttribute(reader))
                continue;
            switch (reader.LocalName)
            {
                case nameof(PatchData.Build): record.Build = reader.Value; break;
                case nameof(PatchData.Hash): record.Hash = reader.Value; break;
            }
        }
        RecordXml.ForEachChild(reader, child =>
        {
            if (child.LocalName != nameof(PatchData.Bundles))
            {
                child.Skip();
                return;
            }
            // Created only once a Bundles element is met, so a document without one leaves the
            // list null and an empty element gives an empty list. A repeated element adds to the
            // list already there.
            List<BundleData> bundles = record.Bundles ??= new List<BundleData>();
            RecordXml.ForEachChild(child, item => ReadBundle(item, bundles));
        });
        RecordXml.FinishDocument(reader);
        return record;
    }

    private static void ReadBundle(XmlReader item, List<BundleData> bundles)
    {
        if (item.LocalName != BundleElement)
        {
            item.Skip();
            return;
        }
        if (RecordXml.IsNil(item))
        {
            bundles.Add(null!);
            item.Skip();
            return;
        }
        BundleData bundle = new();
        while (item.MoveToNextAttribute())
        {
            if (!RecordXml.IsRecordAttribute(item))
                continue;
            switch (item.LocalName)
            {
                case nameof(BundleData.Name): bundle.Name = item.Value; break;
                case nameof(BundleData.Hash): bundle.Hash = item.Value; break;
                // A number that doesn't parse or fit fails the whole read: a Version of 2147483648
                // is one past the int range, so LoadAtPath gives null and ReadFrom throws. A
                // missing attribute leaves the property's default.
                case nameof(BundleData.Size): bundle.Size = XmlConvert.ToInt64(item.Value); break;
                case nameof(BundleData.Version): bundle.Version = XmlConvert.ToInt32(item.Value); break;
            }
        }
        // Goes back from the last attribute to the Bundle itself, then passes over it whole,
        // content included, which leaves the reader where ForEachChild expects it.
        item.MoveToElement();
        item.Skip();
        bundles.Add(bundle);
    }

    public static void Write(XmlWriter writer, PatchData record)
    {
        writer.WriteStartDocument();
        writer.WriteStartElement(nameof(PatchData));
        RecordXml.WriteOptionalAttribute(writer, nameof(PatchData.Build), record.Build);
        RecordXml.WriteOptionalAttribute(writer, nameof(PatchData.Hash), record.Hash);
        // A null list writes no Bundles element, an empty one writes an empty element.
        if (record.Bundles is not null)
        {
            writer.WriteStartElement(nameof(PatchData.Bundles));
            foreach (BundleData bundle in record.Bundles)
            {
                if (bundle is null)
                {
                    RecordXml.WriteNilElement(writer, BundleElement);
                    continue;
                }
                writer.WriteStartElement(BundleElement);
                // A null Name or Hash leaves its attribute out, while an empty text is still
                // written.
                RecordXml.WriteOptionalAttribute(writer, nameof(BundleData.Name), bundle.Name);
                RecordXml.WriteOptionalAttribute(writer, nameof(BundleData.Hash), bundle.Hash);
                // Invariant digits and sign, because XmlConvert parses them back without regard to
                // the machine's culture.
                writer.WriteAttributeString(nameof(BundleData.Size), bundle.Size.ToString(CultureInfo.InvariantCulture));
                writer.WriteAttributeString(nameof(BundleData.Version), bundle.Version.ToString(CultureInfo.InvariantCulture));
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
        }
        writer.WriteEndElement();
        writer.WriteEndDocument();
    }
}
