using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewell.Script;

/// <summary>
/// A script domain: the hot-fix modules loaded into it, the type records of hot-fix and host types, and the interpreter
/// that runs their methods. Each thread running module code has its own interpreter (ScriptDomain.Threads.cs); loading
/// modules and registering members belong to one thread, before module code runs elsewhere.
/// </summary>
public sealed partial class ScriptDomain
{
    private readonly List<LoadedModule> modules = new();
    private readonly Dictionary<string, ScriptType> hotFixTypes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, ScriptType> hostTypes = new();
    private readonly ConcurrentDictionary<(nint, nint, string), ScriptMethod> hostMethods = new();
    private readonly ConcurrentDictionary<ScriptMethod, HostSite> sites = new(ReferenceEqualityComparer.Instance);

    internal readonly SpecialMembers Special;
    internal readonly DelegateFactory Delegates;
    internal readonly AdaptorRegistry Adaptors = new();

    /// <summary>Which delegate signatures and convertors hot-fix methods may take when they are handed to host code.</summary>
    public DelegateManager DelegateManager { get; } = new();

    /// <summary>The execution flags the domain was created with (0: the defaults).</summary>
    public int Flags { get; }

    /// <summary>Calls nested deeper than this raise a <see cref="ScriptRuntimeException"/> (inside a <see cref="ScriptException"/>) instead of taking the process's memory.</summary>
    public int MaxCallDepth { get; set; } = DefaultMaxCallDepth;

    public ScriptDomain(int flags = 0)
    {
        Flags = flags;
        home = new ScriptInterpreter(this);
        others = new ThreadLocal<ScriptInterpreter>(() => new ScriptInterpreter(this, OtherThreadSlots));
        Special = new SpecialMembers(this);
        Delegates = new DelegateFactory(this);
        Special.RegisterBuiltIns();
        PrimitiveMembers.Register(this);
    }

    /// <summary>Loads a module (and its portable PDB when <paramref name="symbols"/> is given). A stream that is not a module is refused with nothing registered.</summary>
    public void LoadModule(Stream module, Stream? symbols = null, DebugSymbolReader? symbolReader = null)
    {
        ArgumentNullException.ThrowIfNull(module);
        byte[] image;
        try
        {
            image = ReadAll(module);
        }
        catch (IOException e)
        {
            throw new ScriptLoadException($"the module stream could not be read: {e.Message}", e);
        }
        LoadedModule loaded;
        try
        {
            loaded = new LoadedModule(this, image);
        }
        catch (Exception e) when (e is not ScriptLoadException)
        {
            throw new ScriptLoadException($"the stream is not a .NET module ({image.Length} bytes): {e.Message}", e);
        }
        var names = new Dictionary<string, ScriptType>(StringComparer.Ordinal);
        foreach (var t in loaded.Types)
        {
            if (hotFixTypes.ContainsKey(t.FullName))
                throw new ScriptLoadException($"the type {t.FullName} is already loaded in this domain");
            names[t.FullName] = t;
        }
        if (symbols != null)
        {
            try
            {
                loaded.Symbols = (symbolReader ?? new DebugSymbolReader()).Read(symbols);
            }
            catch (Exception e) when (e is not ScriptLoadException)
            {
                throw new ScriptLoadException($"the symbol stream is not a portable PDB: {e.Message}", e);
            }
        }
        modules.Add(loaded);
        foreach (var (name, t) in names) hotFixTypes[name] = t;
    }

    private static byte[] ReadAll(Stream s)
    {
        if (s is MemoryStream ms && ms.Position == 0) return ms.ToArray();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A hot-fix type by full name ("Ns.Outer/Inner" or "Ns.Outer+Inner" for nested types), or null.</summary>
    public ScriptType? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return hotFixTypes.GetValueOrDefault(fullName.Replace('/', '+'));
    }

    /// <summary>Runs <paramref name="method"/> with CLR-object arguments on the calling thread's interpreter. A hot-fix exception surfaces as a <see cref="ScriptException"/>.</summary>
    public object? Invoke(ScriptMethod method, object? instance, params object?[]? args) => Invoke(method, instance, args, fromDelegate: false);

    /// <summary>The call behind <see cref="Invoke(ScriptMethod, object?, object?[])"/>; a delegate's call surfaces failures as <see cref="Surface"/> says.</summary>
    internal object? Invoke(ScriptMethod method, object? instance, object?[]? args, bool fromDelegate)
    {
        ArgumentNullException.ThrowIfNull(method);
        ThrowIfUnloaded();
        var interp = Interpreter;
        bool outermost = interp.Depth < 0;
        try
        {
            return interp.Invoke(method, instance, args);
        }
        catch (Exception e) when (outermost && e is not ScriptException && (e is not ArgumentException || interp.TraceOf(e).Length > 0))
        {
            interp.Reset();
            var surfaced = fromDelegate ? Surface(interp, e) : Wrap(InternalErrors.Named(e) ?? e);
            if (ReferenceEquals(surfaced, e)) throw;
            throw surfaced;
        }
    }

    internal ScriptException Wrap(Exception e)
    {
        if (e is TypeInitializationException { InnerException: { } inner } && Interpreter.TraceOf(e).Length == 0) e = inner;
        return new ScriptException(ScriptInterpreter.ExceptionValue(e), e, Interpreter.TraceOf(e), this);
    }

