using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// The native size of a hot-fix struct (sizeof, Unsafe.SizeOf): a field-for-field CLR twin with the same layout
/// attributes is defined once, so that padding and the runtime's reordering of structs with references match a
/// native build exactly. The twin holds no data and no code.
/// </summary>
internal static class StructLayouts
{
    private static readonly ConditionalWeakTable<ScriptType, Type> Twins = new();
    private static readonly MethodInfo SizeOfOpen = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;

    public static int SizeOf(ScriptType type)
    {
        if (type.Storage != Storage.HotFixStruct) return (int)SizeOfOpen.MakeGenericMethod(type.ClrType).Invoke(null, null)!;
        return (int)SizeOfOpen.MakeGenericMethod(TwinOf(type)).Invoke(null, null)!;
    }

    /// <summary>Two fields of an explicit-layout struct that share bytes (a union), or null: the domain keeps every field apart, so it cannot alias them.</summary>
    public static (string, string)? Overlap(ScriptType type)
    {
        var reader = type.Module!.Reader;
        if ((reader.GetTypeDefinition(type.Handle).Attributes & TypeAttributes.LayoutMask) != TypeAttributes.ExplicitLayout) return null;
        var fields = type.InstanceFieldsAll;
        var spans = fields.Select(f => (Start: reader.GetFieldDefinition(f.Handle).GetOffset(),
            Size: (int)SizeOfOpen.MakeGenericMethod(FieldClr(f.FieldType)).Invoke(null, null)!)).ToArray();
        for (int i = 0; i < spans.Length; i++)
            for (int j = i + 1; j < spans.Length; j++)
                if (spans[i].Start < spans[j].Start + spans[j].Size && spans[j].Start < spans[i].Start + spans[i].Size)
                    return (fields[i].Name, fields[j].Name);
        return null;
    }

    private static Type TwinOf(ScriptType type)
    {
        lock (Twins)
        {
            if (Twins.TryGetValue(type, out var twin)) return twin;
            var fieldTypes = type.InstanceFieldsAll.Select(f => FieldClr(f.FieldType)).ToArray();
            var reader = type.Module!.Reader;
            var def = reader.GetTypeDefinition(type.Handle);
            var layout = def.GetLayout();
            var attrs = def.Attributes & TypeAttributes.LayoutMask;
            var offsets = type.InstanceFieldsAll.Select(f => reader.GetFieldDefinition(f.Handle).GetOffset()).ToArray();
            string name = StandInModule.FreshNamespace() + "." + type.Name.Replace('`', '_');
            twin = StandInModule.Define(module =>
            {
                var tb = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | attrs, typeof(ValueType),
                    (PackingSize)layout.PackingSize, layout.Size);
                for (int i = 0; i < fieldTypes.Length; i++)
                {
                    var fb = tb.DefineField("f" + i, fieldTypes[i], FieldAttributes.Public);
                    if (attrs == TypeAttributes.ExplicitLayout && offsets[i] >= 0) fb.SetOffset(offsets[i]);
                }
                return tb.CreateType();
            });
            Twins.AddOrUpdate(type, twin);
            return twin;
        }
    }

    private static Type FieldClr(ScriptType t) => t.Storage == Storage.HotFixStruct ? TwinOf(t) : t.ClrType.IsValueType ? t.ClrType : typeof(object);
}
