using System.Reflection;
using System.Reflection.Emit;

namespace Tidewell.Script;

/// <summary>
/// Real CLR enum types that stand for hot-fix enums wherever host code sees them (generic arguments, boxes handed to
/// host code), so that host generics constrained to enums, flag formatting and IConvertible behave as for any enum.
/// They carry only literal fields: no code of the module runs through them.
/// </summary>
internal static class EnumStandIns
{
    // Weak: a domain's records and their stand-ins go together.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, ScriptType> Records = new();

    /// <summary>The stand-in for a hot-fix enum record over <paramref name="underlying"/>.</summary>
    public static Type Create(ScriptType record, Type underlying)
    {
        // Name stays the enum's own; the namespace keeps domains apart.
        string name = StandInModule.FreshNamespace() + "." + record.FullName.Replace('+', '.');
        var type = StandInModule.Define(module =>
        {
            var eb = module.DefineEnum(name, TypeAttributes.Public, underlying);
            foreach (var (n, v) in record.EnumValues)
                eb.DefineLiteral(n, Convert(v, underlying));
            if (record.IsFlagsEnum)
                eb.SetCustomAttribute(new CustomAttributeBuilder(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, []));
            return eb.CreateType();
        });
        Records.AddOrUpdate(type, record);
        return type;
    }

    public static ScriptType? RecordOf(Type type) => Records.TryGetValue(type, out var r) ? r : null;

    /// <summary>The stand-in box of a hot-fix enum value.</summary>
    public static object Box(ScriptType record, long bits) => Enum.ToObject(record.ClrType, bits);

    private static object Convert(long v, Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => (sbyte)v,
        TypeCode.Byte => (byte)v,
        TypeCode.Int16 => (short)v,
        TypeCode.UInt16 => (ushort)v,
        TypeCode.UInt32 => (uint)v,
        TypeCode.Int64 => v,
        TypeCode.UInt64 => (ulong)v,
        TypeCode.Char => (char)v,
        TypeCode.Boolean => v != 0,
        _ => (int)v,
    };
}
