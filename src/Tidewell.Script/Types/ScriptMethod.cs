using System.Reflection;
using System.Reflection.Metadata;

namespace Tidewell.Script;

/// <summary>A method record: an interpreted hot-fix method, or a host method reached through the host bridge.</summary>
public sealed partial class ScriptMethod
{
    public string Name { get; }
    public int ParameterCount { get; }
    public ScriptType DeclaringType { get; }
    public bool IsStatic { get; }
    public bool IsInterpreted => Host == null;

    internal readonly MethodBase? Host;
    internal readonly MethodDefinitionHandle Handle;
    internal readonly bool IsVirtual;
    internal readonly bool IsAbstract;
    internal readonly int GenericArity;
    internal readonly ScriptType[] MethodArgs;
    internal readonly ScriptMethod? GenericMethodDefinition;
    private readonly MethodSignature<Shape> signature;
    private ScriptType[]? paramTypes;
    private ScriptType? returnType;
    private volatile bool returnResolved;
    private readonly Dictionary<string, ScriptMethod>? instances;

    /// <summary>Decoded body, built on first call.</summary>
    internal MethodBody? Body;

    /// <summary>A precise-init type whose initialiser must have run before this method runs; cleared once it has.</summary>
    internal ScriptType? InitType;

    internal int ArgCount => ParameterCount + (IsStatic ? 0 : 1);

    internal ScriptMethod(ScriptType declaringType, MethodDefinitionHandle handle, ScriptMethod? genericDefinition = null, ScriptType[]? methodArgs = null)
    {
        var reader = declaringType.Module!.Reader;
        var def = reader.GetMethodDefinition(handle);
        DeclaringType = declaringType;
        Handle = handle;
        Name = reader.GetString(def.Name);
        signature = def.DecodeSignature(ShapeProvider.Instance, null);
        ParameterCount = signature.ParameterTypes.Length;
        IsStatic = (def.Attributes & MethodAttributes.Static) != 0;
        IsVirtual = (def.Attributes & MethodAttributes.Virtual) != 0;
        IsAbstract = (def.Attributes & MethodAttributes.Abstract) != 0;
        GenericArity = signature.GenericParameterCount;
        MethodArgs = methodArgs ?? [];
        GenericMethodDefinition = genericDefinition;
        if (GenericArity > 0 && methodArgs == null) instances = new();
        bool precise = !declaringType.IsBeforeFieldInit;
        if (precise && (IsStatic || Name == ".ctor") && Name != ".cctor") InitType = declaringType;
        Call = new CallTarget(this);
    }

    internal ScriptMethod(ScriptType declaringType, MethodBase host, ScriptType[]? hotFixMethodArgs = null)
    {
        DeclaringType = declaringType;
        Host = host;
        Name = host.Name;
        ParameterCount = host.GetParameters().Length;
        IsStatic = host.IsStatic;
        IsVirtual = host.IsVirtual;
        IsAbstract = host.IsAbstract;
        GenericArity = host.IsGenericMethod ? host.GetGenericArguments().Length : 0;
        // The hot-fix view of a host generic method's arguments (the CLR sees object for hot-fix types).
        MethodArgs = hotFixMethodArgs ?? [];
        signature = default;
        Call = new CallTarget(this);
    }

    internal bool IsConstructor => Name == ".ctor";

    /// <summary>Whether the method returns a value (not void).</summary>
    public bool ReturnsValue => ReturnType != null;

    /// <summary>The CLR types that host code passes for the parameters (object for hot-fix classes and structs, a stand-in enum type for hot-fix enums).</summary>
    public Type[] ParameterClrTypes() => ParamTypes.Select(p => p.ClrType).ToArray();

    internal GenericContext Context => new(DeclaringType.TypeArgs, MethodArgs);

    internal ScriptType[] ParamTypes
    {
        // The lambdas live in ResolveParamTypes: a closure here would be allocated on every read, cached or not.
        get => paramTypes ??= ResolveParamTypes();
    }

    private ScriptType[] ResolveParamTypes()
    {
        if (Host != null)
            return Host.GetParameters().Select(p => HostTypeOf(p.ParameterType)).ToArray();
        var module = DeclaringType.Module!;
        return signature.ParameterTypes.Select(s => module.ResolveType(s, Context)).ToArray();
    }

    internal MethodSignature<Shape> Signature => signature;

    /// <summary>A host parameter or return type, with the marker of a Nullable over a hot-fix struct read as that struct.</summary>
    private ScriptType HostTypeOf(Type t)
    {
        if (DeclaringType.IsUnconstructed && t.IsGenericParameter && t.DeclaringMethod == null) return DeclaringType.TypeArgs[t.GenericParameterPosition];
        if (DeclaringType.NullableOf is { } under)
        {
            if (t == typeof(HotFixValue)) return under;
            if (t == typeof(Nullable<HotFixValue>)) return DeclaringType;
        }
        return DeclaringType.Domain.TypeOf(t);
    }

    /// <summary>The return type, or null for void.</summary>
    internal ScriptType? ReturnType
    {
        get
        {
            if (returnResolved) return returnType;
            ScriptType? resolved = null;
            if (Host != null)
            {
                var rt = Host is MethodInfo mi ? mi.ReturnType : typeof(void);
                resolved = rt == typeof(void) ? null : HostTypeOf(rt);
            }
            else if (!(signature.ReturnType.Kind == ShapeKind.Primitive && signature.ReturnType.Primitive == PrimitiveTypeCode.Void))
                resolved = DeclaringType.Module!.ResolveType(signature.ReturnType, Context);
            returnType = resolved;
            returnResolved = true;
            return resolved;
        }
    }

    internal ScriptMethod MakeGeneric(ScriptType[] args)
    {
        if (instances == null) throw new ScriptRuntimeException($"{this} is not a generic method definition");
        string key = string.Join("|", args.Select(a => a.Key));
        lock (DeclaringType.Domain.Sync)
        {
            if (!instances.TryGetValue(key, out var m))
                instances[key] = m = new ScriptMethod(DeclaringType, Handle, this, args);
            return m;
        }
    }

    public override string ToString()
    {
        string args = MethodArgs.Length > 0 ? "<" + string.Join(",", MethodArgs.Select(a => a.FullName)) + ">" : "";
        return $"{DeclaringType.FullName}.{Name}{args}";
    }
}
