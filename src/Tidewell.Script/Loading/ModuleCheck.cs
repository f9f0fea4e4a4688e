using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewell.Script;

/// <summary>
/// Checks a whole module once, before anything of it is registered: the metadata rows the loader and the interpreter
/// follow, every signature and every method body. Everything later reads the module lazily and trusts what this
/// pass let through, so a damaged module is refused here with its first fault, not at some call much later.
/// Its loops over rows, signatures and bodies are compiled optimized at their first call: a module is checked once per
/// load, usually once per process, and tiered compilation would run that one check in unoptimized, profiling code.
/// </summary>
internal sealed partial class ModuleCheck
{
    private readonly PEReader pe;
    private readonly MetadataReader md;
    private readonly int[] rows = new int[64];
    private readonly int stringHeap;
    private readonly int blobHeap;
    private readonly bool sectionsApart;
    private readonly int[] typeArity;
    private readonly TypeDefinitionHandle[] methodOwner;
    // Per member reference: whether it is a field. Bodies look this up instead of decoding the signature again.
    private readonly bool[] memberIsField;
    // Where the check is, kept as a row and formatted only for a fault: a string per row would cost more than the check.
    private string whereKind = "the module";
    private int whereRow;
    private string Where => whereKind switch
    {
        "type" => "type " + TypeName(MetadataTokens.TypeDefinitionHandle(whereRow)),
        "method" => "method " + MethodName(MetadataTokens.MethodDefinitionHandle(whereRow)),
        "the module" => whereKind,
        _ => whereKind + " row " + whereRow,
    };

    private void At(string kind, int row)
    {
        whereKind = kind;
        whereRow = row;
    }

    private ModuleCheck(PEReader pe, MetadataReader md)
    {
        this.pe = pe;
        this.md = md;
        for (int t = 0; t < 64; t++)
            if (t <= (int)TableIndex.CustomDebugInformation) rows[t] = md.GetTableRowCount((TableIndex)t);
        stringHeap = md.GetHeapSize(HeapIndex.String);
        blobHeap = md.GetHeapSize(HeapIndex.Blob);
        sectionsApart = SectionsApart(pe);
        ownsRows = true;
        typeArity = Rent<int>(rows[(int)TableIndex.TypeDef] + 1);
        int methods = rows[(int)TableIndex.MethodDef] + 1;
        methodOwner = Rent<TypeDefinitionHandle>(methods);
        memberIsField = Rent<bool>(rows[(int)TableIndex.MemberRef] + 1);
        // Each distinct signature blob takes a few bytes of the heap: that bounds how many the maps will hold.
        methodSignatures = new OffsetMap(Math.Min(Math.Min(rows[(int)TableIndex.MemberRef] + methods + rows[(int)TableIndex.StandAloneSig], blobHeap / 3), 4096));
        localSignatures = new OffsetMap(Math.Min(Math.Min(rows[(int)TableIndex.StandAloneSig], blobHeap / 3), 4096));
    }

    /// <summary>A lane for checking bodies on another thread: the tables' facts shared, the walking state its own.</summary>
    private ModuleCheck(ModuleCheck shared)
    {
        pe = shared.pe;
        md = shared.md;
        rows = shared.rows;
        stringHeap = shared.stringHeap;
        blobHeap = shared.blobHeap;
        sectionsApart = shared.sectionsApart;
        typeArity = shared.typeArity;
        methodOwner = shared.methodOwner;
        memberIsField = shared.memberIsField;
        methodSignatures = new OffsetMap(64);
        localSignatures = new OffsetMap(16);
        PrepareBodies();
    }

    /// <summary>Throws <see cref="ScriptLoadException"/> naming the first fault found.</summary>
    public static void Run(PEReader pe, MetadataReader md)
    {
        var check = new ModuleCheck(pe, md);
        try
        {
            check.CheckAll();
        }
        catch (ScriptLoadException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The metadata reader's own refusals (a coded index with a bad tag, a blob past its heap) and anything else.
            throw new ScriptLoadException($"the module is damaged: {check.SafeWhere()}: {e.Message}", e);
        }
        finally
        {
            check.ReturnScratch();
        }
    }

    private ScriptLoadException Fault(string what) => new($"the module is damaged: {SafeWhere()}: {what}");

    private string SafeWhere()
    {
        try
        {
            return Where;
        }
        catch (Exception)
        {
            return whereKind + " row " + whereRow;
        }
    }

    private void CheckAll()
    {
        CheckTypeDefinitions();
        CheckTypeReferences();
        CheckAssemblyReferences();
        CheckTypeSpecifications();
        CheckMemberReferences();
        CheckMethodSpecifications();
        // Everything after reads only what the passes above have checked.
        _ = pe.GetEntireImage();
        PrepareBodies();
        CheckRows();
    }

    private int Rows(TableIndex t) => rows[(int)t];

    /// <summary>A handle of one of the allowed kinds whose row exists.</summary>
    private void Row(EntityHandle h, string what, bool nilAllowed, params ReadOnlySpan<HandleKind> kinds)
    {
        if (h.IsNil)
        {
            if (nilAllowed) return;
            throw Fault($"{what} is missing");
        }
        bool kindOk = false;
        foreach (var k in kinds) kindOk |= h.Kind == k;
        if (!kindOk) throw Fault($"{what} is a {h.Kind}, not a {string.Join(" or ", kinds.ToArray())}");
        int row = MetadataTokens.GetRowNumber(h);
        if (row < 1 || row > rows[(int)h.Kind]) throw Fault($"{what} names row {row} of {h.Kind}, which has {rows[(int)h.Kind]} rows");
    }

    private void Str(StringHandle h, string what)
    {
        if (h.IsNil) return;
        if (MetadataTokens.GetHeapOffset(h) >= stringHeap) throw Fault($"{what} lies outside the string heap");
    }

    private BlobReader Blob(BlobHandle h, string what)
    {
        if (h.IsNil) throw Fault($"{what} is missing");
        if (MetadataTokens.GetHeapOffset(h) >= blobHeap) throw Fault($"{what} lies outside the blob heap");
        return md.GetBlobReader(h);
    }

    private string TypeName(TypeDefinitionHandle h)
    {
        try
        {
            var d = md.GetTypeDefinition(h);
            string ns = md.GetString(d.Namespace);
            string n = md.GetString(d.Name);
            return ns.Length == 0 ? n : ns + "." + n;
        }
        catch (BadImageFormatException)
        {
            return "type row " + MetadataTokens.GetRowNumber(h);
        }
    }

    private string MethodName(MethodDefinitionHandle h)
    {
        int row = MetadataTokens.GetRowNumber(h);
        try
        {
            string owner = methodOwner[row].IsNil ? "?" : TypeName(methodOwner[row]);
            return owner + "::" + md.GetString(md.GetMethodDefinition(h).Name);
        }
        catch (BadImageFormatException)
        {
            return "method row " + row;
        }
    }

    private static readonly HandleKind[] TypeDefOrRef = [HandleKind.TypeDefinition, HandleKind.TypeReference];
    private static readonly HandleKind[] AnyType = [HandleKind.TypeDefinition, HandleKind.TypeReference, HandleKind.TypeSpecification];
    private static readonly HandleKind[] MethodDefOrRef = [HandleKind.MethodDefinition, HandleKind.MemberReference];
}
