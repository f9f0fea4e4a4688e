/*
 * Decides whether two 2D colliders touch, working from world centres and scaled sizes that are
 * read afresh on each test.
 */
namespace Tidewell.Engine;

/// <summary>Overlap tests between the 2D collider shapes; touching counts as overlapping.</summary>
internal static class Overlap2D
{
    /// <summary>
    /// Chooses the test by runtime type. Both mixed orders pass the rectangle first, so the answer
    /// doesn't depend on argument order; a shape without a case here never overlaps.
    /// </summary>
    public static bool Test(Collider2D a, Collider2D b) => (a, b) switch
    {
        (RectCollider2D ra, RectCollider2D rb) => RectRect(ra.center, ra.halfExtents, rb.center, rb.halfExtents),
        (CircleCollider2D ca, CircleCollider2D cb) => CircleCircle(ca.center, ca.worldRadius, cb.center, cb.worldRadius),
        (RectCollider2D r, CircleCollider2D c) => RectCircle(r.center, r.halfExtents, c.center, c.worldRadius),
        (CircleCollider2D c, RectCollider2D r) => RectCircle(r.center, r.halfExtents, c.center, c.worldRadius),
        _ => false,
    };

    private static bool RectRect(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb) =>
        MathF.Abs(ca.x - cb.x) <= ha.x + hb.x && MathF.Abs(ca.y - cb.y) <= ha.y + hb.y;

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb)
    {
        float dx = ca.x - cb.x, dy = ca.y - cb.y, r = ra + rb;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>
    /// Measures the gap from the circle's centre to the rectangle, zero on an axis where the centre
    /// lies within it. With h.x 1, a centre 1.5 away in x and level in y leaves 0.5, so radius 0.5
    /// just touches.
    /// </summary>
    private static bool RectCircle(Vector2 rc, Vector2 h, Vector2 cc, float r)
    {
        float dx = MathF.Max(MathF.Abs(cc.x - rc.x) - h.x, 0f);
        float dy = MathF.Max(MathF.Abs(cc.y - rc.y) - h.y, 0f);
        return dx * dx + dy * dy <= r * r;
    }
}
