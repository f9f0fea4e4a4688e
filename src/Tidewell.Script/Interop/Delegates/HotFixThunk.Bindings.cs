namespace Tidewell.Script;

/// <summary>The host delegates made over one hot-fix method and target, one per delegate type, so `-=` finds what `+=` added.</summary>
public sealed partial class HotFixThunk
{
    private Dictionary<Type, Delegate>? bound;
    private Dictionary<Type, string>? unregistered;

    // Delegates over one thunk may be made and handed to host code on several threads at once.
    private readonly object bindings = new();

    internal bool TryGetBound(Type delegateType, out Delegate d)
    {
        lock (bindings)
        {
            if (bound != null && bound.TryGetValue(delegateType, out d!)) return true;
            d = null!;
            return false;
        }
    }

    internal void SetBound(Type delegateType, Delegate d)
    {
        lock (bindings) (bound ??= new())[delegateType] = d;
    }

    internal void MarkUnregistered(Type delegateType, string reason)
    {
        lock (bindings) (unregistered ??= new())[delegateType] = reason;
    }

    internal string? UnregisteredReason(Type delegateType)
    {
        lock (bindings) return unregistered?.GetValueOrDefault(delegateType);
    }

    internal bool AnyUnregistered => unregistered != null;
}
