using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

/// <summary>
/// Copies of host structs that hold hot-fix struct values (a tuple or KeyValuePair over a hot-fix struct holds it as
/// its object stand-in): the copy gets its own copies of those values, as a native struct copy would.
/// </summary>
internal static class HostStructCopies
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>A copy of a boxed host struct, deep where it holds hot-fix struct values.</summary>
    public static object Copy(object box)
    {
        var copy = RuntimeHelpers.GetObjectValue(box);
        var fields = FieldsOf(box.GetType());
        if (fields.Length > 0) Detach(copy, fields);
        return copy;
    }

    /// <summary>Replaces, inside a boxed host struct, the hot-fix struct values it shares with another copy by their own copies.</summary>
    public static void Detach(object box, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            var v = f.GetValue(box);
            if (v is HotFixInstance { Type.IsValueType: true, IsBox: false } h) f.SetValue(box, h.Clone());
            else if (v != null && f.FieldType.IsValueType) f.SetValue(box, Copy(v));
        }
    }

    /// <summary>The fields of a host struct that may hold hot-fix struct values, directly or in nested host structs.</summary>
    public static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return [];
        var found = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft == typeof(object) || (ft.IsValueType && !ft.IsPrimitive && !ft.IsEnum && ft != type && !ft.IsByRefLike && FieldsOf(ft).Length > 0))
                found.Add(f);
        }
        return found.ToArray();
    });
}