    /// <summary>
    /// Lets hot-fix classes derive from <paramref name="hostBase"/>: when a hot-fix constructor calls the host base
    /// constructor, <paramref name="createHostObject"/> makes the host-side object, which becomes the instance's HostLink.
    /// </summary>
    public void RegisterHostBase(Type hostBase, Func<HotFixInstance, object> createHostObject)
    {
        ArgumentNullException.ThrowIfNull(hostBase);
        ArgumentNullException.ThrowIfNull(createHostObject);
        Adaptors.Register(hostBase, createHostObject);
    }

    internal ScriptType? FindHotFixType(string fullName) => hotFixTypes.GetValueOrDefault(fullName);

    internal ScriptType? FindHotFixType(string assemblyName, string fullName)
    {
        foreach (var m in modules)
            if (string.Equals(m.AssemblyName, assemblyName, StringComparison.OrdinalIgnoreCase))
                return hotFixTypes.GetValueOrDefault(fullName);
        return null;
    }

    /// <summary>The record of a host type.</summary>
    public ScriptType TypeOf(Type type)
    {
        if (hostTypes.TryGetValue(type, out var t)) return t;
        lock (Sync)
        {
            if (hostTypes.TryGetValue(type, out t)) return t;
            ScriptType? element = null;
            if (type.IsArray || type.IsByRef || type.IsPointer) element = TypeOf(type.GetElementType()!);
            t = new ScriptType(this, type, element);
            hostTypes[type] = t;
            return t;
        }
    }

    internal ScriptType ArrayOf(ScriptType element)
    {
        if (!element.IsHotFix) return TypeOf(element.ClrType.MakeArrayType());
        lock (Sync)
        {
            if (!element.Instances.TryGetValue("[]", out var arr))
                element.Instances["[]"] = arr = new ScriptType(this, element.ClrType.MakeArrayType(), element);
            return arr;
        }
    }

    internal ScriptType ByRefOf(ScriptType element)
    {
        if (!element.IsHotFix) return TypeOf(element.ClrType.MakeByRefType());
        lock (Sync)
        {
            if (!element.Instances.TryGetValue("&", out var r))
                element.Instances["&"] = r = new ScriptType(this, element.ClrType.MakeByRefType(), element);
            return r;
        }
    }

    /// <summary>A generic instantiation: a hot-fix record per argument list, or the host type over the arguments' CLR stand-ins.</summary>
    internal ScriptType Instantiate(ScriptType definition, ScriptType[] args)
    {
        if (!definition.IsHotFix)
        {
            var clrArgs = args.Select(a => a.ClrType).ToArray();
            return TypeOf(definition.HostClr!.MakeGenericType(clrArgs));
        }
        if (args.Length == 0) return definition;
        string key = string.Join("|", args.Select(a => a.Key));
        lock (Sync)
        {
            if (!definition.Instances.TryGetValue(key, out var t))
            {
                string argNames = string.Join(",", args.Select(a => "[" + a.FullName + "]"));
                definition.Instances[key] = t = new ScriptType(this, definition.Module!, definition.Handle,
                    definition.FullName + "[" + argNames + "]", definition.Name, definition, args);
            }
            return t;
        }
    }

    internal ScriptMethod HostMethod(MethodBase m, ScriptType[]? hotFixArgs = null)
    {
        // Arrays of hot-fix types count too: a redirection (JSON into Hero[]) needs the element type.
        if (hotFixArgs != null && !hotFixArgs.Any(a => a.IsHotFix || a.Element is { IsHotFix: true })) hotFixArgs = null;
        var key = (m.MethodHandle.Value, m.DeclaringType!.TypeHandle.Value, hotFixArgs == null ? "" : string.Join("|", hotFixArgs.Select(a => a.Key)));
        if (hostMethods.TryGetValue(key, out var sm)) return sm;
        lock (Sync)
        {
            if (hostMethods.TryGetValue(key, out sm)) return sm;
            sm = new ScriptMethod(TypeOf(m.DeclaringType), m, hotFixArgs);
            hostMethods[key] = sm;
            return sm;
        }
    }

    internal HostSite SiteFor(ScriptMethod host)
    {
        if (sites.TryGetValue(host, out var site)) return site;
        lock (Sync) return sites.GetOrAdd(host, h => new HostSite(this, h, false, null, false));
    }

    /// <summary>An override of a host virtual method on a hot-fix type that derives from a host type: the host method itself (it runs on the host-side object).</summary>
    internal ScriptMethod ResolveHostOverride(Type hostBase, ScriptMethod decl) => decl;

    /// <summary>The one place every reflective host call goes through; redirections and generated bindings hook in before it.</summary>
    internal object? InvokeHost(MethodBase method, object? target, object?[] args)
        => method is ConstructorInfo ci && target == null
            ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
            : method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    internal string DescribeLocation(ScriptMethod method, int ilOffset)
    {
        var symbols = method.DeclaringType.Module?.Symbols;
        if (symbols != null && symbols.TryGetLine(method.Handle, ilOffset, out var file, out int line))
            return $"{method}() in {file}:line {line}";
        return $"{method}() at IL_{ilOffset:x4}";
    }
}
