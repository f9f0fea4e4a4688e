namespace Tidewell.Script.Tests;

/// <summary>Calls between hot-fix methods that pass only primitives or spans allocate nothing, however deep they go; nor do the common span members.</summary>
public sealed class AllocationTests
{
    private const string Source = """
        using System;
        public static class Work
        {
            public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
            public static double Mix(int n, long l, double d, bool b)
            {
                double acc = 0;
                for (int i = 0; i < n; i++) acc += Step(i, l, d, b);
                return acc;
            }
            static double Step(int i, long l, double d, bool b) => b ? i * d + l : i - d;
            static readonly int[] Data = { 1, 2, 3, 4, 5, 6, 7, 8 };
            public static int Spans(int n)
            {
                int sum = 0;
                for (int i = 0; i < n; i++)
                {
                    System.Span<int> s = Data;
                    var part = s.Slice(1, 4);
                    part[i & 3] += 1;
                    sum += part[(i + 1) & 3] + part.Length + Count(part);
                    System.ReadOnlySpan<char> text = "key,value";
                    sum += text.IndexOf(',') + text[4..].Length;
                }
                return sum;
            }
            static int Count(System.ReadOnlySpan<int> xs) => xs.Length;
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrimitiveOnlyCallsAllocateNothingPerCall(bool release)
    {
        var module = ModuleCompiler.Compile(Source, release, "alloc");
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module.Image));
        var work = domain.GetType("Work")!;
        var fib = work.GetMethod("Fib", 1)!;
        var mix = work.GetMethod("Mix", 4)!;
        object?[] small = [5], large = [20];
        object?[] mixSmall = [10, 3L, 0.5, true], mixLarge = [20000, 3L, 0.5, true];
        domain.Invoke(fib, null, large);
        domain.Invoke(mix, null, mixLarge);

        long Measure(ScriptMethod m, object?[] args)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            domain.Invoke(m, null, args);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Fib(20) makes ~22,000 calls and Mix 20,000: any allocation per call would show as many kilobytes.
        Assert.Equal(Measure(fib, small), Measure(fib, large));
        Assert.Equal(Measure(mix, mixSmall), Measure(mix, mixLarge));
        var spans = work.GetMethod("Spans", 1)!;
        domain.Invoke(spans, null, [5000]);
        Assert.Equal(Measure(spans, [10]), Measure(spans, [5000]));
    }
}
