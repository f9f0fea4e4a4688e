namespace Tidewell.Engine;

/// <summary>
/// An operation the engine finishes on the main thread (a web request's send, a scene load).
/// Routines and async code wait on it; <see cref="completed"/> fires once, on the main thread.
/// </summary>
public class EngineOperation
{
    private Action<EngineOperation>? completedHandlers;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    /// <summary>Fires once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<EngineOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Marks the operation done and fires its handlers. Call on the main thread only.</summary>
    protected internal void Finish()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        Action<EngineOperation>? handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
