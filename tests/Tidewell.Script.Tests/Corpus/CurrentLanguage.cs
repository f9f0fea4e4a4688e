/*
 * Exercises System.Threading.Lock, the field keyword and the allows ref struct constraint. Ledger
 * guards its balance with one Lock and reports whether the current thread holds it, while Meter
 * clamps what it stores. The Corpus methods create fresh objects and turn those reports into
 * strings, all on a single thread.
 */
using System;
using System.Collections.Generic;
using System.Threading;

public class Ledger
{
    private readonly Lock gate = new Lock();
    private int balance;
    public int Deposit(int n) { lock (gate) { balance += n; return balance; } }
    /// <summary>
    /// Lock is reentrant, so the inner lock on the same thread enters at once instead of
    /// deadlocking.
    /// </summary>
    public int Nested() { lock (gate) { lock (gate) { return gate.IsHeldByCurrentThread ? 1 : 0; } } }
    public string Throws()
    {
        // The exception must release the lock on its way out, so the handler sees it as not held
        // and the text ends in False.
        try { lock (gate) { throw new InvalidOperationException("in lock"); } }
        catch (InvalidOperationException e) { return e.Message + " " + gate.IsHeldByCurrentThread; }
    }
    public bool Scoped() { using (gate.EnterScope()) { return gate.IsHeldByCurrentThread; } }
    public bool Held => gate.IsHeldByCurrentThread;
}

public class Meter
{
    // The C# 14 field keyword: a property with a compiler-made backing field.
    public int Level { get; set => field = Math.Clamp(value, 0, 10); }
}

public static class Corpus
{
    public static string LockStatement()
    {
        var l = new Ledger();
        l.Deposit(5);
        var after = l.Deposit(7);
        return after + " " + l.Nested() + " " + l.Throws() + " " + l.Scoped() + " " + l.Held;
    }

    public static string LockTryEnter()
    {
        var g = new Lock();
        bool first = g.TryEnter();
        bool again = g.TryEnter();
        // Each successful TryEnter needs its own Exit; after only one, the thread would still hold
        // the lock.
        g.Exit();
        g.Exit();
        return first + " " + again + " " + g.IsHeldByCurrentThread;
    }

    public static string FieldKeyword()
    {
        var m = new Meter { Level = 42 };
        var low = new Meter { Level = -3 };
        // The setter clamps to 0..10, so 42 reads back as 10 and -3 as 0.
        return m.Level + " " + low.Level;
    }

    public static string GenericsOverRefStructConstraint()
    {
        var list = new List<int> { 3, 1, 2 };
        list.Sort();
        return string.Join(",", list) + " " + Describe(list.Count);
    }

    static string Describe<T>(T value) where T : allows ref struct => typeof(T).Name;
}
