/*
 * Runs recursion of several shapes and turns each run into a number or string with one expected
 * value. The public methods take no arguments and drive private helpers that call themselves
 * directly, in pairs, through a delegate or on a thread of their own. Depths and starting values
 * are part of the results, so changing one changes what is returned. The one mutable static is the
 * unwinding counter, which its driver resets before use.
 */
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
        // Adding the Id before descending ends the walk on a cycle: a node met again counts 0. Ids
        // must be unique, or two nodes would count as one.
        if (!seen.Add(node.Id)) return 0;
        int best = 0;
        foreach (var next in node.Next) best = Math.Max(best, Depth(next, seen));
        return best + 1;
    }

    static Node Chain(int length)
    {
        var nodes = Enumerable.Range(0, length).Select(i => new Node { Id = i }).ToArray();
        for (int i = 0; i + 1 < length; i++) nodes[i].Next.Add(nodes[i + 1]);
        // Adds edges leading back three places, such as 3 to 0 and 100 to 97. They come after the
        // forward edges and lead to nodes already seen, so the depth stays equal to the length.
        for (int i = 0; i + 3 < length; i += 97) nodes[i + 3].Next.Add(nodes[i]);
        return nodes[0];
    }

    static int unwound;

    static int Unwind(int n)
    {
        try
        {
            // The throwing frame runs its finally too, so a start at n counts n + 1 frames: 3,000
            // gives "bottom 3001".
            if (n == 0) throw new InvalidOperationException("bottom");
            return Unwind(n - 1) + 1;
        }
        finally { unwound++; }
    }

    static int ThroughHost(int n)
    {
        if (n == 0) return 0;
        int r = 0;
        // ForEach finishes the lambda before returning, so r is set when read. Each level puts a
        // ForEach call and a lambda call on the stack.
        new List<int> { n }.ForEach(v => r = ThroughHost(v - 1) + 1);
        return r;
    }

    /// <summary>
    /// For m = 2 the value is 2n + 3, so n = 300 gives 603.
    /// </summary>
    static long Ackermann(long m, long n) => m == 0 ? n + 1 : n == 0 ? Ackermann(m - 1, 1) : Ackermann(m - 1, Ackermann(m, n - 1));

    public static int DeepSum() => Sum(10_000);

    public static string MutualRecursion() => IsEven(10_000) + " " + IsOdd(9_999);

    /// <summary>A game's recursive search 10,000 frames deep, on a thread with room for it natively.</summary>
    public static int DeepSearch()
    {
        int result = 0;
        var t = new Thread(() => result = Depth(Chain(10_000), new HashSet<int>()), 64 * 1024 * 1024);
        t.Start();
        // Without the join, result could be read before the thread has set it.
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

    // Tests against a constant with a return on either side, returning the first argument, another one, a constant
    // and a reference.
    static int Guarded(int n, int k)
    {
        if (n < -2) return k;
        if (n <= 4) return n;
        if (n > 90) return k - n;
        if (n >= 80) return 80;
        if (n == 50) return n;
        // Each step of 5 adds 1 to the answer: 61 goes to 56, then to 51, which returns -1, so the
        // result is 1.
        if (n != 51) return Guarded(n - 5, k + 1) + 1;
        return -1;
    }

    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
    static int FibGuard(int n) { if (n >= 2) return FibGuard(n - 1) + FibGuard(n - 2); return n; }
    static string Label(int n, string text) => n == 0 ? text : n > 5 ? "big" : Label(n - 1, text + n);
    static string NotNull(int n, string text) => n != 0 ? text : null!;
    static int UpTo(int n) { if (n > 3) return n; return UpTo(n + 1); }
    static int DownTo(int n) { if (n <= -4) return n; return DownTo(n - 1); }
    static int Until(int n) { if (n == 12) return n; return Until(n + 1); }
    static int Past(int n) { if (n != 7) return n; return Past(n + 1); }
    static int AtLeast(int n) => n >= 5 ? n : AtLeast(n + 2);
    static int Below(int n) => n < 5 ? n : Below(n - 3);
    static int Other(int n, int k) => n > 0 ? k : Other(n + 1, k);
    static string Text(int n, string text) => n >= 0 ? text : Text(n + 1, text);
    static readonly string tag = "!";
    static string Shout(int n, string text) { if (n < 1) return text; return tag + text; }
    static int Second(int n, int k) { if (n < 0) return k; return k.CompareTo(n); }

    public static string ReturnsBesideTests()
    {
        var parts = new List<string>();
        for (int n = -5; n <= 100; n += 3) parts.Add(Guarded(n, 7).ToString());
        parts.Add(Fib(20) + " " + FibGuard(20) + " " + Fib(-3) + " " + FibGuard(1));
        parts.Add(Label(3, "x") + Label(9, "y") + (NotNull(0, "z") ?? "null") + NotNull(2, "w"));
        // n takes -6, -1, 4 and 9; the last gives "9 -4 12 9 9 3 27 t9!s9 -1".
        for (int n = -6; n <= 9; n += 5)
            parts.Add(UpTo(n) + " " + DownTo(n) + " " + Until(n) + " " + Past(n) + " " + AtLeast(n) + " " + Below(n) + " " + Other(n, n * 3) + " " + Text(n, "t" + n) + Shout(n, "s" + n) + " " + Second(n, 4));
        return string.Join(",", parts);
    }

    public static int GrowInCallbackThenRecurse()
    {
        int inner = 0;
        new List<int> { 1 }.ForEach(_ => inner = Count(700, "ab"));
        int outer = Count(900, "abc");
        new List<int> { 2 }.ForEach(_ => inner += Count(3000, "a"));
        // The pad's length is the base value: inner is 702 + 3,001 = 3,703, outer is 903 and the
        // last call gives 5,004, so the result is 37,035,907.
        return inner * 10_000 + outer + Count(5000, "abcd");
    }
}
