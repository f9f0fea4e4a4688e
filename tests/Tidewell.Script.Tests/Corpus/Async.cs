/*
 * Exercises async methods whose awaited tasks have all finished already, so each returned task is
 * complete or faulted by the time the caller reads Result or its exception.
 */
using System;
using System.Threading.Tasks;

public static class Corpus
{
    static async Task<int> Value(int v) { await Task.CompletedTask; return v * 2; }
    /// <summary>
    /// Traces as a = 6, b = 4 and c = (6 + 4) * 2 = 20, giving "r20".
    /// </summary>
    static async Task<string> Chain()
    {
        int a = await Value(3);
        int b = await Task.FromResult(4);
        int c = await Value(a + b);
        return "r" + c;
    }
    static async Task Fails() { await Task.CompletedTask; throw new InvalidOperationException("async"); }
    static async Task<int> Catches()
    {
        try { await Fails(); return 0; }
        catch (InvalidOperationException) { return 1; }
    }

    public static string Completed() => Chain().Result;

    public static int AwaitCatch() => Catches().Result;

    public static string FaultedTask()
    {
        var t = Fails();
        return t.IsFaulted + " " + t.Exception.InnerException.Message;
    }

    public static string TaskFromResult()
    {
        var t = Value(21);
        return t.IsCompleted + " " + t.Result;
    }
}
