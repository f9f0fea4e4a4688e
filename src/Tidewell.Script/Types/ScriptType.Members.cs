/*
 * Lists a type's methods and finds the one that runs for a virtual call. The method and override
 * tables are built on first use under Domain.Sync. ResolveVirtual goes through VirtualEntryFor,
 * which caches what FindOverride finds by walking from this type up its base types; at the first
 * host type the walk ends, and the domain may resolve the rest. Methods are compared by reference,
 * so the code relies on each type keeping its one set of records.
 */
using System.Reflection;

namespace Tidewell.Script;

/// <summary>Methods of a type record, their lookup and virtual-method resolution.</summary>
public sealed partial class ScriptType
{
    private volatile ScriptMethod[]? methods;
    private volatile (ScriptMethod Body, ScriptMethod Decl)[]? methodImpls;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<ScriptMethod, VirtualEntry> virtualCache = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<string, ScriptType> Instances = new();

    internal ScriptMethod[] Methods
    {
        get
        {
            // Tested again under the lock, so the table is built once. A second build would make
            // new ScriptMethod records, which the reference comparisons in FindOverride and
            // virtualCache would not match.
            if (methods != null) return methods;
            lock (Domain.Sync) return methods ??= BuildMethods();
        }
    }

    private ScriptMethod[] BuildMethods()
    {
        var list = new List<ScriptMethod>();
        if (IsHotFix)
        {
            var reader = Module!.Reader;
            foreach (var mh in reader.GetTypeDefinition(Handle).GetMethods())
                list.Add(new ScriptMethod(this, mh));
        }
        else
        {
            // DeclaredOnly leaves inherited methods out; GetMethod and FindOverride reach those by
            // walking BaseType.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var c in clr!.GetConstructors(all)) list.Add(Domain.HostMethod(c));
            foreach (var m in clr.GetMethods(all)) list.Add(Domain.HostMethod(m));
        }
        return list.ToArray();
    }

    /// <summary>Declared methods of this type.</summary>
    public ScriptMethod[] GetMethods() => (ScriptMethod[])Methods.Clone();

