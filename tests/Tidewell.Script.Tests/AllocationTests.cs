/*
 * Checks that a loaded script module allocates nothing per call or per loop turn. The script text
 * in Source is compiled to an in-memory image, loaded into a ScriptDomain, and its methods are
 * looked up by name and parameter count. Each method runs once with its large argument to get
 * one-off costs out of the way, then Measure compares the bytes of a small run with those of a
 * large one. Equal totals mean that cost doesn't grow with the work; a fixed cost per Invoke sits
 * on both sides and cancels out.
 */
namespace Tidewell.Script.Tests;

/// <summary>Calls between hot-fix methods that pass only primitives or spans allocate nothing, however deep they go; nor do the common span members.</summary>
public sealed class AllocationTests
{
    /// <summary>
    /// Each public method takes a size n, so the same code can be run small and large. Spans
    /// changes the static Data array, so its sums differ from run to run, but its byte count should
    /// not.
    /// </summary>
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

            sealed class Body { public float X; public float V = 0.5f; public int Hits; public int Level { get; set; } }

            // Typed register forms: long and float arithmetic, field updates, array loads, accessors, loop tests.
            public static long Typed(int n)
            {
                var bodies = new Body[] { new Body(), new Body(), new Body(), new Body() };
                long sum = 0;
                for (int i = 0; i < n; i++)
                {
                    var b = bodies[i & 3];
                    b.X += b.V * 0.016f;
                    b.Hits++;
                    b.Level = b.Level + (i & 1);
                    sum += (i * 7) ^ (i >> 3);
                    if ((i & 1023) == 0) sum -= i;
                    if (b.X > 100f) b.X = 0;
                }
                return sum + (long)bodies[0].X + bodies[1].Hits + bodies[2].Level;
            }
        }
        """;

    /// <summary>
    /// Both settings of the release flag are run, since the compiler may emit different
    /// instructions for each.
    /// </summary>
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
        var typed = work.GetMethod("Typed", 1)!;
        // The arguments are boxed here, before any measuring, so that boxing never falls between
        // the two counter readings.
        object?[] small = [5], large = [20];
        object?[] mixSmall = [10, 3L, 0.5, true], mixLarge = [20000, 3L, 0.5, true];
        domain.Invoke(fib, null, large);
        domain.Invoke(mix, null, mixLarge);
        domain.Invoke(typed, null, 20000);

        // The least of three runs: the runtime itself may allocate once in a while on this thread (a method tiering up
        // under load), which is not the interpreter allocating per call.
        long Measure(ScriptMethod m, object?[] args)
        {
            // Starts at the maximum so that the first run always replaces it.
            long least = long.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                // The counter covers only the current thread, so work on other threads doesn't
                // disturb the difference.
                long before = GC.GetAllocatedBytesForCurrentThread();
                domain.Invoke(m, null, args);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }

        // Fib(20) makes ~22,000 calls and Mix 20,000: any allocation per call would show as many kilobytes.
        Assert.Equal(Measure(fib, small), Measure(fib, large));
        Assert.Equal(Measure(mix, mixSmall), Measure(mix, mixLarge));
        var spans = work.GetMethod("Spans", 1)!;
        // Spans needs its own warm-up before it is measured, like the three methods above.
        domain.Invoke(spans, null, [5000]);
        Assert.Equal(Measure(spans, [10]), Measure(spans, [5000]));
        // Typed creates one array and four Body objects whatever n is, so the test compares totals
        // and doesn't expect zero.
        Assert.Equal(Measure(typed, [10]), Measure(typed, [20000]));
    }
}
