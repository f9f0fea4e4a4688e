namespace Tidewell.Script;

/// <summary>
/// A value-type binder: the host value type's members that hot-fix code calls most (constructors, operators, small
/// helpers) run on the slot stack directly instead of through reflection: arguments are read in place from their
/// slots and results are pushed without argument arrays. Registered with <see cref="ScriptDomain.RegisterValueTypeBinder"/>.
/// </summary>
public abstract class ValueTypeBinder
{
    /// <summary>The host value type this binder serves.</summary>
    public abstract Type ValueType { get; }

    /// <summary>Registers the binder's routines as redirections of <paramref name="domain"/>.</summary>
    public abstract void Register(ScriptDomain domain);

    internal virtual void Attach(ScriptDomain domain) { }
}

/// <summary>
/// A binder for an unmanaged value type of at most 12 bytes: besides its routines, the domain keeps values of
/// <typeparamref name="T"/> in the slots themselves, so hot-fix arithmetic on them never boxes.
/// </summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : unmanaged
{
    public sealed override Type ValueType => typeof(T);

    internal override void Attach(ScriptDomain domain)
    {
        if (System.Runtime.CompilerServices.Unsafe.SizeOf<T>() > 12) return;
        domain.TypeOf(typeof(T)).UseInlineStorage(InlineValues.Register<T>());
    }
}

public sealed partial class ScriptDomain
{
    /// <summary>Registers a value-type binder (its routines are redirections: the first registered for a member wins). Register before hot-fix code runs.</summary>
    public void RegisterValueTypeBinder(ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (!binder.ValueType.IsValueType) throw new ArgumentException($"{binder.ValueType} is not a value type", nameof(binder));
        // Inline storage first: the routines' pushes then write slots directly.
        binder.Attach(this);
        binder.Register(this);
    }
}
