using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewell.Script;

/// <summary>
/// Checks a whole module once, before anything of it is registered: the metadata rows the loader and the interpreter
/// follow, every signature and every method body. Everything later reads the module lazily and trusts what this
/// pass let through, so a damaged module is refused here with its first fault, not at some call much later.
/// </summary>
internal sealed partial class ModuleCheck
{
    private readonly PEReader pe;
    private readonly MetadataReader md;
    private readonly int[] rows = new int[64];
    private readonly int stringHeap;
    private readonly int blobHeap;
    private readonly int[] typeArity;
    private readonly TypeDefinitionHandle[] methodOwner;
    // Per method, from its signature: parameters, whether it has an instance, its own generic arity.
    private readonly int[] methodParams;
    private readonly bool[] methodHasThis;
    private readonly int[] methodGeneric;
    // Per standalone signature: its local count (-1: not a local signature) and whether it names generic parameters;
    // per member reference: whether it is a field. Bodies look these up instead of decoding them again.
    private readonly int[] localCount;
    private readonly bool[] localGeneric;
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
        ownsRows = true;
        typeArity = Rent<int>(rows[(int)TableIndex.TypeDef] + 1);
        int methods = rows[(int)TableIndex.MethodDef] + 1;
        methodOwner = Rent<TypeDefinitionHandle>(methods);
        methodParams = Rent<int>(methods);
        methodHasThis = Rent<bool>(methods);
        methodGeneric = Rent<int>(methods);
        localCount = Rent<int>(rows[(int)TableIndex.StandAloneSig] + 1);
        localGeneric = Rent<bool>(rows[(int)TableIndex.StandAloneSig] + 1);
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
        typeArity = shared.typeArity;
        methodOwner = shared.methodOwner;
        methodParams = shared.methodParams;
        methodHasThis = shared.methodHasThis;
        methodGeneric = shared.methodGeneric;
        localCount = shared.localCount;
        localGeneric = shared.localGeneric;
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
        CheckFields();
        CheckStructsFinite();
        CheckMethods();
        CheckStandaloneSignatures();
        CheckSmallTables();
        PrepareBodies();
        CheckBodies();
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

    private void CheckTypeDefinitions()
    {
        int typeCount = Rows(TableIndex.TypeDef);
        int methodCount = Rows(TableIndex.MethodDef);
        int fieldCount = Rows(TableIndex.Field);
        for (int row = 1; row <= typeCount; row++)
        {
            var h = MetadataTokens.TypeDefinitionHandle(row);
            At("type definition", row);
            var d = md.GetTypeDefinition(h);
            Str(d.Name, "its name");
            Str(d.Namespace, "its namespace");
            At("type", row);
            Row(d.BaseType, "its base type", true, AnyType);
            var outer = d.GetDeclaringType();
            Row(outer, "its enclosing type", true, HandleKind.TypeDefinition);
            foreach (var fh in d.GetFields())
                if (MetadataTokens.GetRowNumber(fh) > fieldCount) throw Fault("its field list runs past the field table");
            foreach (var mh in d.GetMethods())
            {
                int m = MetadataTokens.GetRowNumber(mh);
                if (m > methodCount) throw Fault("its method list runs past the method table");
                methodOwner[m] = h;
            }
            typeArity[row] = d.GetGenericParameters().Count;
            // Read by struct and span layout: the reader refuses a size or packing it cannot represent.
            _ = d.GetLayout();
        }
        // Chains the loader walks without a bound: enclosing types (names) and base types (member lookup, layout).
        for (int row = 1; row <= typeCount; row++)
        {
            var h = MetadataTokens.TypeDefinitionHandle(row);
            int steps = 0;
            for (var t = md.GetTypeDefinition(h).GetDeclaringType(); !t.IsNil; t = md.GetTypeDefinition(t).GetDeclaringType())
                if (++steps > typeCount) { At("type", row); throw Fault("its enclosing types form a cycle"); }
            steps = 0;
            for (var t = BaseDefinition(h); !t.IsNil; t = BaseDefinition(t))
                if (++steps > typeCount) { At("type", row); throw Fault("its base types form a cycle"); }
        }
        CheckSupertypesAcyclic(typeCount);
        for (int m = 1; m <= methodCount; m++)
            if (methodOwner[m].IsNil)
            {
                At("method definition", m);
                throw Fault("no type owns it");
            }
    }

    /// <summary>The hot-fix type definition a type derives from (directly or through a generic instantiation), or nil.</summary>
    private TypeDefinitionHandle BaseDefinition(TypeDefinitionHandle h) => DefinitionOf(md.GetTypeDefinition(h).BaseType);

