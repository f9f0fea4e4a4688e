/*
 * Methods here build a trace string from try, catch, filter and finally steps, so the returned
 * text shows which handlers ran and in what order. Two private static strings carry the trace
 * across calls: Thrower writes log, while Note, ThrowsInsideFinally and Middle write order. A
 * method that uses either one clears it first, and two such methods must not run at the same time.
 * The filter cases rest on the two passes of .NET exception handling: filters are tested up the
 * stack first, and the finally blocks below the chosen handler run afterwards. Unhandled and
 * UnhandledHost let their exception reach the caller.
 */
using System;

public class GameError : Exception
{
    public int Code;
    public GameError(string m, int code) : base(m) { Code = code; }
}
public class SubError : GameError { public SubError() : base("sub", 2) { } }

public static class Corpus
{
    static string log;

    static void Thrower(int kind)
    {
        try
        {
            log += "t";
            // A throw here skips the "n" but not the "f", so kind 0 leaves "tnf" and kinds 1 to 3
            // leave "tf".
            if (kind == 1) throw new GameError("bad", 7);
            if (kind == 2) throw new InvalidOperationException("inv");
            if (kind == 3) throw new SubError();
            log += "n";
        }
        finally { log += "f"; }
    }

    public static string CatchByType()
    {
        log = "";
        for (int k = 0; k < 4; k++)
        {
            // Clauses are tried from the top, so the derived type must come first; kind 3 gives
            // "sub2" and kind 1 gives "game7bad".
            try { Thrower(k); log += "ok"; }
            catch (SubError e) { log += "sub" + e.Code; }
            catch (GameError e) { log += "game" + e.Code + e.Message; }
            catch (Exception e) { log += e.GetType().Name + e.Message; }
            log += "|";
        }
        return log;
    }

    public static string Filters()
    {
        var r = "";
        for (int k = 0; k < 3; k++)
        {
            // Code 0 fails both filters and falls to the plain catch, so the three passes give
            // "other", "one" and "many2".
            try { throw new GameError("x", k); }
            catch (GameError e) when (e.Code == 1) { r += "one"; }
            catch (GameError e) when (e.Code > 1) { r += "many" + e.Code; }
            catch (Exception) { r += "other"; }
        }
        return r;
    }

    public static string Rethrow()
    {
        var r = "";
        try
        {
            try { throw new GameError("inner", 1); }
            catch (GameError) { r += "caught;"; throw; }
        }
        catch (GameError e) { r += "outer " + e.Message; }
        return r;
    }

    public static string NestedFinally()
    {
        var r = "";
        try
        {
            try
            {
                try { r += "a"; throw new InvalidOperationException(); }
                finally { r += "b"; }
            }
            finally { r += "c"; }
        }
        catch (InvalidOperationException) { r += "d"; }
        finally { r += "e"; }
        return r;
    }

    static int ReturnThroughFinally(ref string r)
    {
        // The value 1 is fixed before the finally runs, and the caller sees both it and the "fin"
        // written through the ref.
        try { return 1; }
        finally { r += "fin"; }
    }

    public static string LeaveThroughFinally()
    {
        string r = "";
        int v = ReturnThroughFinally(ref r);
        for (int i = 0; i < 3; i++)
        {
            // Both continue and break leave through the finally, so f1 and f2 are written although
            // r += i is reached only for 0; the method returns "fin0f0f1f21".
            try { if (i == 1) continue; if (i == 2) break; r += i; }
            finally { r += "f" + i; }
        }
        return r + v;
    }

    public static string HostExceptions()
    {
        var r = "";
        try { object o = "s"; var i = (int)o; } catch (InvalidCastException) { r += "cast;"; }
        try { var a = new int[1]; a[3] = 1; } catch (IndexOutOfRangeException) { r += "index;"; }
        try { int z = 0; r += 1 / z; } catch (DivideByZeroException) { r += "div;"; }
        try { new System.Collections.Generic.List<int>()[0] = 1; } catch (ArgumentOutOfRangeException) { r += "arg;"; }
        try { string s = null; r += s.Length; } catch (NullReferenceException) { r += "null;"; }
        try { throw new AggregateException(new GameError("in", 4)); } catch (AggregateException e) { r += ((GameError)e.InnerException).Code; }
        return r;
    }

    public static void Unhandled() => throw new GameError("escaped", 9);

    public static void UnhandledHost() => throw new NotSupportedException("nope");

