namespace Tidewell.Bench.Scripts;

/// <summary>Hot-fix code that calls host members and hands host code a callback, for the interop benchmarks.</summary>
public static class InteropCalls
{
    public static int Sink;

    public static int Last() => Sink;

    /// <summary>n calls of a host method with primitive arguments; the result goes to a field so nothing is boxed on return.</summary>
    public static void HostCalls(int n)
    {
        int s = 0;
        for (int i = 0; i < n; i++) s = Math.Max(s, i ^ 5);
        Sink = s;
    }

    /// <summary>Host code (the standard library's Sum) invokes a hot-fix lambda once per element.</summary>
    public static void Callback(int[] data) => Sink = data.Sum(x => x * 3);
}
