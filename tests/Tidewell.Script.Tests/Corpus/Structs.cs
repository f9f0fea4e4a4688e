/*
 * Exercises value-type rules: copying, ref/out/in passing, nullables, enums, boxing and tuples.
 * Each public method of Corpus is an independent entry that takes no input, shares no state and
 * formats what it observed into its result. The private helpers exist to pass Point by value or by
 * reference, so a copy made or missed in the wrong place changes the returned text.
 */
using System;
using System.Collections.Generic;

public struct Point
{
    public int X, Y;
    public Point(int x, int y) { X = x; Y = y; }
    public void Move(int dx) { X += dx; }
    public int Sum => X + Y;
    public override string ToString() => $"<{X},{Y}>";
}

public struct Line { public Point A, B; }

/// <summary>
/// Blue has no value of its own, so it follows Green and is 6; the cast of 6 in Enums depends on
/// that.
/// </summary>
public enum Color { Red, Green = 5, Blue }
[Flags] public enum Perm { None = 0, Read = 1, Write = 2, Exec = 4 }

public static class Corpus
{
    static void Bump(ref int v) => v += 10;
    static void Init(out int v, out string s) { v = 42; s = "set"; }
    static int ReadIn(in Point p) => p.X * 2;
    static void MovePoint(ref Point p) => p.Move(100);
    /// <summary>
    /// The parameter is a copy, so the caller's point stays put and only the returned one has
    /// moved.
    /// </summary>
    static Point Moved(Point p) { p.Move(1); return p; }

    public static string CopySemantics()
    {
        var a = new Point(1, 2);
        var b = a;
        b.X = 10;
        a.Move(5);
        var c = Moved(a);
        var arr = new Point[2];
        arr[0] = a;
        // Writes into the array slot itself, giving <6,99>, while a and the later list element
        // stay <6,2>.
        arr[0].Y = 99;
        var list = new List<Point> { a };
        var fromList = list[0];
        fromList.X = -1;
        return $"{a} {b} {c} {arr[0]} {arr[1]} {list[0]} {fromList} {a.Sum}";
    }

    public static string NestedStructs()
    {
        var l = new Line();
        l.A.X = 3;
        l.B = new Point(4, 5);
        var copy = l;
        copy.A.X = 100;
        return $"{l.A} {l.B} {copy.A}";
    }

    public static string RefOutIn()
    {
        int v = 1;
        Bump(ref v);
        Init(out int w, out var s);
        var p = new Point(7, 8);
        // Passed by ref, so p itself moves from 7 to 107 and ReadIn then yields 214.
        MovePoint(ref p);
        int[] arr = { 1, 2, 3 };
        Bump(ref arr[1]);
        return $"{v} {w} {s} {ReadIn(in p)} {p} {arr[1]}";
    }

    public static string Nullables()
    {
        int? a = 5;
        int? b = null;
        // A lifted operator gives null when either operand is null, so c is null while d becomes
        // 10.
        int? c = a + b;
        int? d = a * 2;
        double? e = null;
        return $"{a.HasValue} {b.HasValue} {c == null} {d} {a.GetValueOrDefault()} {b.GetValueOrDefault(-1)} {(b ?? 7)} {e.HasValue} {a.Value} {d > 9}";
    }

    public static int NullableValueThrows()
    {
        int? n = null;
        // Reading Value from an empty nullable throws InvalidOperationException, so this entry
        // ends without a result.
        return n.Value;
    }

    public static string Enums()
    {
        var c = Color.Green;
        Color d = (Color)6;
        var p = Perm.Read | Perm.Exec;
        object boxed = Color.Blue;
        return $"{c} {(int)c} {d} {c == Color.Green} {p} {p.HasFlag(Perm.Read)} {(p & Perm.Write) == 0} {boxed} {(Color)99} {Color.Red.ToString()}";
    }

    public static string EnumSwitch()
    {
        var r = "";
        foreach (Color c in new[] { Color.Red, Color.Green, Color.Blue })
            r += c switch { Color.Red => "r", Color.Green => "g", _ => "b" };
        return r;
    }

    public static string Defaults()
    {
        Point p = default;
        var q = new Point();
        return $"{p} {q} {default(Color)} {default(int?) == null} {p.Equals(q)}";
    }

    public static string BoxingStructs()
    {
        var p = new Point(1, 1);
        object o = p;
        // The box holds its own copy: o and back stay <1,1> although p becomes <50,1>.
        p.X = 50;
        var back = (Point)o;
        return $"{o} {p} {back} {o.Equals(new Point(1, 1))} {o is Point}";
    }

    public static string HostStructs()
    {
        var t = new TimeSpan(1, 2, 3);
        var kv = new KeyValuePair<string, int>("k", 3);
        var dt = new DateTime(2024, 2, 29);
        var later = dt.AddDays(1);
        return $"{t.TotalSeconds} {kv.Key}{kv.Value} {later.Month} {later.Day} {dt < later}";
    }

    public static string Tuples()
    {
        var t = (1, "two", 3.0);
        var (a, b, c) = t;
        (int, int) Swap((int, int) x) => (x.Item2, x.Item1);
        var s = Swap((4, 5));
        return $"{a}{b}{c} {s.Item1}{s.Item2} {t}";
    }
}
