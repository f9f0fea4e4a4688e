/*
 * Turns the names and signatures in a module's metadata into reflection objects: an assembly leads
 * to a type, and a type to its methods, array members or fields. A lookup that finds nothing
 * returns null, so the caller decides how to report it. Method lookup is the exacting one, because
 * overloads share a name: FindMethod passes each parameter and the return type to Matches, which
 * walks the signature shape and the reflection type together and uses PrimitiveClr for the leaves.
 * No results are kept here, so a repeated lookup repeats the search.
 */
using System.Reflection;
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>Finds host assemblies, types and members named by a module's references, by name among the process's loaded assemblies.</summary>
internal static class HostResolver
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static Assembly? FindAssembly(AssemblyName name)
    {
        // Only the simple name is compared, ignoring case, so a loaded assembly of another version
        // satisfies the reference and the first match wins.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase))
                return a;
        try
        {
            // The request carries the simple name alone, so the version, culture and key of the
            // reference do not restrict the load.
            return Assembly.Load(new AssemblyName(name.Name!));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    public static Type? FindType(Assembly assembly, string fullName)
    {
        var t = assembly.GetType(fullName, throwOnError: false);
        if (t != null) return t;
        // Reference facades forward their types; look in every loaded assembly as a last resort.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            // IsPublic holds only for top-level public types, so this fallback passes over
            // internal and nested ones; the direct lookup above has no such limit.
            if (a.IsDynamic) continue;
            t = a.GetType(fullName, throwOnError: false);
            if (t != null && t.IsPublic) return t;
        }
        return null;
    }

    /// <summary>Finds the method of <paramref name="owner"/> whose name and signature match a member reference.</summary>
    public static MethodBase? FindMethod(Type owner, string name, MethodSignature<Shape> sig, LoadedModule module)
    {
        // Signatures keep generic parameters unbound, so they are compared on the open type: Add
        // on List<int> is declared with parameter 0 of the type, which would not match int.
        var definition = owner.IsGenericType && !owner.IsGenericTypeDefinition ? owner.GetGenericTypeDefinition() : owner;
        IEnumerable<MethodBase> candidates = name is ".ctor" or ".cctor"
            ? definition.GetConstructors(All)
            : definition.GetMethods(All).Where(m => m.Name == name);
        // The flags in All stop at members the type itself declares; methods an array inherits,
        // such as GetLength, need this wider search.
        if (owner.IsArray && !candidates.Any())
            candidates = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name);
        foreach (var m in candidates)
        {
            // Equal flags mean a mismatch here: a static method against an instance signature, or
            // the reverse.
            if (m.IsStatic == sig.Header.IsInstance) continue;
            var ps = m.GetParameters();
            if (ps.Length != sig.ParameterTypes.Length) continue;
            int arity = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
            if (arity != sig.GenericParameterCount) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = Matches(sig.ParameterTypes[i], ps[i].ParameterType, module);
            // The return type counts too, since conversion operators may differ in nothing else;
            // constructors have none to compare.
            if (ok && m is MethodInfo mi) ok = Matches(sig.ReturnType, mi.ReturnType, module);
            if (!ok) continue;
            if (definition == owner || owner.IsArray) return m;
            // The match was made on the open type, so its handle is rebound to the closed owner; a
            // generic method still has its own parameters open.
            return MethodBase.GetMethodFromHandle(m.MethodHandle, owner.TypeHandle);
        }
        return null;
    }

    public static MethodBase? FindArrayMember(Type arrayType, string name, int parameterCount)
    {
        // The count is enough to choose: int[,] has a constructor taking 2 lengths and one taking
        // 4 numbers, bounds included.
        if (name == ".ctor")
            return arrayType.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == parameterCount);
        return arrayType.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameterCount);
    }

    public static FieldInfo? FindField(Type owner, string name)
    {
        // Walking up one declared level at a time lets the nearest field hide a base one and also
        // reaches private fields of base classes.
        for (var t = owner; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, All);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Does a signature shape (generic parameters unbound) describe this reflection type?</summary>
    public static bool Matches(Shape shape, Type type, LoadedModule module)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive:
                return type == PrimitiveClr(shape.Primitive);
            case ShapeKind.TypeParam:
                // A type's parameter 0 and a method's parameter 0 share a position, so
                // DeclaringMethod tells them apart.
                return type.IsGenericParameter && type.DeclaringMethod == null && type.GenericParameterPosition == shape.Index;
            case ShapeKind.MethodParam:
                return type.IsGenericParameter && type.DeclaringMethod != null && type.GenericParameterPosition == shape.Index;
            case ShapeKind.SZArray:
                return type.IsSZArray && Matches(shape.Element!, type.GetElementType()!, module);
            case ShapeKind.Array:
                // For this kind, Index holds the rank.
                return type.IsArray && !type.IsSZArray && type.GetArrayRank() == shape.Index && Matches(shape.Element!, type.GetElementType()!, module);
            case ShapeKind.ByRef:
                return type.IsByRef && Matches(shape.Element!, type.GetElementType()!, module);
            case ShapeKind.Pointer:
                return type.IsPointer && Matches(shape.Element!, type.GetElementType()!, module);
            case ShapeKind.GenericInst:
                if (!type.IsGenericType || type.IsGenericParameter) return false;
                if (!Matches(shape.Element!, type.GetGenericTypeDefinition(), module)) return false;
                var args = type.GetGenericArguments();
                if (args.Length != shape.Args.Length) return false;
                for (int i = 0; i < args.Length; i++)
                    if (!Matches(shape.Args[i], args[i], module)) return false;
                return true;
            case ShapeKind.Named:
                var resolved = module.TryResolveNamed(shape.Handle);
                // A host signature cannot mention a hot-fix type, so such a name rules the
                // candidate out, as does an unresolved one.
                if (resolved == null || resolved.IsHotFix) return false;
                var clr = resolved.HostClr!;
                if (clr.IsGenericTypeDefinition && type.IsGenericType && !type.IsGenericTypeDefinition) return false;
                return clr == type || (type.IsGenericTypeDefinition && clr == type);
            default:
                // Any function pointer type is accepted without comparing its signature.
                return type.IsFunctionPointer;
        }
    }

    /// <summary>
    /// Void takes the last arm, which lets a void return type match like any other primitive.
    /// </summary>
    public static Type PrimitiveClr(PrimitiveTypeCode code) => code switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        _ => typeof(void),
    };
}
