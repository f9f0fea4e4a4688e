/*
 * Goes once through the interface, method implementation, custom attribute, generic parameter and
 * property rows, checking the handles, names and blobs each one holds. At is told the row before
 * its columns are checked. Nothing is returned: a bad row ends the check with a fault.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewell.Script;

/// <summary>The smaller tables read on demand by layout, virtual dispatch, attributes and generics.</summary>
internal sealed partial class ModuleCheck
{
    /// <summary>Rows read on demand by layout, virtual dispatch, attributes and generics.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CheckSmallTables()
    {
        // Metadata rows are numbered from 1, so the loops here include the count itself; an empty
        // table is skipped.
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
            // The body and the declaration may each be a method definition or a member reference,
            // but the type must be a definition in this module.
            Row(mi.MethodBody, "its body", false, MethodDefOrRef);
            Row(mi.MethodDeclaration, "its declaration", false, MethodDefOrRef);
        }
        foreach (var h in md.CustomAttributes)
        {
            At("custom attribute", MetadataTokens.GetRowNumber(h));
            var a = md.GetCustomAttribute(h);
            Row(a.Constructor, "its constructor", false, MethodDefOrRef);
            // An attribute may have no value blob, so nil is passed over and not faulted.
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
                // The constraint list is a range of rows taken from the generic parameter, so each
                // row is compared with its table's size before it is read.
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
            // The blob is only fetched; its types are not walked here.
            Blob(p.Signature, "its signature");
        }
    }
}
