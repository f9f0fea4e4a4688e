using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// The listeners of one event type on one object, called in the order they were added. Adding a listener that is
/// already there does nothing; listeners may add or remove listeners while being called (the change applies to the
/// next event). A failing listener is logged and the others still run.
/// </summary>
public sealed class UiEventListener
{
    private Delegate[] callbacks = [];

    internal UiEventListener(UiObject owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public UiObject owner { get; }
    public string type { get; }
    public bool isEmpty => callbacks.Length == 0;

    public void Add(UiEventCallback callback) => AddDelegate(callback);
    public void Add(UiEventContextCallback callback) => AddDelegate(callback);
    public void Remove(UiEventCallback callback) => RemoveDelegate(callback);
    public void Remove(UiEventContextCallback callback) => RemoveDelegate(callback);

    /// <summary>Replaces every listener by this one.</summary>
    public void Set(UiEventCallback callback) { Clear(); Add(callback); }
    public void Set(UiEventContextCallback callback) { Clear(); Add(callback); }

    public void Clear() => callbacks = [];

    /// <summary>Fires the event on the owner alone (no bubbling).</summary>
    public void Call(object? data = null) => Invoke(new EventContext(owner, owner, type, data));

    internal void Invoke(EventContext context)
    {
        Delegate[] snapshot = callbacks;
        context.sender = owner;
        foreach (Delegate d in snapshot)
        {
            try
            {
                if (d is UiEventCallback plain) plain();
                else ((UiEventContextCallback)d)(context);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void AddDelegate(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Array.IndexOf(callbacks, callback) >= 0) return;
        callbacks = [.. callbacks, callback];
    }

    private void RemoveDelegate(Delegate callback)
    {
        int i = Array.IndexOf(callbacks, callback);
        if (i < 0) return;
        var next = new Delegate[callbacks.Length - 1];
        Array.Copy(callbacks, 0, next, 0, i);
        Array.Copy(callbacks, i + 1, next, i, next.Length - i);
        callbacks = next;
    }
}
