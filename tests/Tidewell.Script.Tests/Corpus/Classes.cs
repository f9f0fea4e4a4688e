/*
 * Exercises C# object features through small types and parameterless static methods that condense
 * what they observe into one string or int. Shapes cover virtual and interface dispatch, Vec
 * covers operators and value equality, Grid covers indexers, and Node serves as a bare reference
 * type. The methods build their own objects and can run in any order, except that VirtualDispatch
 * also reports Shape.Created, which counts shapes built by the others too.
 */
using System;
using System.Collections.Generic;

public interface IShape { double Area(); string Name { get; } }
public interface INamed { string Name { get; } }

public abstract class Shape : IShape
{
    protected int id;
    public static int Created;
    /// <summary>
    /// Derived constructors all chain through here, so a Square counts once; nothing resets the
    /// count.
    /// </summary>
    protected Shape(int id) { this.id = id; Created++; }
    public abstract double Area();
    public virtual string Name => "shape" + id;
    public override string ToString() => Name + ":" + Area();
}

public class Rect : Shape
{
    public double W, H;
    public Rect(int id, double w, double h) : base(id) { W = w; H = h; }
    public override double Area() => W * H;
    /// <summary>
    /// Square inherits this, so id 2 gives "rectshape2".
    /// </summary>
    public override string Name => "rect" + base.Name;
}

public sealed class Square : Rect, INamed
{
    public Square(int id, double s) : base(id, s, s) { }
    /// <summary>
    /// The base call is non-virtual: side 4 gives 16 + 0.5 = 16.5.
    /// </summary>
    public override double Area() => base.Area() + 0.5;
    /// <summary>
    /// Reachable only through an INamed reference; IShape.Name on the same object still yields the
    /// Rect name.
    /// </summary>
    string INamed.Name => "explicit-square";
}

public class Circle : Shape
{
    public double R { get; set; }
    public Circle(int id) : base(id) { }
    public override double Area() => 3 * R * R;
}

public class Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a) => new Vec(-a.X, -a.Y);
    /// <summary>
    /// Null-safe: two nulls are equal, null and non-null are not. Comparing the ints avoids calling
    /// this operator again.
    /// </summary>
    public static bool operator ==(Vec a, Vec b) => a?.X == b?.X && a?.Y == b?.Y;
    public static bool operator !=(Vec a, Vec b) => !(a == b);
    public static implicit operator int(Vec v) => v.X * 100 + v.Y;
    public override bool Equals(object o) => o is Vec v && v == this;
    /// <summary>
    /// Must agree with Equals for hashed collections; changing X or Y while a Vec is a key breaks
    /// lookup.
    /// </summary>
    public override int GetHashCode() => X * 31 + Y;
    public override string ToString() => $"({X},{Y})";
}

public class Grid
{
    private readonly int[] cells = new int[9];
    /// <summary>
    /// Row-major, with r and c expected in 0 to 2: [2, 0] is cells[6].
    /// </summary>
    public int this[int r, int c] { get => cells[r * 3 + c]; set => cells[r * 3 + c] = value; }
    public int this[string key] => key.Length;
    public int Count { get; private set; }
    public void Touch() => Count++;
}

public class Node { public int Value; public Node Next; }

public static class Corpus
{
    public static string VirtualDispatch()
    {
        var shapes = new List<Shape> { new Rect(1, 2, 3), new Square(2, 4), new Circle(3) { R = 2 } };
        var r = "";
        foreach (var s in shapes) r += s.ToString() + ";";
        // Yields 3 at the end only if no shapes were built earlier.
        return r + Shape.Created;
    }

    public static string InterfaceDispatch()
    {
        IShape a = new Square(5, 1);
        INamed n = new Square(6, 1);
        IShape c = new Circle(7) { R = 1 };
        return a.Name + "|" + n.Name + "|" + c.Name + "|" + a.Area() + "|" + c.Area();
    }

    public static string Operators()
    {
        var a = new Vec(1, 2);
        var b = new Vec(3, 4);
        var c = a + b;
        // c is (4,6), so -c converts to -4 * 100 - 6 = -406.
        int asInt = -c;
        return $"{c} {-a} {a == new Vec(1, 2)} {a != b} {asInt} {a.Equals(new Vec(1, 2))} {c.GetHashCode()}";
    }

    public static string Indexers()
    {
        var g = new Grid();
        g[1, 1] = 5;
        g[2, 0] = g[1, 1] * 2;
        g.Touch(); g.Touch();
        return $"{g[1, 1]} {g[2, 0]} {g["hello"]} {g.Count}";
    }

    public static string TypeChecks()
    {
        object s = new Square(1, 2);
        var r = $"{s is Shape} {s is Rect} {s is Circle} {s is IShape} {s is INamed} {(s as Circle) == null} {s.GetType().Name} {s is object}";
        // Typing s as object defers the check to run time, where a Square is no Circle.
        try { var c = (Circle)s; r += " cast-ok"; } catch (InvalidCastException) { r += " cast-fails"; }
        return r;
    }

    public static int LinkedList()
    {
        Node head = null;
        // Prepending leaves the list running 10 down to 1; the squares sum to 385.
        for (int i = 1; i <= 10; i++) head = new Node { Value = i, Next = head };
        int sum = 0;
        for (var n = head; n != null; n = n.Next) sum += n.Value * n.Value;
        return sum;
    }

    public static string NullReference()
    {
        Node n = null;
        try { return n.Value.ToString(); } catch (NullReferenceException) { return "nre"; }
    }

    public static string ObjectDefaults()
    {
        var n = new Node();
        // Node overrides nothing, so equality is by reference and ToString gives the type name.
        return $"{n.ToString()} {n.Equals(n)} {n.Equals(new Node())} {ReferenceEquals(n, n)}";
    }

    public static string HashSetOfHotFix()
    {
        var set = new HashSet<Vec> { new Vec(1, 1), new Vec(1, 1), new Vec(2, 2) };
        var dict = new Dictionary<Vec, string> { [new Vec(3, 3)] = "three" };
        // Equal vectors collapse, so Count is 2, and a fresh Vec finds the stored key.
        return $"{set.Count} {dict[new Vec(3, 3)]} {set.Contains(new Vec(2, 2))}";
    }
}
