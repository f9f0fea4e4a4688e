using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewell.Script;

public sealed partial class ScriptDomain
{
    /// <summary>True once <see cref="Unload"/> has run: no method of the domain runs again.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Retires the domain (its module was replaced). Host code still holding one of its delegates, adaptors or
    /// behaviours gets a <see cref="ScriptDomainUnloadedException"/> when it calls in; whoever unloads should first
    /// drop what it can find with <see cref="Owns"/>.
    /// </summary>
    public void Unload()
    {
        IsUnloaded = true;
        ForgetOnThisThread();
    }

    internal void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new ScriptDomainUnloadedException();
    }

    /// <summary>
    /// Whether <paramref name="o"/> runs this domain's code: one of its hot-fix instances, an adaptor or component
    /// standing for one, or a delegate (or any part of a multicast delegate) over one of its methods, including
    /// delegates converted to other types and closures over such delegates.
    /// </summary>
    public bool Owns(object? o) => Owns(o, depth: 0);

    private bool Owns(object? o, int depth)
    {
        switch (o)
        {
            case null:
                return false;
            case HotFixInstance hi:
                return ReferenceEquals(hi.Type.Domain, this);
            case HotFixThunk thunk:
                return ReferenceEquals(thunk.Domain, this);
            case ConvertorRelay relay:
                return Owns(relay.Act, depth);
            case IHotFixLinked linked:
                return Owns(linked.Instance, depth);
            case Delegate d:
                foreach (Delegate part in d.GetInvocationList())
                    if (Owns(part.Target, depth)) return true;
                return false;
        }
        // A closure a host convertor wrote around the interpreter's delegate: look one or two captures deep.
        if (depth >= 2 || !o.GetType().IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) return false;
        foreach (FieldInfo f in o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && Owns(f.GetValue(o), depth + 1)) return true;
        return false;
    }

    /// <summary><paramref name="d"/> without the parts that run this domain's code; null when nothing else is left.</summary>
    public Delegate? Without(Delegate? d)
    {
        if (d is null) return null;
        Delegate? kept = d;
        foreach (Delegate part in d.GetInvocationList())
            if (Owns(part.Target, 0)) kept = Delegate.Remove(kept, part);
        return kept;
    }
}

/// <summary>Host code called into a script domain whose module a reload replaced.</summary>
public sealed class ScriptDomainUnloadedException()
    : InvalidOperationException("the hot-fix module this code belongs to was unloaded (a reload replaced it); it no longer runs");
