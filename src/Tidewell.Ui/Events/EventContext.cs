namespace Tidewell.Ui;

/// <summary>One event as a listener sees it. A bubbling event reaches each ancestor with the same context.</summary>
public sealed class EventContext
{
    public EventContext(UiObject sender, UiObject initiator, string type, object? data = null)
    {
        this.sender = sender ?? throw new ArgumentNullException(nameof(sender));
        this.initiator = initiator ?? throw new ArgumentNullException(nameof(initiator));
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.data = data;
    }

    /// <summary>The object whose listener is running now.</summary>
    public UiObject sender { get; internal set; }

    /// <summary>The object the event started on (the deepest one under the pointer for a click).</summary>
    public UiObject initiator { get; }

    public string type { get; }
    public object? data { get; }

    public bool isPropagationStopped { get; private set; }

    /// <summary>Keeps the event from reaching the ancestors of the current sender.</summary>
    public void StopPropagation() => isPropagationStopped = true;
}
