/*
 * Turns the metadata tokens of one hot-fix assembly into the domain's type, method and field
 * records. The constructor opens the image, has it checked, and creates one record per type
 * definition; after that, callers resolve tokens on demand. ResolveType, ResolveMethod,
 * ResolveField and ResolveToken take a handle and a generic context that supplies the arguments
 * for type and method parameters. Signatures are first decoded to shapes, which ResolveType then
 * walks recursively. Names are sought among hot-fix types before host assemblies, and type
 * references are cached under the domain's lock.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tidewell.Script;

/// <summary>A hot-fix module read with System.Reflection.Metadata: its type definitions and the resolution of its tokens.</summary>
internal sealed class LoadedModule
{
    public readonly ScriptDomain Domain;
    public readonly PEReader Pe;
    public readonly MetadataReader Reader;
    public readonly string AssemblyName;
    public ModuleSymbols? Symbols;
    /// <summary>
    /// Indexed by metadata row number. Rows start at 1, so entry 0 stays empty and Types skips it.
    /// </summary>
    private readonly ScriptType[] typeDefs;
    /// <summary>
    /// Caches type references by handle. A null result is stored as well, so a reference that did
    /// not resolve is not searched for again by this module.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<EntityHandle, ScriptType?> namedCache = new();

    /// <summary>Whether modules are checked whole before they load; off only to measure what the check costs.</summary>
    internal static bool CheckOnLoad = true;

    public LoadedModule(ScriptDomain domain, byte[] image)
    {
        Domain = domain;
        // ImmutableArray.Create copies the bytes, so later changes to the caller's array don't
        // reach the module.
        Pe = new PEReader(ImmutableArray.Create(image));
        // Tested first because GetMetadataReader fails on an image without metadata; this way the
        // caller gets a BadImageFormatException that says why.
        if (!Pe.HasMetadata) throw new BadImageFormatException("the image has no CLI metadata");
        Reader = Pe.GetMetadataReader();
        if (!Reader.IsAssembly) throw new BadImageFormatException("the image is a module without an assembly manifest");
        // Runs before any name or type row is read, so a module that is refused creates no type
        // records.
        if (CheckOnLoad) ModuleCheck.Run(Pe, Reader);
        AssemblyName = Reader.GetString(Reader.GetAssemblyDefinition().Name);
        // One entry more than there are definitions, because row numbers start at 1: three types
        // use entries 1 to 3.
        typeDefs = new ScriptType[Reader.TypeDefinitions.Count + 1];
        foreach (var h in Reader.TypeDefinitions)
        {
            var def = Reader.GetTypeDefinition(h);
            typeDefs[MetadataTokens.GetRowNumber(h)] = new ScriptType(domain, this, h, FullNameOf(h), Reader.GetString(def.Name), null, []);
        }
    }

    public IEnumerable<ScriptType> Types => typeDefs.Skip(1);

    /// <summary>Reflection-style full name: "Ns.Outer+Inner", with generic arity suffixes.</summary>
    private string FullNameOf(TypeDefinitionHandle h)
    {
        var def = Reader.GetTypeDefinition(h);
        string name = Reader.GetString(def.Name);
        var outer = def.GetDeclaringType();
        // A nested type has no namespace of its own, so the name is built from the outermost type
        // inwards; the recursion ends at a type with no declaring type.
        if (!outer.IsNil) return FullNameOf(outer) + "+" + name;
        string ns = Reader.GetString(def.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public ScriptType TypeDef(TypeDefinitionHandle h) => typeDefs[MetadataTokens.GetRowNumber(h)];

    /// <summary>
    /// Unlike TryResolveNamed, this overload throws when a type reference can't be found. A type
    /// specification is decoded to a shape, and only that path uses the generic context.
    /// </summary>
    public ScriptType ResolveType(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition: return TypeDef((TypeDefinitionHandle)handle);
            case HandleKind.TypeReference:
                return TryResolveNamed(handle) ?? throw new ScriptRuntimeException($"cannot resolve type {TypeRefName((TypeReferenceHandle)handle)}");
            case HandleKind.TypeSpecification:
                var shape = Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(ShapeProvider.Instance, null);
                return ResolveType(shape, ctx);
            default: throw new ScriptRuntimeException($"unexpected type token {handle.Kind}");
        }
    }

    /// <summary>
    /// Accepts only type definitions and type references; another handle kind would fail the cast
    /// below. Null means the type was not found, and the caller decides whether that is an error.
    /// </summary>
    public ScriptType? TryResolveNamed(EntityHandle handle)
    {
        if (handle.Kind == HandleKind.TypeDefinition) return TypeDef((TypeDefinitionHandle)handle);
        if (namedCache.TryGetValue(handle, out var cached)) return cached;
        // The first cache look-up takes no lock. It is repeated inside the lock because another
        // thread may have resolved the handle while this one waited. A nested reference comes back
        // here for its outer type and enters the same lock again on the same thread.
        lock (Domain.Sync)
        {
            if (namedCache.TryGetValue(handle, out cached)) return cached;
            var r = ResolveTypeRef((TypeReferenceHandle)handle);
            namedCache[handle] = r;
            return r;
        }
    }

    private string TypeRefName(TypeReferenceHandle h)
    {
        var tr = Reader.GetTypeReference(h);
        string ns = Reader.GetString(tr.Namespace);
        string name = Reader.GetString(tr.Name);
        // For a nested reference the scope is the outer type's reference, so its name is built
        // first and joined with a plus sign, the same form FullNameOf gives.
        if (tr.ResolutionScope.Kind == HandleKind.TypeReference) return TypeRefName((TypeReferenceHandle)tr.ResolutionScope) + "+" + name;
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// The resolution scope decides where to look: the outer type for a nested reference, the
    /// domain's hot-fix types for the module itself, or a named assembly. Null means not found.
    /// </summary>
    private ScriptType? ResolveTypeRef(TypeReferenceHandle h)
    {
        var tr = Reader.GetTypeReference(h);
        string name = Reader.GetString(tr.Name);
        switch (tr.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
                var outer = TryResolveNamed(tr.ResolutionScope);
                if (outer == null) return null;
                // The outer type may belong to another hot-fix module, so the search runs in that
                // module's metadata rather than in this one's.
                if (outer.IsHotFix) return outer.Module!.FindNested(outer, name);
                var nested = outer.HostClr!.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic);
                return nested == null ? null : Domain.TypeOf(nested);
            case HandleKind.ModuleDefinition:
                return Domain.FindHotFixType(TypeRefName(h));
            case HandleKind.AssemblyReference:
                var asmRef = Reader.GetAssemblyReference((AssemblyReferenceHandle)tr.ResolutionScope);
                string asmName = Reader.GetString(asmRef.Name);
                string full = TypeRefName(h);
                // The hot-fix look-up comes first, so a loaded hot-fix type wins over a host type
                // with the same assembly and full name. Only when it finds nothing is the host
                // assembly searched.
                var hotfix = Domain.FindHotFixType(asmName, full);
                if (hotfix != null) return hotfix;
                var asm = HostResolver.FindAssembly(asmRef.GetAssemblyName());
                var t = asm == null ? null : HostResolver.FindType(asm, full);
                return t == null ? null : Domain.TypeOf(t);
            default:
                return null;
        }
    }

    /// <summary>
    /// Compares simple names among the direct children only; deeper nesting is reached one level at
    /// a time through ResolveTypeRef.
    /// </summary>
    public ScriptType? FindNested(ScriptType outer, string name)
    {
        foreach (var nh in Reader.GetTypeDefinition(outer.Handle).GetNestedTypes())
            if (Reader.GetString(Reader.GetTypeDefinition(nh).Name) == name) return TypeDef(nh);
        return null;
    }

    /// <summary>
    /// Builds a record from a decoded signature by resolving the innermost shapes first. A list of
    /// T with type argument Foo resolves the list definition, then T to Foo, and then instantiates
    /// the two together.
    /// </summary>
    public ScriptType ResolveType(Shape shape, GenericContext ctx)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: return Domain.TypeOf(HostResolver.PrimitiveClr(shape.Primitive));
            case ShapeKind.Named: return ResolveType(shape.Handle, ctx);
            case ShapeKind.TypeParam:
                // Parameter indexes are zero-based: !1 needs at least two type arguments in the
                // context. A shorter context is an error rather than an open type.
                if (shape.Index < ctx.TypeArgs.Length) return ctx.TypeArgs[shape.Index];
                throw new ScriptRuntimeException($"unbound generic type parameter !{shape.Index}");
            case ShapeKind.MethodParam:
                if (shape.Index < ctx.MethodArgs.Length) return ctx.MethodArgs[shape.Index];
                throw new ScriptRuntimeException($"unbound generic method parameter !!{shape.Index}");
            case ShapeKind.SZArray: return Domain.ArrayOf(ResolveType(shape.Element!, ctx));
            case ShapeKind.Array:
                var el = ResolveType(shape.Element!, ctx);
                // For this kind, Index holds the rank, so a two-dimensional int array has Index 2.
                // MakeArrayType with a rank makes the multi-dimensional type even for rank 1,
                // which the CLR keeps distinct from the SZArray handled above.
                return Domain.TypeOf(el.ClrType.MakeArrayType(shape.Index));
            case ShapeKind.ByRef: return Domain.ByRefOf(ResolveType(shape.Element!, ctx));
            case ShapeKind.Pointer: return Domain.TypeOf(ResolveType(shape.Element!, ctx).ClrType.MakePointerType());
            case ShapeKind.GenericInst:
                var def = ResolveType(shape.Element!, ctx);
                var args = shape.Args.Select(a => ResolveType(a, ctx)).ToArray();
                return Domain.Instantiate(def, args);
            // Function pointers have no case above and end here as IntPtr, a value of the same
            // native size.
            default: return Domain.TypeOf(typeof(IntPtr));
        }
    }

    public ScriptMethod ResolveMethod(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var mh = (MethodDefinitionHandle)handle;
                var owner = TypeDef(Reader.GetMethodDefinition(mh).GetDeclaringType());
                // Looked up by handle, not by name, so overloads can't be confused.
                foreach (var m in owner.Methods)
                    if (m.Handle == mh) return m;
                throw new ScriptRuntimeException("method definition not found");
            }
            case HandleKind.MemberReference:
            {
                var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
                var owner = ResolveParent(mr.Parent, ctx);
                string name = Reader.GetString(mr.Name);
                // The signature is needed along with the name to tell overloads apart, in the
                // hot-fix search and in the host look-up alike.
                var sig = mr.DecodeMethodSignature(ShapeProvider.Instance, null);
                if (owner.IsHotFix)
                {
                    foreach (var m in owner.Methods)
                        if (m.Name == name && SameSignature(m.Signature, sig)) return m;
                    throw new ScriptRuntimeException($"method {owner.FullName}::{name} not found");
                }
                var host = HostResolver.FindMethod(owner.HostClr!, name, sig, this)
                    ?? throw new ScriptRuntimeException($"host method {owner.FullName}::{name} with {sig.ParameterTypes.Length} parameter(s) not found");
                return Domain.HostMethod(host);
            }
            case HandleKind.MethodSpecification:
            {
                var ms = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // Resolves the open method first, from a definition or a member reference, then
                // applies the type arguments. Interpreted methods make their own generic instance;
                // host methods go through reflection.
                var generic = ResolveMethod(ms.Method, ctx);
                var args = ms.DecodeSignature(ShapeProvider.Instance, null).Select(s => ResolveType(s, ctx)).ToArray();
                if (generic.IsInterpreted) return generic.MakeGeneric(args);
                var mi = (MethodInfo)generic.Host!;
                try
                {
                    // Reflection needs CLR types, in which hot-fix arguments lose their identity,
                    // so the records are passed along as well. MakeGenericMethod throws
                    // ArgumentException when a CLR type breaks a constraint; without a redirection
                    // for the method, that exception reaches the caller.
                    return Domain.HostMethod(mi.MakeGenericMethod(args.Select(a => a.ClrType).ToArray()), args);
                }
                catch (ArgumentException) when (Domain.FindRedirection(mi) != null)
                {
                    // Constraints a hot-fix stand-in cannot meet (struct state machines): the redirection takes the open method.
                    return Domain.HostMethod(mi, args);
                }
            }
            default: throw new ScriptRuntimeException($"unexpected method token {handle.Kind}");
        }
    }

    private ScriptType ResolveParent(EntityHandle parent, GenericContext ctx) => parent.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(parent, ctx),
        _ => throw new ScriptRuntimeException($"unsupported member parent {parent.Kind}"),
    };

    /// <summary>A field: <see cref="ScriptField"/> for hot-fix fields, <see cref="FieldInfo"/> for host fields.</summary>
    public object ResolveField(EntityHandle handle, GenericContext ctx)
    {
        // A definition token always names a field of this module and is matched by handle. A
        // member reference is matched by name within its parent type, which may be a hot-fix or a
        // host type.
        if (handle.Kind == HandleKind.FieldDefinition)
        {
            var fh = (FieldDefinitionHandle)handle;
            var owner = TypeDef(Reader.GetFieldDefinition(fh).GetDeclaringType());
            // Inside a generic type, a field token names the field of the open definition. When
            // the context carries the right number of arguments, the field is taken from the
            // instantiated type instead, so code running in Box of Foo gets that type's field.
            if (owner.IsGenericDefinition && ctx.TypeArgs.Length == owner.GenericArity) owner = Domain.Instantiate(owner, ctx.TypeArgs);
            foreach (var f in owner.DeclaredFields)
                if (f.Handle == fh) return f;
            throw new ScriptRuntimeException("field definition not found");
        }
        var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
        var type = ResolveParent(mr.Parent, ctx);
        string name = Reader.GetString(mr.Name);
        if (type.IsHotFix)
        {
            foreach (var f in type.DeclaredFields)
                if (f.Name == name) return f;
            throw new ScriptRuntimeException($"field {type.FullName}::{name} not found");
        }
        return HostResolver.FindField(type.HostClr!, name) ?? throw new ScriptRuntimeException($"host field {type.FullName}::{name} not found");
    }

    /// <summary>Resolves an ldtoken operand: a type, a method or a field.</summary>
    public object ResolveToken(EntityHandle handle, GenericContext ctx) => handle.Kind switch
    {
        HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => ResolveType(handle, ctx),
        HandleKind.FieldDefinition => ResolveField(handle, ctx),
        HandleKind.MemberReference when Reader.GetMemberReference((MemberReferenceHandle)handle).GetKind() == MemberReferenceKind.Field => ResolveField(handle, ctx),
        _ => ResolveMethod(handle, ctx),
    };

    /// <summary>
    /// The low 24 bits of the token are the heap offset; the top byte only marks it as a string
    /// token. Interning makes equal literals one object, as ldstr does in the CLR, so reference
    /// comparisons between literals hold.
    /// </summary>
    public string UserString(int token) => string.Intern(Reader.GetUserString(MetadataTokens.UserStringHandle(token & 0xFFFFFF)));

    /// <summary>The initial data of a field with an RVA (array initialisers).</summary>
    public byte[] FieldData(FieldDefinitionHandle h, int size)
    {
        var f = Reader.GetFieldDefinition(h);
        int rva = f.GetRelativeVirtualAddress();
        var block = Pe.GetSectionData(rva);
        unsafe
        {
            var bytes = new byte[size];
            // Copies no more than the section has left. If size is larger, the rest of the array
            // stays zero: size 16 with 12 bytes available gives 12 copied bytes and 4 zeros.
            new ReadOnlySpan<byte>(block.Pointer, Math.Min(size, block.Length)).CopyTo(bytes);
            return bytes;
        }
    }

    private bool SameSignature(MethodSignature<Shape> a, MethodSignature<Shape> b)
    {
        // The cheap facts are compared first. The return type counts as well, since IL allows
        // overloads that differ only in it, as conversion operators do.
        if (a.ParameterTypes.Length != b.ParameterTypes.Length || a.GenericParameterCount != b.GenericParameterCount || a.Header.IsInstance != b.Header.IsInstance) return false;
        for (int i = 0; i < a.ParameterTypes.Length; i++)
            if (!SameShape(a.ParameterTypes[i], b.ParameterTypes[i])) return false;
        return SameShape(a.ReturnType, b.ReturnType);
    }

    private bool SameShape(Shape a, Shape b)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case ShapeKind.Primitive: return a.Primitive == b.Primitive;
            case ShapeKind.Named: return a.Handle == b.Handle || ReferenceEquals(TryResolveNamed(a.Handle), TryResolveNamed(b.Handle));
            case ShapeKind.TypeParam: case ShapeKind.MethodParam: return a.Index == b.Index;
            // Instances match when their definitions match and their arguments match pairwise in
            // order, so a list of int and a list of string differ at the argument.
            case ShapeKind.GenericInst:
                if (!SameShape(a.Element!, b.Element!) || a.Args.Length != b.Args.Length) return false;
                for (int i = 0; i < a.Args.Length; i++)
                    if (!SameShape(a.Args[i], b.Args[i])) return false;
                return true;
            case ShapeKind.Array: return a.Index == b.Index && SameShape(a.Element!, b.Element!);
            case ShapeKind.FunctionPointer: return true;
            // The remaining kinds, such as one-dimensional arrays, by-refs and pointers, wrap a
            // single element, so comparing that element is enough.
            default: return SameShape(a.Element!, b.Element!);
        }
    }
}
