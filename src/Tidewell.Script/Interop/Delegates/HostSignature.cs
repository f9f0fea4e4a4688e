using System.Text;

namespace Tidewell.Script;

/// <summary>
/// How delegate signatures are compared and named. Hot-fix instances reach host code as plain objects, so a signature
/// registered over <see cref="HotFixInstance"/> stands for the same host delegate type as one over object.
/// </summary>
public static class HostSignature
{
    /// <summary>The host type that values of <paramref name="type"/> have at run time: HotFixInstance becomes object, also inside generic arguments and arrays.</summary>
    public static Type Normalize(Type type)
    {
        if (type == typeof(HotFixInstance)) return typeof(object);
        if (type.IsArray)
        {
            var e = Normalize(type.GetElementType()!);
            return e == type.GetElementType() ? type : type.GetArrayRank() == 1 && type.IsSZArray ? e.MakeArrayType() : e.MakeArrayType(type.GetArrayRank());
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            var args = type.GetGenericArguments();
            bool changed = false;
            for (int i = 0; i < args.Length; i++)
            {
                var n = Normalize(args[i]);
                changed |= n != args[i];
                args[i] = n;
            }
            return changed ? type.GetGenericTypeDefinition().MakeGenericType(args) : type;
        }
        return type;
    }

    /// <summary>Whether <paramref name="type"/> is one of the generic Action / Func delegate types (or the plain Action).</summary>
    public static bool IsGenericActionOrFunction(Type type)
    {
        if (type == typeof(Action)) return true;
        if (!type.IsGenericType) return false;
        var def = type.GetGenericTypeDefinition();
        return def.Namespace == "System" && def.Assembly == typeof(Action).Assembly
            && (def.Name.StartsWith("Action`", StringComparison.Ordinal) || def.Name.StartsWith("Func`", StringComparison.Ordinal));
    }

    /// <summary>The generic action or function with the parameters and result of <paramref name="delegateType"/>, or null when it has none (by-ref, pointer or more than 16 parameters).</summary>
    public static Type? GenericEquivalent(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null) return null;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (ps.Count > 16 || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return null;
        if (invoke.ReturnType == typeof(void))
            return ps.Count == 0 ? typeof(Action) : Type.GetType($"System.Action`{ps.Count}")!.MakeGenericType(ps.ToArray());
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike) return null;
        ps.Add(invoke.ReturnType);
        return Type.GetType($"System.Func`{ps.Count}")!.MakeGenericType(ps.ToArray());
    }

    /// <summary>"(int, object) → bool" for a delegate type: what a module author reads in a missing-registration error.</summary>
    public static string Describe(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var text = "(" + string.Join(", ", invoke.GetParameters().Select(p => CSharpName(p.ParameterType))) + ")";
        return invoke.ReturnType == typeof(void) ? text : text + " → " + CSharpName(invoke.ReturnType);
    }

    /// <summary>The registration call that would admit <paramref name="genericType"/>, e.g. "RegisterFunction&lt;int, bool&gt;()".</summary>
    public static string RegistrationCall(Type genericType)
    {
        bool isAction = genericType == typeof(Action) || genericType.Name.StartsWith("Action`", StringComparison.Ordinal);
        string args = genericType.IsGenericType ? "<" + string.Join(", ", genericType.GetGenericArguments().Select(CSharpName)) + ">" : "";
        return (isAction ? "RegisterAction" : "RegisterFunction") + args + "()";
    }

    /// <summary>A type as it is written in C#: int, List&lt;object&gt;, System.Predicate&lt;string&gt;.</summary>
    public static string CSharpName(Type t)
    {
        if (t.IsByRef) return "ref " + CSharpName(t.GetElementType()!);
        if (t.IsArray) return CSharpName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string? keyword = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool", TypeCode.Char => "char", TypeCode.SByte => "sbyte", TypeCode.Byte => "byte",
            TypeCode.Int16 => "short", TypeCode.UInt16 => "ushort", TypeCode.Int32 => "int", TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long", TypeCode.UInt64 => "ulong", TypeCode.Single => "float", TypeCode.Double => "double",
            TypeCode.Decimal => "decimal", TypeCode.String => "string",
            _ => null,
        };
        if (t.IsEnum) keyword = null;
        if (keyword != null) return keyword;
        if (t == typeof(object)) return "object";
        if (t == typeof(void)) return "void";
        if (t.IsGenericParameter) return t.Name;
        var name = new StringBuilder();
        if (t.IsNested) name.Append(CSharpName(t.DeclaringType!)).Append('.');
        else if (!string.IsNullOrEmpty(t.Namespace)) name.Append(t.Namespace).Append('.');
        string simple = t.Name;
        int tick = simple.IndexOf('`');
        name.Append(tick < 0 ? simple : simple[..tick]);
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            int own = args.Length - (t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0);
            if (own > 0) name.Append('<').Append(string.Join(", ", args.Skip(args.Length - own).Select(CSharpName))).Append('>');
        }
        return name.ToString();
    }
}
