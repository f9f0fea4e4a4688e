using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>References and members: type, assembly and member references, method instantiations, fields and their constants, methods and standalone signatures.</summary>
internal sealed partial class ModuleCheck
{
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
}
