using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>A field of a hot-fix type: its slot index in the instance (or statics) store and its type.</summary>
internal sealed class ScriptField
{
    public readonly ScriptType DeclaringType;
    public readonly FieldDefinitionHandle Handle;
    public readonly string Name;
    public readonly bool IsStatic;
    public readonly int Index;
    /// <summary>A [ThreadStatic] field: each thread has its own value (ScriptType.ThreadStaticStore).</summary>
    public readonly bool IsThreadStatic;
    private readonly Shape shape;
    private ScriptType? fieldType;

    public ScriptField(ScriptType declaringType, FieldDefinitionHandle handle, string name, bool isStatic, int index, Shape shape, bool isThreadStatic = false)
    {
        IsThreadStatic = isThreadStatic;
        DeclaringType = declaringType;
        Handle = handle;
        Name = name;
        IsStatic = isStatic;
        Index = index;
        this.shape = shape;
    }

    /// <summary>The field's signature as written, which keeps hot-fix arguments of host generics (List of a hot-fix type).</summary>
    internal Shape SignatureShape => shape;

    public ScriptType FieldType => fieldType ??= DeclaringType.Module!.ResolveType(shape, DeclaringType.Context);

    public override string ToString() => DeclaringType.FullName + "::" + Name;

    /// <summary>Whether a static field definition carries System.ThreadStaticAttribute.</summary>
    internal static bool HasThreadStatic(MetadataReader reader, FieldDefinition field)
    {
        foreach (var h in field.GetCustomAttributes())
        {
            var ctor = reader.GetCustomAttribute(h).Constructor;
            if (ctor.Kind != HandleKind.MemberReference) continue;
            var parent = reader.GetMemberReference((MemberReferenceHandle)ctor).Parent;
            if (parent.Kind != HandleKind.TypeReference) continue;
            var type = reader.GetTypeReference((TypeReferenceHandle)parent);
            if (reader.StringComparer.Equals(type.Name, "ThreadStaticAttribute") && reader.StringComparer.Equals(type.Namespace, "System")) return true;
        }
        return false;
    }
}
