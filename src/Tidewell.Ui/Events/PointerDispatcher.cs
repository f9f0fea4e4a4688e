using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// Turns the pointer's screen position and button into UI clicks: a press picks the topmost object under the
/// pointer; the release clicks the deepest object holding both the pressed and the released one, and the click
/// bubbles to its ancestors. Buttons show "down" while held.
/// </summary>
public sealed class PointerDispatcher
{
    private bool wasDown;
    private UiObject? pressed;
    private UiButton? heldButton;

    /// <summary>The object under the pointer at the last feed, or null.</summary>
    public UiObject? hovered { get; private set; }

    /// <param name="screen">Pointer in screen pixels.</param>
    /// <param name="scale">Screen pixels per design unit.</param>
    public void Feed(UiRoot root, Vector2 screen, bool buttonDown, float scale)
    {
        hovered = root.HitTest(screen.x / scale - root.x, screen.y / scale - root.y);
        bool wentDown = buttonDown && !wasDown, wentUp = !buttonDown && wasDown;
        wasDown = buttonDown;
        if (wentDown)
        {
            pressed = hovered;
            heldButton = ButtonOf(pressed);
            heldButton?.SetDown(true);
        }
        if (!wentUp) return;
        heldButton?.SetDown(false);
        heldButton = null;
        UiObject? from = pressed;
        pressed = null;
        if (from is null || hovered is null || !IsUnder(from, root)) return;
        UiObject? target = CommonAncestor(from, hovered);
        if (target is not null) Bubble(target, UiEventTypes.Click);
    }

    /// <summary>Fires an event on <paramref name="target"/> and then on each ancestor, until a listener stops it.</summary>
    public static void Bubble(UiObject target, string type, object? data = null)
    {
        var context = new EventContext(target, target, type, data);
        for (UiObject? o = target; o is not null && !context.isPropagationStopped; o = o.parent)
        {
            UiEventListener? listener = type == UiEventTypes.Click ? o.clickIfAny : null;
            if (listener is { isEmpty: false }) listener.Invoke(context);
        }
    }

    public void Reset()
    {
        wasDown = false;
        pressed = hovered = null;
        heldButton = null;
    }

    private static UiButton? ButtonOf(UiObject? o)
    {
        for (; o is not null; o = o.parent) if (o is UiButton b) return b;
        return null;
    }

    private static bool IsUnder(UiObject o, UiRoot root)
    {
        for (UiObject? p = o; p is not null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private static UiObject? CommonAncestor(UiObject a, UiObject b)
    {
        for (UiObject? x = a; x is not null; x = x.parent)
            for (UiObject? y = b; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