    public static string ExceptionInCatch()
    {
        try
        {
            try { throw new Exception("first"); }
            catch (Exception) { throw new GameError("second", 2); }
        }
        catch (GameError e) { return e.Message; }
    }

    public static string Using()
    {
        var r = new Res();
        using (r) { r.Log += "body;"; }
        // Dispose runs as the exception leaves the inner block, before the catch body, so the
        // count is already 2 when it is read below.
        try { using (var r2 = new Res()) { throw new Exception(); } } catch { r.Log += "thrown;"; }
        return r.Log + Res.Disposed;
    }

    public class Res : IDisposable
    {
        /// <summary>
        /// Shared by all instances and not reset by Using, so the trailing 2 holds only for the
        /// first call in a loaded module.
        /// </summary>
        public static int Disposed;
        public string Log = "";
        public void Dispose() { Disposed++; Log += "disposed;"; }
    }

    static string order;

    /// <summary>
    /// Lets a filter leave a mark in the trace at the moment it is tested, and then give the answer
    /// it was handed.
    /// </summary>
    static bool Note(string what, bool result) { order += what; return result; }

    static void ThrowsInsideFinally(int code)
    {
        try { throw new GameError("deep", code); }
        finally { order += "inner-finally;"; }
    }

    static void Middle(int code)
    {
        try { ThrowsInsideFinally(code); }
        finally { order += "middle-finally;"; }
    }

    public static string FilterRunsBeforeInnerFinally()
    {
        order = "";
        try { Middle(5); }
        catch (GameError e) when (Note("filter" + e.Code + ";", true)) { order += "handler;"; }
        return order;
    }

    public static string RejectingFilterThenOuterCatch()
    {
        order = "";
        try
        {
            try { Middle(1); }
            catch (GameError e) when (Note("inner-filter;", e.Code == 2)) { order += "wrong;"; }
            finally { order += "outer-try-finally;"; }
        }
        catch (GameError e) when (Note("outer-filter;", e.Code == 1)) { order += "outer-handler;"; }
        return order;
    }

    /// <summary>
    /// The divisor is zero for any code, so a call ends in DivideByZeroException and never returns
    /// a bool.
    /// </summary>
    static bool Explodes(GameError e) => e.Code / (e.Code - e.Code) > 0;

    public static string ThrowingFilterCountsAsFalse()
    {
        order = "";
        try
        {
            try { throw new GameError("f", 3); }
            catch (GameError e) when (Explodes(e)) { order += "never;"; }
            catch (GameError e) { order += "next-clause" + e.Code + ";"; }
        }
        catch (DivideByZeroException) { order += "leaked;"; }
        try
        {
            try { throw new GameError("g", 4); }
            catch (GameError e) when (((string)null).Length > e.Code) { order += "never;"; }
        }
        catch (NullReferenceException) { order += "leaked;"; }
        catch (GameError e) { order += "outer" + e.Code; }
        return order;
    }

    public static string FilterSeesLocals()
    {
        int limit = 3;
        string r = "";
        for (int i = 0; i < 6; i++)
        {
            try { if (i % 2 == 0) throw new GameError("loc", i); r += "-"; }
            catch (GameError e) when (e.Code < limit) { r += "low" + e.Code; }
            catch (GameError e) { r += "high" + e.Code; limit++; }
        }
        return r;
    }

    public static string ModuleExceptionType()
    {
        try { throw new SubError(); }
        catch (Exception e)
        {
            var t = e.GetType();
            return t.Name + " " + t.FullName + " " + (t == typeof(SubError)) + " " + ((object)e).GetType().Name + " " + (e is GameError);
        }
    }

    public static string HostExceptionType()
    {
        try { throw new ArgumentException("a"); }
        catch (Exception e) { return e.GetType().Name + " " + (e.GetType() == typeof(ArgumentException)); }
    }

    static int Deep(int n, ref string log)
    {
        int mine = n * 10;
        try
        {
            if (n == 0) throw new GameError("deep", 6);
            return Deep(n - 1, ref log) + mine;
        }
        finally { log += mine + ";"; }
    }

    static bool Busy(GameError e, ref int seen)
    {
        // Fills several locals of its own while the Deep frames are still live; code 6 gives 6 +
        // 12 = 18, so the filter accepts.
        int a = e.Code, b = a * 2, c = b + a;
        seen = c;
        return c == 18;
    }

    public static string FilterLeavesLiveFramesIntact()
    {
        string log = "";
        int seen = 0;
        try { Deep(3, ref log); }
        catch (GameError e) when (Busy(e, ref seen)) { log += "caught" + seen; }
        return log;
    }
}
