namespace Tidewell.Engine;

/// <summary>
/// The pointer, in world units. The window reports it once per frame with <see cref="SetState"/>; at the start
/// of the next frame the engine hit-tests the active 2D colliders and fires the pointer hooks on the behaviours
/// of the hit collider's scene object. When colliders overlap, the one added last is on top.
/// </summary>
/// <remarks>
/// Per frame, in order: exit (old collider) and enter (new one) when the collider under the pointer changes;
/// down when the button went down over a collider; over while the pointer is over one; on release, up on the
/// collider the press began on (wherever the pointer is now), then up-as-button if it is still over that collider.
/// </remarks>
public static class PointerInput
{
    private static Vector2 point;
    private static bool button;
    private static bool hasState;
    private static bool wasButton;
    private static Collider2D? hovered;
    private static Collider2D? pressed;

    /// <summary>Where the pointer was at the last report, in world units.</summary>
    public static Vector2 position => point;

    /// <summary>Whether the button was held at the last report.</summary>
    public static bool isButtonDown => button;

    public static void SetState(Vector2 worldPoint, bool buttonDown)
    {
        point = worldPoint;
        button = buttonDown;
        hasState = true;
    }

    /// <summary>The topmost active 2D collider under the point, or null.</summary>
    public static Collider2D? HitTest(Vector2 worldPoint)
    {
        List<Collider2D> colliders = PhysicsWorld.Colliders2D;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            Collider2D c = colliders[i];
            if (c.isActive && c.OverlapPoint(worldPoint)) return c;
        }
        return null;
    }

    internal static void Process()
    {
        if (!hasState) return;
        Collider2D? hit = HitTest(point);
        if (hovered is not null && !hovered.isActive) hovered = null;
        if (!ReferenceEquals(hit, hovered))
        {
            Collider2D? left = hovered;
            hovered = hit;
            if (left is not null) Fire(left, HookMask.OnPointerExit);
            if (hit is not null && hit.isActive) Fire(hit, HookMask.OnPointerEnter);
        }
        bool wentDown = button && !wasButton, wentUp = !button && wasButton;
        wasButton = button;
        if (wentDown && hit is not null && hit.isActive)
        {
            pressed = hit;
            Fire(hit, HookMask.OnPointerDown);
        }
        if (hit is not null && hit.isActive) Fire(hit, HookMask.OnPointerOver);
        if (wentUp && pressed is not null)
        {
            Collider2D released = pressed;
            pressed = null;
            if (released.isActive) Fire(released, HookMask.OnPointerUp);
            if (ReferenceEquals(released, hit) && released.isActive) Fire(released, HookMask.OnPointerUpAsButton);
        }
    }

    private static void Fire(Collider2D target, HookMask hook) =>
        SceneWorld.ForEachBehaviour(target.sceneObject, hook, static (b, h) =>
        {
            switch (h)
            {
                case HookMask.OnPointerEnter: b.OnPointerEnter(); break;
                case HookMask.OnPointerExit: b.OnPointerExit(); break;
                case HookMask.OnPointerDown: b.OnPointerDown(); break;
                case HookMask.OnPointerUp: b.OnPointerUp(); break;
                case HookMask.OnPointerUpAsButton: b.OnPointerUpAsButton(); break;
                case HookMask.OnPointerOver: b.OnPointerOver(); break;
            }
        }, hook);

    internal static void Reset()
    {
        point = default;
        button = wasButton = hasState = false;
        hovered = pressed = null;
    }
}
