using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;

public sealed class Node
{
    public int Id;
    public List<Node> Next = new();
}

public static class Corpus
{
    static int Sum(int n) => n == 0 ? 0 : n + Sum(n - 1);

    static bool IsEven(int n) => n == 0 || IsOdd(n - 1);
    static bool IsOdd(int n) => n != 0 && IsEven(n - 1);

    static int Depth(Node node, HashSet<int> seen)
    {
        if (!seen.Add(node.Id)) return 0;
        int best = 0;
        foreach (var next in node.Next) best = Math.Max(best, Depth(next, seen));
        return best + 1;
    }

    static Node Chain(int length)
    {
        var nodes = Enumerable.Range(0, length).Select(i => new Node { Id = i }).ToArray();
        for (int i = 0; i + 1 < length; i++) nodes[i].Next.Add(nodes[i + 1]);
        for (int i = 0; i + 3 < length; i += 97) nodes[i + 3].Next.Add(nodes[i]);
        return nodes[0];
    }

    static int unwound;

    static int Unwind(int n)
    {
        try
        {
            if (n == 0) throw new InvalidOperationException("bottom");
            return Unwind(n - 1) + 1;
        }
        finally { unwound++; }
    }

    static int ThroughHost(int n)
    {
        if (n == 0) return 0;
        int r = 0;
        new List<int> { n }.ForEach(v => r = ThroughHost(v - 1) + 1);
        return r;
    }

    static long Ackermann(long m, long n) => m == 0 ? n + 1 : n == 0 ? Ackermann(m - 1, 1) : Ackermann(m - 1, Ackermann(m, n - 1));

    public static int DeepSum() => Sum(10_000);

    public static string MutualRecursion() => IsEven(10_000) + " " + IsOdd(9_999);

    /// <summary>A game's recursive search 10,000 frames deep, on a thread with room for it natively.</summary>
    public static int DeepSearch()
    {
        int result = 0;
        var t = new Thread(() => result = Depth(Chain(10_000), new HashSet<int>()), 64 * 1024 * 1024);
        t.Start();
        t.Join();
        return result;
    }

    public static string UnwindManyFinallies()
    {
        unwound = 0;
        try { Unwind(3_000); }
        catch (InvalidOperationException e) { return e.Message + " " + unwound; }
        return "none";
    }

    public static int RecursionThroughHostCallbacks() => ThroughHost(150);

    public static long AckermannSmall() => Ackermann(2, 300);

    public static int LocalFunctionRecursion()
    {
        int Count(int n) => n == 0 ? 0 : 1 + Count(n - 1);
        return Count(8_000);
    }

    static int Count(int n, string pad) => n == 0 ? pad.Length : 1 + Count(n - 1, pad);

    public static int GrowInCallbackThenRecurse()
    {
        int inner = 0;
        new List<int> { 1 }.ForEach(_ => inner = Count(700, "ab"));
        int outer = Count(900, "abc");
        new List<int> { 2 }.ForEach(_ => inner += Count(3000, "a"));
        return inner * 10_000 + outer + Count(5000, "abcd");
    }
}
