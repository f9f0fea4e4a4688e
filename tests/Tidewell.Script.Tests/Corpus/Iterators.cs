/*
 * Exercises C# iterator methods: each public static method of Corpus enumerates a lazy sequence,
 * from Bag or a private generator, and returns what it saw as a string.
 */
using System;
using System.Collections;
using System.Collections.Generic;

public class Bag : IEnumerable<int>
{
    private readonly int[] items = { 3, 1, 4 };
    public IEnumerator<int> GetEnumerator() { foreach (var i in items) yield return i; }
    /// <summary>
    /// Binds to the public generic overload, so this does not recurse.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class Corpus
{
    static IEnumerable<int> Range(int from, int count)
    {
        for (int i = 0; i < count; i++) yield return from + i;
    }

    static IEnumerable<string> WithFinally(List<string> log)
    {
        try
        {
            yield return "a";
            yield return "b";
            log.Add("after b");
        }
        finally { log.Add("finally"); }
    }

    static IEnumerable<int> Fib()
    {
        int a = 0, b = 1;
        // Never ends by itself; the caller must stop enumerating.
        while (true) { yield return a; (a, b) = (b, a + b); }
    }

    public static string SimpleYield()
    {
        var r = "";
        foreach (var i in Range(5, 4)) r += i;
        return r;
    }

    public static string EarlyBreak()
    {
        var log = new List<string>();
        // Breaking disposes the suspended iterator, which runs its finally block but skips "after
        // b", so this pass logs a,finally.
        foreach (var s in WithFinally(log)) { log.Add(s); if (s == "a") break; }
        // Running to the end logs a,b,after b,finally.
        foreach (var s in WithFinally(log)) log.Add(s);
        return string.Join(",", log);
    }

    public static string Infinite()
    {
        var r = "";
        foreach (var f in Fib()) { if (f > 50) break; r += f + " "; }
        return r;
    }

    public static string CustomEnumerable()
    {
        var sum = 0;
        // Appends decimal digits, making order visible: 3, 31, 314.
        foreach (var i in new Bag()) sum = sum * 10 + i;
        IEnumerable e = new Bag();
        var n = 0;
        foreach (var o in e) n++;
        return sum + " " + n;
    }

    public static string ManualEnumerator()
    {
        using var e = Range(1, 3).GetEnumerator();
        var r = "";
        while (e.MoveNext()) r += e.Current;
        return r;
    }
}
