namespace Tidewell.Script;

/// <summary>The host delegates made over one hot-fix method and target, one per delegate type, so `-=` finds what `+=` added.</summary>
public sealed partial class HotFixThunk
{
    private Dictionary<Type, Delegate>? bound;
    private Dictionary<Type, string>? unregistered;

    internal bool TryGetBound(Type delegateType, out Delegate d)
    {
        if (bound != null && bound.TryGetValue(delegateType, out d!)) return true;
        d = null!;
        return false;
    }

    internal void SetBound(Type delegateType, Delegate d) => (bound ??= new())[delegateType] = d;

    internal void MarkUnregistered(Type delegateType, string reason) => (unregistered ??= new())[delegateType] = reason;

    internal string? UnregisteredReason(Type delegateType) => unregistered?.GetValueOrDefault(delegateType);

    internal bool AnyUnregistered => unregistered != null;
}
