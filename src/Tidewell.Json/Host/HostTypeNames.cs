/*
 * Builds readable type names for messages by recursing through nullable, array and generic types.
 */
using System.Text;

namespace Tidewell.Json;

/// <summary>Type names as a C# reader writes them ("List&lt;Hero&gt;", "int?"), for error texts.</summary>
internal static class HostTypeNames
{
    public static string Of(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is Type underlying)
            return Of(underlying) + "?";
        // Rank minus one commas: a two-dimensional Int32 array becomes Int32[,].
        if (type.IsArray)
            return Of(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name;
        // List`1 is cut to List; a type nested in a generic one may have no tick and keeps its
        // whole name.
        int tick = name.IndexOf('`');
        StringBuilder builder = new(tick > 0 ? name[..tick] : name);
        builder.Append('<').AppendJoin(", ", type.GetGenericArguments().Select(Of)).Append('>');
        return builder.ToString();
    }
}
