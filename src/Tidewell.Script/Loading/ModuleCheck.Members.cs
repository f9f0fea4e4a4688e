/*
 * Checks the rows of a module's reference and member tables, so that a damaged name, handle,
 * signature or constant is reported as a fault tied to its row. Each check walks its rows from 1
 * up, states its place with At, then checks a row's strings and handles before it reads through
 * them. Signatures go through shared readers that keep results by blob, so a blob met again is not
 * walked twice. The field and method checks index typeArity, and the method checks methodOwner, so
 * both must be filled beforehand. A fault ends a check by exception, except in CheckMethodRows,
 * which catches and ranks its own so that bodies can be checked beside definitions.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>References and members: type, assembly and member references, method instantiations, fields and their constants, methods and standalone signatures.</summary>
internal sealed partial class ModuleCheck
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
        // Follows each row's chain of enclosing types, which is possible only because the loop
        // above has checked every scope handle. A chain without a repeat takes fewer steps than
        // there are rows, so passing that count proves a cycle: with 3 rows, 1 to 2 to 3 to 1
        // fails on the fourth step. At is called only on failure, since the first loop left the
        // place at its last row.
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
            // A reference without a key is accepted; the blob is checked only when the row names
            // one.
            if (!a.PublicKeyOrToken.IsNil) Blob(a.PublicKeyOrToken, "its public key");
            if (a.Name.IsNil || md.StringComparer.Equals(a.Name, "")) throw Fault("it has no name");
            // The loader builds the reference's assembly name when it resolves a type of it; with the rows above sound,
            // only a culture the runtime does not know can make that fail, so only a named culture is tried here (the
            // name costs a culture look-up and a few objects, more than all the rest of this row's checks).
            if (!a.Culture.IsNil && !md.StringComparer.Equals(a.Culture, "")) _ = a.GetAssemblyName();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            // A signature already read as a method's needs no second walk, and skipping it leaves
            // memberIsField unset, as for any method.
            if (KnownMethodSignature(r.Signature, out _)) continue;
            var blob = Blob(r.Signature, "its signature");
            // The low four bits of the first byte give the kind and the high bits are flags, so
            // 0x06 marks a field while 0x20 goes to the method branch, as does an empty blob. Both
            // branches reset the reader because the signature is then read from its header again.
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
            // An instantiation must carry at least one type argument, so a count of zero is as
            // much a fault as an unreadable one.
            if (!blob.TryReadCompressedInteger(out int n) || n == 0) throw Fault("its signature has no type arguments");
            for (int i = 0; i < n; i++) Type(ref blob, Unbounded, 0, TypePlace.Argument);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
            // Must come before the signature, because the owner's row number indexes typeArity
            // there.
            Row(owner, "its declaring type", false, HandleKind.TypeDefinition);
            var blob = Blob(f.Signature, "its signature");
            // A field may name its declaring type's generic parameters but has no method to supply
            // any, hence the zero.
            FieldSignature(ref blob, new Arity(typeArity[MetadataTokens.GetRowNumber(owner)], 0), 0);
            if ((f.Attributes & FieldAttributes.HasFieldRVA) != 0 && pe.GetSectionData(f.GetRelativeVirtualAddress()).Length == 0)
                throw Fault("its initial data lies outside the image's sections");
            // The offset is not used; reading it here makes any failure to read it a fault of this
            // field.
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
        // The fewest bytes the value may have; a longer blob passes. An Int32 with 3 bytes is a
        // fault, one with 6 is not. A string may have any length, none included, and a null
        // reference is stored as four bytes.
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

    /// <summary>
    /// Method rows: each one's definition (name, signature, parameters) ranked among the methods, then its body ranked
    /// among the bodies; one read of the row serves both, and the signature's facts go straight to the body.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckMethodRows(int first, int last)
    {
        int paramCount = Rows(TableIndex.Param);
        for (int row = first; row <= last; row++)
        {
            // Nothing later in these rows can rank before a fault already found among the methods.
            if (Beaten(Rank(MethodsPass, row))) return;
            MethodDefinition m;
            (int Params, bool HasThis, int Generic) facts;
            // Caught here, not left to the lane, which would rank any fault at the part's first
            // row in the methods pass: a bad body in row 200 of rows 129 to 256 would count as a
            // bad definition in row 129.
            try
            {
                m = md.GetMethodDefinition(MetadataTokens.MethodDefinitionHandle(row));
                facts = CheckMethod(row, m, paramCount);
            }
            catch (Exception e)
            {
                Report(Rank(MethodsPass, row), e);
                // Later definitions have higher rows and every body has a later pass, so nothing
                // left in this range could rank before this fault.
                return;
            }
            // Skips only the body. With a body fault known in row 5, row 9's body cannot win, but
            // a fault in row 9's definition still would, so the loop goes on; it goes on after a
            // body fault for the same reason.
            if (Beaten(Rank(BodiesPass, row))) continue;
            try
            {
                At("method", row);
                CheckBody(m, facts.Params, facts.HasThis, typeArity[MetadataTokens.GetRowNumber(methodOwner[row])], facts.Generic);
            }
            catch (Exception e)
            {
                Report(Rank(BodiesPass, row), e);
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private (int Params, bool HasThis, int Generic) CheckMethod(int row, MethodDefinition m, int paramCount)
    {
        At("method definition", row);
        Str(m.Name, "its name");
        At("method", row);
        if (!KnownMethodSignature(m.Signature, out var facts))
        {
            var blob = Blob(m.Signature, "its signature");
            // The method's own generic count comes out of this very signature, so only the owner's
            // count can be given as a number here.
            facts = CachedMethodSignature(ref blob, m.Signature, new Arity(typeArity[MetadataTokens.GetRowNumber(methodOwner[row])], -1));
        }
        foreach (var ph in m.GetParameters())
        {
            // Tested before the parameter is read, since a damaged row can give a list reaching
            // beyond the table.
            if (MetadataTokens.GetRowNumber(ph) > paramCount) throw Fault("its parameter list runs past the parameter table");
            Str(md.GetParameter(ph).Name, "a parameter name");
        }
        return facts;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckStandaloneSignatures(int first, int last)
    {
        for (int row = first; row <= last; row++)
        {
            At("standalone signature", row);
            var s = md.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(row));
            // A local signature already walked for another row that shares its blob has nothing
            // more to show.
            if (localSignatures.TryGetValue(MetadataTokens.GetHeapOffset(s.Signature), out _)) continue;
            var blob = Blob(s.Signature, "its signature");
            // The whole byte is compared, unlike the field test on member references. Anything but
            // 0x07, an empty blob included, is read as a method signature.
            if (blob.RemainingBytes > 0 && blob.ReadByte() == 0x07)
            {
                blob.Reset();
                LocalFacts(ref blob, s.Signature);
            }
            else
            {
                blob.Reset();
                CachedMethodSignature(ref blob, s.Signature, Unbounded);
            }
        }
    }

    /// <summary>
    /// A local signature's count (low half) and whether it names generic parameters (bit 32), walked with no
    /// generic context and kept by blob offset: the same blob reads the same for every row that names it.
    /// </summary>
    private long LocalFacts(ref BlobReader blob, BlobHandle h)
    {
        int key = MetadataTokens.GetHeapOffset(h);
        // On a hit the reader is left where it was, so a caller must not count on the blob having
        // been consumed.
        if (localSignatures.TryGetValue(key, out long known)) return known;
        // The flag is shared with the type walk: it is cleared to learn about this signature
        // alone, then put back so that a walk already under way keeps its own answer.
        bool saw = sawGenericParameter;
        sawGenericParameter = false;
        // Three locals with a generic parameter among them give 0x100000003, and without one just
        // 3. The cast to uint keeps the count out of the upper half.
        long facts = (uint)LocalSignature(ref blob, Unbounded) | (sawGenericParameter ? 1L << 32 : 0);
        sawGenericParameter = saw;
        // Stored only after the walk succeeds, so a signature that throws is not remembered as
        // good.
        localSignatures.Set(key, facts);
        return facts;
    }
}
