using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Forwards the pointer events of the collider on its scene object to callbacks; an empty field ignores the event.
/// Unlike <see cref="MonoComponent"/> it has a plain release (wherever the pointer is then) and a hover event.
/// </summary>
public class MouseEvent : BehaviourComponent
{
    public Action? OnMouseEnterAct;
    public Action? OnMouseExitAct;
    public Action? OnMouseDownAct;
    public Action? OnMouseUpAct;
    public Action? OnMouseOverAct;

    public override void OnPointerEnter() => OnMouseEnterAct?.Invoke();

    public override void OnPointerExit() => OnMouseExitAct?.Invoke();

    public override void OnPointerDown() => OnMouseDownAct?.Invoke();

    public override void OnPointerUp() => OnMouseUpAct?.Invoke();

    public override void OnPointerOver() => OnMouseOverAct?.Invoke();
}
