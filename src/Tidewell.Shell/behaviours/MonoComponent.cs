using System.Collections;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Forwards engine hooks to callbacks that hot-fix code stores in its fields. Each field is read at each event,
/// so setting or clearing one takes effect at the next event; an empty field ignores the event.
/// The field names are addressed by name from hot-fix code and bindings and keep their spelling.
/// </summary>
public class MonoComponent : BaseMono
{
    public Action? OnFixedUpdate;
    public Action? OnDestroyAct;
    public Action? OnUpdate;
    public Action? OnGUIAct;
    public Action? OnLateUpdate;
    public Action? OnGizmos;
    public Action<Collider2D>? TriigerEnter2D;
    public Action? BecameInvisble;
    public Action? OnMouseEnterAct;
    public Action? OnMouseExitAct;
    public Action? OnMouseDownAct;
    public Action? OnMouseUpAsButtonAct;

    public override void FixedUpdate()
    {
        base.FixedUpdate();
        OnFixedUpdate?.Invoke();
    }

    public override void Update()
    {
        base.Update();
        OnUpdate?.Invoke();
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        OnLateUpdate?.Invoke();
    }

    public override void OnGUI()
    {
        base.OnGUI();
        OnGUIAct?.Invoke();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        base.OnTriggerEnter2D(other);
        TriigerEnter2D?.Invoke(other);
    }

    public override void OnBecameInvisible()
    {
        base.OnBecameInvisible();
        BecameInvisble?.Invoke();
    }

    public override void OnDrawGizmos()
    {
        base.OnDrawGizmos();
        OnGizmos?.Invoke();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        OnDestroyAct?.Invoke();
    }

    public override void OnPointerEnter() => OnMouseEnterAct?.Invoke();

    public override void OnPointerExit() => OnMouseExitAct?.Invoke();

    public override void OnPointerDown() => OnMouseDownAct?.Invoke();

    public override void OnPointerUpAsButton() => OnMouseUpAsButtonAct?.Invoke();

    /// <summary>
    /// Calls <paramref name="method"/> with null once, after <paramref name="time"/> seconds of scaled game time;
    /// exactly 0 calls it at the end of the current frame instead. The wait is a routine hosted by this component.
    /// </summary>
    public void StartCoroutine(float time, Action<object?>? method) =>
        StartRoutine(DelayedCall(time, method, null, realTime: false));

    /// <summary>The same as <see cref="StartCoroutine"/>, with <paramref name="time"/> in real seconds, whatever the time scale.</summary>
    public void StartCoroutineRealTime(float time, Action<object?>? method) =>
        StartRoutine(DelayedCall(time, method, null, realTime: true));

    private static IEnumerator DelayedCall(float time, Action<object?>? method, object? argument, bool realTime)
    {
        // Only an exact 0 means "this frame"; negative and NaN delays take the timed wait like any other.
        if (time == 0f) yield return new WaitForEndOfFrame();
        else if (realTime) yield return new WaitForSecondsRealtime(time);
        else yield return new WaitForSeconds(time);

        // Thrown inside the routine, the error reaches the engine's log and leaves the component running.
        if (method is null) throw new InvalidOperationException("A delayed call was started without a callback.");
        method(argument);
    }
}
