/*
 * Small deterministic loops, each stressing one kind of work: recursion, int arithmetic, field
 * access, virtual dispatch, allocation, host calls, spans or string building. Each method takes a
 * size n and folds its work into one returned int, so runs in different engines can be compared by
 * result as well as by time. Particle, Shape with its two subclasses, and Node exist to be created
 * and read by these loops. No state outlives a call.
 */
using System.Text;

namespace Tidewell.Bench.Scripts;

/// <summary>The same algorithms the benchmark runs natively, in the interpreter and in the other embeddable interpreters.</summary>
public static class Algorithms
{
    public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static int ArithmeticLoop(int n)
    {
        int acc = 0;
        for (int i = 0; i < n; i++)
        {
            acc += (i * 7) ^ (i >> 3);
            acc -= i % 5;
            // Clearing the sign bit keeps acc from staying negative after a wrap. For n = 3 the
            // steps leave 0, 6 and 18.
            acc &= 0x7FFFFFFF;
        }
        return acc;
    }

    public static int FieldReadWrite(int n)
    {
        var p = new Particle();
        for (int i = 0; i < n; i++)
        {
            p.X += p.Vx;
            p.Vx = (p.Vx + p.X) & 1023;
            p.Count++;
        }
        return p.X + p.Count;
    }

    public static int VirtualCalls(int n)
    {
        var shapes = new Shape[] { new Square(2), new Circle(3), new Square(4), new Circle(1) };
        int sum = 0;
        // The mask walks the four shapes in turn, so the receiver type alternates on each call.
        // Areas 4, 27, 16 and 3 add 50 per four calls.
        for (int i = 0; i < n; i++) sum += shapes[i & 3].Area();
        return sum;
    }

    /// <summary>
    /// Needs n of at least 1, since with 0 no node is made and the final read throws.
    /// </summary>
    public static int Allocation(int n)
    {
        Node? last = null;
        for (int i = 0; i < n; i++) last = new Node(i, last == null ? 0 : last.Value);
        return last!.Value;
    }

    public static int HostCall(int n)
    {
        int acc = 0;
        for (int i = 0; i < n; i++) acc += System.Math.Abs(i - 500);
        return acc;
    }

    /// <summary>The line <see cref="SpanParsing"/> reads: comma-separated integers.</summary>
    public const string NumberLine = "12,345,6789,42,7,1000,31,8,256,77";

    /// <summary>Parses the integers of <see cref="NumberLine"/> n times through spans (IndexOf, Slice, int.Parse of a span).</summary>
    public static int SpanParsing(int n)
    {
        int acc = 0;
        for (int round = 0; round < n; round++)
        {
            System.ReadOnlySpan<char> rest = NumberLine;
            while (!rest.IsEmpty)
            {
                int comma = rest.IndexOf(',');
                var item = comma < 0 ? rest : rest[..comma];
                acc += int.Parse(item);
                // With no comma left, the default span is empty and ends the loop after the last
                // number. One round adds 8567.
                rest = comma < 0 ? default : rest[(comma + 1)..];
            }
        }
        return acc;
    }

    public static int StringBuilding(int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i).Append(',');
        return sb.ToString().Length;
    }
}

public sealed class Particle
{
    public int X;
    public int Vx = 1;
    public int Count;
}

public abstract class Shape
{
    public abstract int Area();
}

public sealed class Square(int side) : Shape
{
    private readonly int side = side;
    public override int Area() => side * side;
}

public sealed class Circle(int radius) : Shape
{
    private readonly int radius = radius;
    public override int Area() => 3 * radius * radius;
}

public sealed class Node(int value, int previous)
{
    public readonly int Value = value + previous % 7;
}
