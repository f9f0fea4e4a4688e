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
}

public sealed partial class ScriptDomain
{
    /// <summary>Registers a value-type binder (its routines are redirections: the first registered for a member wins).</summary>
    public void RegisterValueTypeBinder(ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (!binder.ValueType.IsValueType) throw new ArgumentException($"{binder.ValueType} is not a value type", nameof(binder));
        binder.Register(this);
    }
}
