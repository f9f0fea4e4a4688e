/*
 * Shows when static initialisers run by having them append to the shared Trace.Log, which the
 * Corpus methods reset before reading. Initialisation happens once per type, so results depend on
 * what ran earlier.
 */
using System;

public static class Trace { public static string Log = ""; }

public class Eager
{
    public static int A = Next("A");
    public static int B = Next("B");
    static int Next(string s) { Trace.Log += s; return Trace.Log.Length; }
}

public class Precise
{
    public static int Value;
    /// <summary>
    /// The explicit static constructor runs right before the first use, after "start;" is logged: a
    /// first call of PreciseInit returns "start;Pctor10", a later one "start;ctor10".
    /// </summary>
    static Precise() { Trace.Log += "P"; Value = 10; }
    public static int Get() => Value;
    public Precise() { Trace.Log += "ctor"; }
}

public class Chained
{
    /// <summary>
    /// Initialisers run in textual order, so the constructor reads Count while it is still 0, and
    /// Seen stays 0.
    /// </summary>
    public static readonly Chained Instance = new Chained();
    public static int Count = 5;
    public int Seen;
    private Chained() { Seen = Count; }
}

public class Failing
{
    public static int X;
    static Failing() { throw new InvalidOperationException("cctor"); }
}

public static class Corpus
{
    public static string PreciseInit()
    {
        Trace.Log = "";
        Trace.Log += "start;";
        var v = Precise.Get();
        new Precise();
        return Trace.Log + v;
    }

    public static string StaticFields()
    {
        Trace.Log = "";
        var a = Eager.A;
        var b = Eager.B;
        return $"{a} {b} {Trace.Log}";
    }

    public static string InitOrderInsideInitialiser() => $"{Chained.Instance.Seen} {Chained.Count}";

    public static int FailingInitialiser() => Failing.X;

    public static string Constants()
    {
        const int k = 3;
        return $"{k * 2} {int.MaxValue} {Math.PI:F3} {long.MinValue}";
    }

    static int counter;
    public static int StaticCounter()
    {
        for (int i = 0; i < 10; i++) counter += i;
        return counter;
    }
}
