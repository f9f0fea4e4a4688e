using System.Text;
using Tidewell.Engine;

namespace Tidewell.Bench.Scripts;

/// <summary>The speed table's workloads: run natively, in the interpreter and (where they can be written) as JavaScript and Lua.</summary>
public static class Workloads
{
    /// <summary>A 64-bit accumulator over an int loop; the result folded into an int.</summary>
    public static int IntLoop64(int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += (i * 7) ^ (i >> 3);
            if ((i & 1023) == 0) sum -= i;
        }
        return (int)(sum % 1_000_007);
    }

    /// <summary>256 module objects moved n times, one replaced by a fresh object every pass.</summary>
    public static int FieldLoop(int n)
    {
        var bodies = new Mover[256];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = new Mover(i * 0.5f);
        for (int k = 0; k < n; k++)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                var p = bodies[i];
                p.X += p.V * 0.016f;
            }
            bodies[k & 255] = new Mover(k & 7);
        }
        float sum = 0;
        for (int i = 0; i < bodies.Length; i++) sum += bodies[i].X;
        return (int)sum;
    }

    public static int InterfaceCalls(int n)
    {
        var shapes = new IArea[] { new Rect(2, 3), new Tri(3, 4), new Rect(4, 1), new Tri(1, 6) };
        int sum = 0;
        for (int i = 0; i < n; i++) sum += shapes[i & 3].Area();
        return sum;
    }

    /// <summary>n module objects with pseudo-random keys sorted by the host's list sort with a hot-fix comparison.</summary>
    public static int SortList(int n)
    {
        var items = new List<Item>(n);
        uint seed = 12345;
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1103515245 + 12345;
            items.Add(new Item((int)(seed >> 16) & 0x7FFF, i));
        }
        items.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
        return items[0].Order + items[n / 2].Order * 3 + items[n - 1].Order * 7;
    }

    public static int StringBuilding(int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i).Append(',');
        return sb.ToString().Length;
    }

    /// <summary>n fresh module objects of four int fields and one reference field; only the objects allocate.</summary>
    public static int MakeRecords(int n)
    {
        Record? last = null;
        for (int i = 0; i < n; i++) last = new Record { A = i, Ref = last == null ? null : "x" };
        return last!.A;
    }

    /// <summary>Host statics in a loop: clamp, lerp and a 3-vector operation per step.</summary>
    public static int HostStatics(int n)
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(-4f, 8f, 0.5f);
        float acc = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Math.Clamp((i & 2047) * 0.0007f - 0.2f, 0f, 1f);
            float s = float.Lerp(0.25f, 4f, t);
            var v = Vector3.Lerp(a, b, t);
            acc += Vector3.Dot(v, a) * s;
        }
        return (int)acc;
    }
}

public sealed class Mover(float v)
{
    public float X;
    public float V = v;
}

public interface IArea
{
    int Area();
}

public sealed class Rect(int w, int h) : IArea
{
    private readonly int w = w, h = h;
    public int Area() => w * h;
}

public sealed class Tri(int b, int h) : IArea
{
    private readonly int b = b, h = h;
    public int Area() => b * h / 2;
}

public sealed class Item(int key, int order)
{
    public readonly int Key = key;
    public readonly int Order = order;
}

/// <summary>A behaviour's per-frame update moving its position by its velocity.</summary>
public sealed class Drifter
{
    public Vector3 Position;
    public Vector3 Velocity;

    public void Init(int i) => Velocity = new Vector3(i * 0.01f, 1f, -i * 0.02f);

    public void Update() => Position += Velocity * 0.016f;

    public float Sum() => Position.x + Position.y + Position.z;
}

/// <summary>A module class with four int fields and one reference field, for the bytes-per-instance report.</summary>
public sealed class Record
{
    public int A, B, C, D;
    public object? Ref;
}

/// <summary>Properties over fields, for checking that accessors cost what fields cost.</summary>
public sealed class Gauge
{
    public int Level { get; set; }
    public float Rate { get; set; } = 0.5f;

    public static int Run(int n)
    {
        var g = new Gauge();
        for (int i = 0; i < n; i++) g.Level = g.Level + (int)(g.Rate * 4) + (i & 1);
        return g.Level;
    }
}