    /// <summary>Finds a method by name and parameter count; inherited methods are included unless <paramref name="declaredOnly"/>. The first declared wins.</summary>
    public ScriptMethod? GetMethod(string name, int parameterCount, bool declaredOnly = false)
    {
        // The nearest type is searched first, so a method hides one with the same name and
        // parameter count further up.
        for (var t = this; t != null; t = t.BaseType)
        {
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParameterCount == parameterCount) return m;
            if (declaredOnly) break;
            if (!t.IsHotFix && t.HostClr!.IsInterface) break;
        }
        return null;
    }

    /// <summary>The method that runs for a virtual call of <paramref name="method"/> on an instance of this type.</summary>
    public ScriptMethod? GetVirtualMethod(ScriptMethod method) => ResolveVirtual(method);

    private (ScriptMethod Body, ScriptMethod Decl)[] MethodImpls
    {
        get
        {
            if (methodImpls != null) return methodImpls;
            lock (Domain.Sync) return methodImpls ??= BuildMethodImpls();
        }
    }

    private (ScriptMethod Body, ScriptMethod Decl)[] BuildMethodImpls()
    {
        var list = new List<(ScriptMethod, ScriptMethod)>();
        if (IsHotFix)
        {
            var reader = Module!.Reader;
            foreach (var ih in reader.GetTypeDefinition(Handle).GetMethodImplementations())
            {
                var impl = reader.GetMethodImplementation(ih);
                // A pair that fails to resolve with a ScriptRuntimeException is left out, and
                // FindOverride then has only the name match for it.
                try
                {
                    var body = Module.ResolveMethod(impl.MethodBody, Context);
                    // A method definition token names the generic definition's method; this instantiation has its own.
                    if (Definition != null && ReferenceEquals(body.DeclaringType, Definition))
                        body = Methods.FirstOrDefault(m => m.Handle == body.Handle) ?? body;
                    list.Add((body, Module.ResolveMethod(impl.MethodDeclaration, Context)));
                }
                catch (ScriptRuntimeException) { }
            }
        }
        return list.ToArray();
    }

    internal ScriptMethod? ResolveVirtual(ScriptMethod decl)
    {
        // A non-virtual or static method is its own target and needs no cache entry.
        if (!decl.IsVirtual || decl.IsStatic) return decl;
        return VirtualEntryFor(decl).Target;
    }

    /// <summary>The cached resolution of a virtual <paramref name="decl"/> on this type, shared by every call site and thread.</summary>
    internal VirtualEntry VirtualEntryFor(ScriptMethod decl)
    {
        if (virtualCache.TryGetValue(decl, out var cached)) return cached;
        // Resolution is deterministic: a thread that loses the race takes the winner's entry.
        var found = !decl.IsVirtual || decl.IsStatic ? decl : FindOverride(decl);
        // A null target is cached too, so an abstract method without a body for this type is not
        // searched for again.
        return virtualCache.GetOrAdd(decl, new VirtualEntry(this, found));
    }

    private ScriptMethod? FindOverride(ScriptMethod decl)
    {
        // Generic methods are matched by their definition, then the match is closed over the
        // call's arguments: for M<int>, open is M<T>, and an override M<T> comes back as M<int>.
        var open = decl.GenericMethodDefinition ?? decl;
        for (var t = this; t != null; t = t.BaseType)
        {
            if (!t.IsHotFix)
            {
                // An interpreted method is not overridden by a host base, so it runs itself, or
                // nothing does if it is abstract.
                if (decl.IsInterpreted) return decl.IsAbstract ? null : decl;
                if (t.HostClr == null || decl.DeclaringType.HostClr == null) return decl;
                // The host base does not have the declaring type, as when only a hot-fix type
                // implements IDisposable over object. What remains is the declaration's own body,
                // such as a default interface method, or null.
                if (!decl.DeclaringType.HostClr.IsAssignableFrom(t.HostClr)) return decl.IsAbstract ? null : decl;
                return Domain.ResolveHostOverride(t.HostClr, decl);
            }
            // Explicit implementations go before the name match within a type, because their body
            // may have a different name from the declaration.
            foreach (var (body, d) in t.MethodImpls)
                if (ReferenceEquals(d, open) || ReferenceEquals(d, decl) || (d.GenericMethodDefinition != null && ReferenceEquals(d.GenericMethodDefinition, open)))
                    return Instantiated(body, decl);
            foreach (var m in t.Methods)
            {
                if (!m.IsVirtual || m.IsStatic || m.Name != decl.Name || m.ParameterCount != decl.ParameterCount) continue;
                if (m.GenericArity != open.GenericArity) continue;
                if (ReferenceEquals(m, open)) return Instantiated(m, decl);
                if (m.GenericArity > 0 || SameParameters(m, open)) return Instantiated(m, decl);
            }
        }
        return decl.IsAbstract ? null : decl;
    }

    private static ScriptMethod Instantiated(ScriptMethod found, ScriptMethod decl)
        => decl.MethodArgs.Length > 0 ? found.MakeGeneric(decl.MethodArgs) : found;

    private static bool SameParameters(ScriptMethod a, ScriptMethod b)
    {
        var pa = a.ParamTypes;
        var pb = b.ParamTypes;
        // Both lists must have the same length; FindOverride has compared ParameterCount by then.
        for (int i = 0; i < pa.Length; i++)
        {
            if (ReferenceEquals(pa[i], pb[i])) continue;
            // Two different hot-fix types do not match here: hot-fix classes share object as their
            // ClrType, so comparing that would take one class for another.
            if ((!pa[i].IsHotFix || !pb[i].IsHotFix) && pa[i].ClrType == pb[i].ClrType) continue;
            return false;
        }
        return true;
    }
}
