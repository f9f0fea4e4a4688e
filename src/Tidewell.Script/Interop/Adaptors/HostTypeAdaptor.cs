namespace Tidewell.Script;

/// <summary>
/// A cross-binding adaptor: lets hot-fix classes derive from a host class or implement a host interface. For each
/// hot-fix instance that host code must hold, it makes the host-side wrapper that forwards into the instance.
/// Wrappers implement <see cref="IHotFixLinked"/> so the interpreter gets the instance back from them.
/// </summary>
public abstract class HostTypeAdaptor
{
    /// <summary>The host class hot-fix classes derive from, or the host interface they implement (HotFixInstance in generic arguments stands for any hot-fix instance).</summary>
    public abstract Type BaseHostType { get; }

    /// <summary>The host type the interpreter records as this adaptor's own type.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>
    /// Whether this adaptor's wrapper is the one to stand for instances of <paramref name="type"/> where host code
    /// wants an interface the wrapper has; another adaptor or the interpreter's interface proxy is asked otherwise.
    /// </summary>
    public virtual bool Adapts(ScriptType type) => true;

    /// <summary>A new wrapper bound to <paramref name="instance"/> of <paramref name="domain"/>.</summary>
    public abstract object CreateInstance(ScriptDomain domain, HotFixInstance instance);
}
