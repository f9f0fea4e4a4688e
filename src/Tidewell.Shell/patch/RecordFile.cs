using System.Text;
using System.Xml;

namespace Tidewell.Shell;

/// <summary>Reading and writing a record's XML file.</summary>
internal static class RecordFile
{
    private static readonly XmlReaderSettings readerSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    private static readonly XmlWriterSettings writerSettings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = true,
        // Entities keep CR, LF and tabs in names exactly; readers would otherwise normalise them away.
        NewLineHandling = NewLineHandling.Entitize,
        CloseOutput = false,
    };

    /// <summary>Any failure (no file, bad XML, a value that doesn't parse) gives null, silently.</summary>
    public static T? Load<T>(string path, Func<XmlReader, T> read) where T : class
    {
        try
        {
            using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(stream, read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Reads one document from a stream; throws on anything the record rules reject.</summary>
    public static T Read<T>(Stream stream, Func<XmlReader, T> read)
    {
        using XmlReader reader = XmlReader.Create(stream, readerSettings);
        return read(reader);
    }

    /// <summary>Replaces the file atomically; errors reach the caller and leave the old file whole.</summary>
    public static void Save<T>(string path, T record, Action<XmlWriter, T> write) =>
        AtomicFile.Replace(path, stream => Write(stream, record, write));

    /// <summary>Writes one document to a stream, leaving the stream open.</summary>
    public static void Write<T>(Stream stream, T record, Action<XmlWriter, T> write)
    {
        using XmlWriter writer = XmlWriter.Create(stream, writerSettings);
        write(writer, record);
    }
}
