/*
 * Decides whether two 3D colliders touch, using world centres and scaled sizes; boxes stay
 * axis-aligned, so no rotation enters the tests.
 */
namespace Tidewell.Engine;

/// <summary>Overlap tests between the 3D collider shapes; touching counts as overlapping.</summary>
internal static class Overlap3D
{
    /// <summary>
    /// A new collider shape needs a case against each existing shape, in both orders, or its pairs
    /// fall through to false.
    /// </summary>
    public static bool Test(Collider a, Collider b) => (a, b) switch
    {
        (BoxCollider ba, BoxCollider bb) => BoxBox(ba.worldCenter, ba.halfExtents, bb.worldCenter, bb.halfExtents),
        (SphereCollider sa, SphereCollider sb) => SphereSphere(sa.worldCenter, sa.worldRadius, sb.worldCenter, sb.worldRadius),
        (BoxCollider bx, SphereCollider s) => BoxSphere(bx.worldCenter, bx.halfExtents, s.worldCenter, s.worldRadius),
        (SphereCollider s, BoxCollider bx) => BoxSphere(bx.worldCenter, bx.halfExtents, s.worldCenter, s.worldRadius),
        _ => false,
    };

    private static bool BoxBox(Vector3 ca, Vector3 ha, Vector3 cb, Vector3 hb) =>
        MathF.Abs(ca.x - cb.x) <= ha.x + hb.x && MathF.Abs(ca.y - cb.y) <= ha.y + hb.y && MathF.Abs(ca.z - cb.z) <= ha.z + hb.z;

    /// <summary>
    /// Compares squared distances, which gives the same answer as comparing lengths because the
    /// radii are not negative.
    /// </summary>
    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb)
    {
        Vector3 d = ca - cb;
        float r = ra + rb;
        return Vector3.Dot(d, d) <= r * r;
    }

    /// <summary>
    /// Combines the per-axis gaps, so corners are rounded: half extents of 1 and a sphere centre at
    /// (2, 2, 2) from the box leave 1 + 1 + 1 = 3, which radius 1.5 (2.25) doesn't reach.
    /// </summary>
    private static bool BoxSphere(Vector3 bc, Vector3 h, Vector3 sc, float r)
    {
        float dx = MathF.Max(MathF.Abs(sc.x - bc.x) - h.x, 0f);
        float dy = MathF.Max(MathF.Abs(sc.y - bc.y) - h.y, 0f);
        float dz = MathF.Max(MathF.Abs(sc.z - bc.z) - h.z, 0f);
        return dx * dx + dy * dy + dz * dz <= r * r;
    }
}
