namespace Tidewell.Script.Tests.Interop.Host;

/// <summary>A host record that hot-fix predicates look at.</summary>
public sealed record Loot(string Name, int Value);

/// <summary>Host code that keeps and calls delegates set from hot-fix code.</summary>
public sealed class Notifier
{
    public Action<int>? Handler;

    public event Action<int>? Changed;

    public Action<int>? Stored() => Handler;

    public void Raise(int v) => Handler?.Invoke(v);

    public void RaiseEvent(int v) => Changed?.Invoke(v);
}
