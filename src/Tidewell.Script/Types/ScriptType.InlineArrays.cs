/*
 * Finds out whether a struct is an inline array and, if so, its length and element type, and makes
 * default element stores for it. The first read of InlineArrayLength runs FindInlineArray, which
 * uses reflection for a host type and module metadata for a hot-fix one; later reads return the
 * stored result. BuildLayout also calls the metadata check, to choose the struct's storage.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>Inline-array structs ([InlineArray(N)], host or hot-fix): their values keep N elements in an array of their own.</summary>
public sealed partial class ScriptType
{
    /// <summary>
    /// -1 means not looked up yet; FindInlineArray leaves 0 or N.
    /// </summary>
    private int inlineLength = -1;
    private ScriptType? inlineElement;

    /// <summary>N for an inline-array struct, 0 for every other type.</summary>
    internal int InlineArrayLength
    {
        get
        {
            if (inlineLength < 0) FindInlineArray();
            return inlineLength;
        }
    }

    /// <summary>
    /// Call this only after InlineArrayLength has returned more than 0, as NewDefaultObject does:
    /// until then inlineElement is null.
    /// </summary>
    internal InlineElements NewInlineElements() => new(ArrayOps.New(inlineElement!, inlineLength));

    private void FindInlineArray()
    {
        inlineLength = 0;
        if (clr != null)
        {
            if (!clr.IsValueType || clr.ContainsGenericParameters || clr.GetCustomAttribute<InlineArrayAttribute>() is not { } attribute) return;
            var field = clr.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)[0];
            inlineElement = Domain.TypeOf(field.FieldType);
            inlineLength = attribute.Length;
            return;
        }
        if (Module == null || !HasInlineArrayAttribute(out int length)) return;
        inlineElement = InstanceFieldsAll[0].FieldType;
        inlineLength = length;
    }

    /// <summary>Reads [InlineArray(N)] from the type definition.</summary>
    private bool HasInlineArrayAttribute(out int length)
    {
        length = 0;
        var reader = Module!.Reader;
        foreach (var ah in reader.GetTypeDefinition(Handle).GetCustomAttributes())
        {
            var a = reader.GetCustomAttribute(ah);
            if (a.Constructor.Kind != HandleKind.MemberReference) continue;
            var parent = reader.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference || reader.GetString(reader.GetTypeReference((TypeReferenceHandle)parent).Name) != "InlineArrayAttribute") continue;
            var blob = reader.GetBlobReader(a.Value);
            // An attribute value starts with a two-byte prolog, then the constructor argument: the
            // bytes 01 00 08 00 00 00 give a length of 8.
            blob.ReadUInt16();
            length = blob.ReadInt32();
            return length > 0;
        }
        return false;
    }
}