    /// <summary>The hot-fix type definition a type handle names (directly or as a generic instantiation), or nil.</summary>
    private TypeDefinitionHandle DefinitionOf(EntityHandle b)
    {
        if (b.Kind == HandleKind.TypeDefinition) return (TypeDefinitionHandle)b;
        if (b.Kind != HandleKind.TypeSpecification) return default;
        var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)b).Signature);
        if (blob.RemainingBytes < 2 || blob.ReadByte() != 0x15) return default;
        blob.ReadByte();
        var inner = blob.ReadTypeHandle();
        return inner.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)inner : default;
    }

    /// <summary>Assignability walks base types and interfaces alike: together they must not lead back to a type.</summary>
    private void CheckSupertypesAcyclic(int typeCount)
    {
        var next = new int[typeCount + 1][];
        var list = new List<int>();
        for (int row = 1; row <= typeCount; row++)
        {
            At("type", row);
            list.Clear();
            var d = md.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(row));
            var b = DefinitionOf(d.BaseType);
            if (!b.IsNil) list.Add(MetadataTokens.GetRowNumber(b));
            foreach (var ih in d.GetInterfaceImplementations())
            {
                if (MetadataTokens.GetRowNumber(ih) > Rows(TableIndex.InterfaceImpl)) throw Fault("its interface list runs past its table");
                var iface = md.GetInterfaceImplementation(ih).Interface;
                Row(iface, "an interface", false, AnyType);
                var i = DefinitionOf(iface);
                if (!i.IsNil) list.Add(MetadataTokens.GetRowNumber(i));
            }
            next[row] = list.Count == 0 ? [] : list.ToArray();
        }
        int cycle = FindCycle(next);
        if (cycle != 0)
        {
            At("type", cycle);
            throw Fault("its base types and interfaces lead back to it");
        }
    }

    /// <summary>A node on a cycle of the graph (rows 1 to n, edges by row), or 0 when it has none.</summary>
    private static int FindCycle(int[][] next)
    {
        var state = new byte[next.Length];
        var stack = new Stack<(int Node, int Edge)>();
        for (int root = 1; root < next.Length; root++)
        {
            if (state[root] != 0) continue;
            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (node, edge) = stack.Pop();
                if (edge >= next[node].Length) { state[node] = 2; continue; }
                stack.Push((node, edge + 1));
                int to = next[node][edge];
                if (state[to] == 1) return to;
                if (state[to] == 0) { state[to] = 1; stack.Push((to, 0)); }
            }
        }
        return 0;
    }

    /// <summary>A hot-fix struct is made with its struct fields in it: none may hold itself, however deep.</summary>
    private void CheckStructsFinite()
    {
        int typeCount = Rows(TableIndex.TypeDef);
        var next = new int[typeCount + 1][];
        var list = new List<int>();
        for (int row = 1; row <= typeCount; row++)
        {
            next[row] = [];
            var d = md.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(row));
            if (d.BaseType.Kind != HandleKind.TypeReference) continue;
            var b = md.GetTypeReference((TypeReferenceHandle)d.BaseType);
            if (!md.StringComparer.Equals(b.Name, "ValueType") || !md.StringComparer.Equals(b.Namespace, "System")) continue;
            list.Clear();
            foreach (var fh in d.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                if ((f.Attributes & FieldAttributes.Static) != 0) continue;
                var blob = md.GetBlobReader(f.Signature);
                blob.ReadByte();
                int code = blob.ReadCompressedInteger();
                while (code is 0x1F or 0x20)
                {
                    blob.ReadTypeHandle();
                    code = blob.ReadCompressedInteger();
                }
                if (code == 0x15) code = blob.ReadCompressedInteger();
                if (code != 0x11) continue;
                var t = blob.ReadTypeHandle();
                if (t.Kind == HandleKind.TypeDefinition) list.Add(MetadataTokens.GetRowNumber(t));
            }
            next[row] = list.ToArray();
        }
        int cycle = FindCycle(next);
        if (cycle != 0)
        {
            At("type", cycle);
            throw Fault("it is a struct that holds itself");
        }
    }

    private void CheckTypeReferences()
    {
        int count = Rows(TableIndex.TypeRef);
        for (int row = 1; row <= count; row++)
        {
            var h = MetadataTokens.TypeReferenceHandle(row);
            At("type reference", row);
            var r = md.GetTypeReference(h);
            Str(r.Name, "its name");
            Str(r.Namespace, "its namespace");
            Row(r.ResolutionScope, "its scope", true, HandleKind.ModuleDefinition, HandleKind.ModuleReference, HandleKind.AssemblyReference, HandleKind.TypeReference);
        }
        for (int row = 1; row <= count; row++)
        {
            int steps = 0;
            for (var s = md.GetTypeReference(MetadataTokens.TypeReferenceHandle(row)).ResolutionScope; s.Kind == HandleKind.TypeReference;
                 s = md.GetTypeReference((TypeReferenceHandle)s).ResolutionScope)
                if (++steps > count) { At("type reference", row); throw Fault("its enclosing types form a cycle"); }
        }
    }

    private void CheckAssemblyReferences()
    {
        foreach (var h in md.AssemblyReferences)
        {
            At("assembly reference", MetadataTokens.GetRowNumber(h));
            var a = md.GetAssemblyReference(h);
            Str(a.Name, "its name");
            Str(a.Culture, "its culture");
            if (!a.PublicKeyOrToken.IsNil) Blob(a.PublicKeyOrToken, "its public key");
            if (string.IsNullOrEmpty(a.GetAssemblyName().Name)) throw Fault("it has no name");
        }
    }

    private void CheckMemberReferences()
    {
        int count = Rows(TableIndex.MemberRef);
        for (int row = 1; row <= count; row++)
        {
            var h = MetadataTokens.MemberReferenceHandle(row);
            At("member reference", row);
            var r = md.GetMemberReference(h);
            Str(r.Name, "its name");
            Row(r.Parent, "its parent", false, HandleKind.TypeDefinition, HandleKind.TypeReference, HandleKind.ModuleReference,
                HandleKind.MethodDefinition, HandleKind.TypeSpecification);
            if (KnownMethodSignature(r.Signature, out _)) continue;
            var blob = Blob(r.Signature, "its signature");
            if (blob.RemainingBytes > 0 && (blob.ReadByte() & 0x0F) == 0x06)
            {
                blob.Reset();
                FieldSignature(ref blob, Unbounded, 0);
                memberIsField[row] = true;
            }
            else
            {
                blob.Reset();
                CachedMethodSignature(ref blob, r.Signature, Unbounded);
            }
        }
    }

    private void CheckMethodSpecifications()
    {
        int count = Rows(TableIndex.MethodSpec);
        for (int row = 1; row <= count; row++)
        {
            At("MethodSpec row", row);
            var s = md.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(row));
            Row(s.Method, "its method", false, MethodDefOrRef);
            var blob = Blob(s.Signature, "its signature");
            if (!TryHeader(ref blob, out var header) || header.Kind != SignatureKind.MethodSpecification) throw Fault("its signature is not a method instantiation");
            if (!blob.TryReadCompressedInteger(out int n) || n == 0) throw Fault("its signature has no type arguments");
            for (int i = 0; i < n; i++) Type(ref blob, Unbounded, 0, TypePlace.Argument);
        }
    }

    private void CheckFields()
    {
        int count = Rows(TableIndex.Field);
        for (int row = 1; row <= count; row++)
        {
            var h = MetadataTokens.FieldDefinitionHandle(row);
            At("field", row);
            var f = md.GetFieldDefinition(h);
            Str(f.Name, "its name");
            var owner = f.GetDeclaringType();
            Row(owner, "its declaring type", false, HandleKind.TypeDefinition);
            var blob = Blob(f.Signature, "its signature");
            FieldSignature(ref blob, new Arity(typeArity[MetadataTokens.GetRowNumber(owner)], 0), 0);
            if ((f.Attributes & FieldAttributes.HasFieldRVA) != 0 && pe.GetSectionData(f.GetRelativeVirtualAddress()).Length == 0)
                throw Fault("its initial data lies outside the image's sections");
            _ = f.GetOffset();
            if ((f.Attributes & FieldAttributes.Literal) != 0)
            {
                var c = f.GetDefaultValue();
                Row(c, "its constant", false, HandleKind.Constant);
                CheckConstant(c);
            }
        }
    }

    private void CheckConstant(ConstantHandle h)
    {
        var c = md.GetConstant(h);
        var blob = Blob(c.Value, "its constant value");
        int need = c.TypeCode switch
        {
            ConstantTypeCode.Boolean or ConstantTypeCode.SByte or ConstantTypeCode.Byte => 1,
            ConstantTypeCode.Char or ConstantTypeCode.Int16 or ConstantTypeCode.UInt16 => 2,
            ConstantTypeCode.Int32 or ConstantTypeCode.UInt32 or ConstantTypeCode.Single => 4,
            ConstantTypeCode.Int64 or ConstantTypeCode.UInt64 or ConstantTypeCode.Double => 8,
            ConstantTypeCode.NullReference => 4,
            ConstantTypeCode.String => 0,
            _ => throw Fault($"its constant has the unknown type code {(int)c.TypeCode}"),
        };
        if (blob.Length < need) throw Fault("its constant value is cut short");
    }

    private void CheckMethods() => InLanes(Rows(TableIndex.MethodDef), 2048, static (lane, first, last) => lane.CheckMethods(first, last));

    private void CheckMethods(int first, int last)
    {
        int paramCount = Rows(TableIndex.Param);
        for (int row = first; row <= last; row++)
        {
            var h = MetadataTokens.MethodDefinitionHandle(row);
            At("method definition", row);
            var m = md.GetMethodDefinition(h);
            Str(m.Name, "its name");
            At("method", row);
            if (!KnownMethodSignature(m.Signature, out var facts))
            {
                var blob = Blob(m.Signature, "its signature");
                facts = CachedMethodSignature(ref blob, m.Signature, new Arity(typeArity[MetadataTokens.GetRowNumber(methodOwner[row])], -1));
            }
            (methodParams[row], methodHasThis[row], methodGeneric[row]) = facts;
            foreach (var ph in m.GetParameters())
            {
                if (MetadataTokens.GetRowNumber(ph) > paramCount) throw Fault("its parameter list runs past the parameter table");
                Str(md.GetParameter(ph).Name, "a parameter name");
            }
        }
    }

    private void CheckStandaloneSignatures() =>
        InLanes(Rows(TableIndex.StandAloneSig), 2048, static (lane, first, last) => lane.CheckStandaloneSignatures(first, last));

    private void CheckStandaloneSignatures(int first, int last)
    {
        for (int row = first; row <= last; row++)
        {
            At("standalone signature", row);
            var s = md.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(row));
            if (localSignatures.TryGetValue(MetadataTokens.GetHeapOffset(s.Signature), out long known))
            {
                localCount[row] = (int)known;
                continue;
            }
            var blob = Blob(s.Signature, "its signature");
            localCount[row] = -1;
            if (blob.RemainingBytes > 0 && blob.ReadByte() == 0x07)
            {
                blob.Reset();
                int key = MetadataTokens.GetHeapOffset(s.Signature);
                if (localSignatures.TryGetValue(key, out long n)) localCount[row] = (int)n;
                else
                {
                    sawGenericParameter = false;
                    localCount[row] = LocalSignature(ref blob, Unbounded);
                    localGeneric[row] = sawGenericParameter;
                    if (!sawGenericParameter) localSignatures.Set(key, localCount[row]);
                }
            }
            else
            {
                blob.Reset();
                CachedMethodSignature(ref blob, s.Signature, Unbounded);
            }
        }
    }

    /// <summary>Rows read on demand by layout, virtual dispatch, attributes and generics.</summary>
    private void CheckSmallTables()
    {
        int ifaceCount = Rows(TableIndex.InterfaceImpl);
        for (int row = 1; row <= ifaceCount; row++)
        {
            At("interface implementation", row);
            Row(md.GetInterfaceImplementation(MetadataTokens.InterfaceImplementationHandle(row)).Interface, "its interface", false, AnyType);
        }
        int implCount = Rows(TableIndex.MethodImpl);
        for (int row = 1; row <= implCount; row++)
        {
            At("method implementation", row);
            var mi = md.GetMethodImplementation(MetadataTokens.MethodImplementationHandle(row));
            Row(mi.Type, "its type", false, HandleKind.TypeDefinition);
            Row(mi.MethodBody, "its body", false, MethodDefOrRef);
            Row(mi.MethodDeclaration, "its declaration", false, MethodDefOrRef);
        }
        foreach (var h in md.CustomAttributes)
        {
            At("custom attribute", MetadataTokens.GetRowNumber(h));
            var a = md.GetCustomAttribute(h);
            Row(a.Constructor, "its constructor", false, MethodDefOrRef);
            if (!a.Value.IsNil) Blob(a.Value, "its value");
        }
        int gpCount = Rows(TableIndex.GenericParam);
        for (int row = 1; row <= gpCount; row++)
        {
            At("generic parameter", row);
            var g = md.GetGenericParameter(MetadataTokens.GenericParameterHandle(row));
            Str(g.Name, "its name");
            Row(g.Parent, "its owner", false, HandleKind.TypeDefinition, HandleKind.MethodDefinition);
            foreach (var ch in g.GetConstraints())
            {
                if (MetadataTokens.GetRowNumber(ch) > Rows(TableIndex.GenericParamConstraint)) throw Fault("its constraint list runs past its table");
                Row(md.GetGenericParameterConstraint(ch).Type, "a constraint", false, AnyType);
            }
        }
        int propCount = Rows(TableIndex.Property);
        for (int row = 1; row <= propCount; row++)
        {
            At("property", row);
            var p = md.GetPropertyDefinition(MetadataTokens.PropertyDefinitionHandle(row));
            Str(p.Name, "its name");
            Blob(p.Signature, "its signature");
        }
    }
}
