/*
 * Stores a box as centre and full size, and derives its corners on demand. Encapsulate goes the
 * other way, growing the corners and converting them back through FromMinMax.
 */
namespace Tidewell.Engine;

/// <summary>An axis-aligned box in world units; the view test uses x and y only.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Expects min to be no greater than max on each axis; swapped corners are not sorted and give
    /// a negative size.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Overlap in the view plane (x, y); touching edges count as overlapping.</summary>
    public readonly bool Intersects2D(Bounds other)
    {
        // Two boxes overlap when neither starts beyond the other's end on x or y; z is ignored.
        Vector3 a0 = min, a1 = max, b0 = other.min, b1 = other.max;
        return a0.x <= b1.x && b0.x <= a1.x && a0.y <= b1.y && b0.y <= a1.y;
    }

    /// <summary>
    /// Grows this value in place. A default Bounds is a zero-size box at the origin, so growing
    /// from it keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        lo = new(MathF.Min(lo.x, point.x), MathF.Min(lo.y, point.y), MathF.Min(lo.z, point.z));
        hi = new(MathF.Max(hi.x, point.x), MathF.Max(hi.y, point.y), MathF.Max(hi.z, point.z));
        // For x from -1 to 1 and a point at 3, the new range -1 to 3 gives centre 1 and size 4.
        this = FromMinMax(lo, hi);
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.size == b.size;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Bounds b && this == b;
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public override readonly string ToString() => $"Center: {center}, Size: {size}";
}
