using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>Reads portable PDBs: the source document and line of an IL offset in a method.</summary>
public class DebugSymbolReader
{
    /// <summary>Reads the whole symbol stream; the returned table maps method IL offsets to source lines.</summary>
    public virtual ModuleSymbols Read(Stream symbols)
    {
        using var copy = new MemoryStream();
        symbols.CopyTo(copy);
        var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(copy.ToArray()));
        return new ModuleSymbols(provider);
    }
}

/// <summary>The sequence points of one module's methods.</summary>
public sealed class ModuleSymbols
{
    private readonly MetadataReaderProvider provider;
    private readonly MetadataReader reader;

    internal ModuleSymbols(MetadataReaderProvider provider)
    {
        this.provider = provider;
        reader = provider.GetMetadataReader();
    }

    /// <summary>The source file and line of the last visible sequence point at or before <paramref name="ilOffset"/>.</summary>
    public bool TryGetLine(MethodDefinitionHandle method, int ilOffset, out string file, out int line)
    {
        file = "";
        line = 0;
        if (method.IsNil || MetadataTokens.GetRowNumber(method) > reader.MethodDebugInformation.Count) return false;
        var info = reader.GetMethodDebugInformation(method.ToDebugInformationHandle());
        bool found = false;
        foreach (var sp in info.GetSequencePoints())
        {
            if (sp.Offset > ilOffset) break;
            if (sp.IsHidden) continue;
            file = reader.GetString(reader.GetDocument(sp.Document).Name);
            line = sp.StartLine;
            found = true;
        }
        return found;
    }

    internal MetadataReaderProvider Provider => provider;
}
