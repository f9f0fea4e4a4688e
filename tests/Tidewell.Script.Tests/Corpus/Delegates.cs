/*
 * Creates delegates from lambdas, method groups and extension methods, then calls, combines,
 * removes and passes them to library methods. Counter supplies an instance method to bind and an
 * event to raise, Ext supplies the extension methods, and Add is a static target. Except for
 * DelegateThrows, the Corpus methods return strings that expose call order and captured values.
 */
using System;
using System.Collections.Generic;

public delegate int BinOp(int a, int b);
public delegate void Notify(string s);

public class Counter
{
    public int Count;
    public event Action<int> Changed;
    /// <summary>
    /// Count is updated before the event, so handlers receive the new total; the ?. allows for an
    /// event without subscribers.
    /// </summary>
    public void Add(int n) { Count += n; Changed?.Invoke(Count); }
    public int Times(int k) => Count * k;
}

public static class Ext
{
    public static int Twice(this int x) => x * 2;
    public static string Shout(this string s) => s.ToUpperInvariant() + "!";
}

public static class Corpus
{
    static int Add(int a, int b) => a + b;

    public static string Lambdas()
    {
        Func<int, int> sq = x => x * x;
        Func<int, int, int> mul = (a, b) => a * b;
        Action<int> nothing = _ => { };
        nothing(1);
        Func<string> hello = () => "hi";
        return $"{sq(7)} {mul(3, 4)} {hello()}";
    }

    public static string Closures()
    {
        int total = 0;
        var adders = new List<Func<int>>();
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable per turn gives each lambda its own value. Capturing i itself would
            // make all three add 3, the loop's final value, instead of 0, 1 and 2.
            int captured = i;
            adders.Add(() => { total += captured; return total; });
        }
        foreach (var a in adders) a();
        Func<int, Func<int, int>> curry = x => y => x + y;
        return $"{total} {curry(3)(4)}";
    }

    public static string MethodGroups()
    {
        BinOp op = Add;
        var c = new Counter { Count = 5 };
        Func<int, int> times = c.Times;
        Func<int, int> twice = Ext.Twice;
        // The delegate is bound to the string as its first argument, so it is called with none.
        Func<string> shout = "hey".Shout;
        Func<double, double> sqrt = Math.Sqrt;
        return $"{op(2, 3)} {times(3)} {twice(21)} {shout()} {sqrt(16)}";
    }

    public static string Multicast()
    {
        var log = "";
        Notify n = s => log += "a" + s;
        n += s => log += "b" + s;
        Notify third = s => log += "c" + s;
        n += third;
        n("1");
        // Removal works because third holds the same delegate that was added; an identical new
        // lambda would not be sure to match. The log becomes a1b1c1a2b2 and two targets remain.
        n -= third;
        n("2");
        return log + " " + n.GetInvocationList().Length;
    }

    public static string Events()
    {
        var c = new Counter();
        var seen = "";
        c.Changed += v => seen += v + ";";
        c.Add(2);
        c.Add(3);
        return seen + c.Count;
    }

    public static string HostDelegates()
    {
        var list = new List<int> { 5, 2, 8, 1 };
        list.Sort((a, b) => b.CompareTo(a));
        var found = list.Find(x => x < 5);
        var all = list.TrueForAll(x => x > 0);
        // The lambda writes to the captured local: found starts as 2, the first item below 5 in
        // 8,5,2,1, and ends as 2 + 16 = 18.
        list.ForEach(x => found += x);
        Comparison<string> byLen = (a, b) => a.Length - b.Length;
        var words = new List<string> { "ccc", "a", "bb" };
        words.Sort(byLen);
        return $"{string.Join(",", list)} {found} {all} {string.Join(",", words)}";
    }

    public static string StaticLambdaCache()
    {
        int sum = 0;
        for (int i = 0; i < 5; i++)
        {
            Func<int, int> f = static x => x + 1;
            sum = f(sum);
        }
        return sum.ToString();
    }

    public static int DelegateThrows()
    {
        // Creating the delegate throws nothing; the exception arises at the call and leaves this
        // method uncaught.
        Func<int> f = () => throw new InvalidOperationException("in lambda");
        return f();
    }
}
