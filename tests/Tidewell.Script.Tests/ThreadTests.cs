/*
 * Runs one script domain from several host threads at once and compares what each thread gets with
 * the results of the same module run natively. RunTogether releases the threads through a barrier,
 * so that they meet inside the domain, and collects failures as text. The compiled module is
 * shared by the tests, while Load gives a fresh domain whenever static constructors and first-use
 * records have to be built anew.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Tidewell.Script.Tests;

/// <summary>Host threads calling one domain at once: each runs on its own interpreter state; shared records are built once.</summary>
public sealed class ThreadTests
{
    /// <summary>
    /// Mixed touches many features in one call: virtual calls, a lambda, a generic struct,
    /// exception filters, a static constructor and recursion. Seed 0 gives
    /// "1140|x0|shapesquare|52|2|55": the even squares 0 to 18 sum to 1140, the rectangles have
    /// height 0, five finally blocks add 50 and two catches add 2, and Fib(10) is 55. Registry
    /// sleeps before it fills Table, so a thread let in too early would meet a null table.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using System.Threading;
        namespace Game
        {
            public abstract class Shape { public abstract int Area(); public virtual string Label => "shape"; }
            public sealed class Square : Shape { public int S; public override int Area() => S * S; public override string Label => "square"; }
            public sealed class Rect : Shape { public int W, H; public override int Area() => W * H; }
            public struct Pair<T> { public T A, B; }
            public struct Spot { public int X; }
            public struct Mote { public int Hp; public Spot At; }
            public static class Registry
            {
                public static int Inits;
                public static readonly Dictionary<string, int> Table;
                static Registry()
                {
                    Interlocked.Increment(ref Inits);
                    Thread.Sleep(30);
                    Table = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
                }
            }
            public static class Work
            {
                public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
                public static int InitCount() => Registry.Inits;
                /// <summary>Writes through the address of an element's field taken before the element is read again; returns the lost writes.</summary>
                public static int StructWrites(int rounds)
                {
                    var motes = new Mote[4];
                    int lost = 0;
                    for (int r = 1; r <= rounds; r++)
                    {
                        for (int i = 0; i < motes.Length; i++)
                        {
                            motes[i].Hp = r;
                            motes[i].At.X = motes[i].Hp * 2;
                        }
                        for (int i = 0; i < motes.Length; i++) if (motes[i].At.X != r * 2) lost++;
                    }
                    return lost;
                }
                public static int HostCalls(int n)
                {
                    int t = 0;
                    for (int i = 0; i < n; i++) t += Math.Max(i & 7, 1);
                    return t;
                }
                public static string Mixed(int seed)
                {
                    var shapes = new List<Shape>();
                    for (int i = 0; i < 20; i++) shapes.Add(i % 2 == 0 ? new Square { S = i + seed } : new Rect { W = i, H = seed });
                    int total = shapes.Sum(s => s.Area());
                    var p = new Pair<string> { A = "x" + seed, B = shapes[1].Label + shapes[2].Label };
                    int caught = 0;
                    for (int i = 0; i < 5; i++)
                    {
                        try { if (i % 2 == 1) throw new InvalidOperationException("t" + i); }
                        catch (InvalidOperationException e) when (e.Message.Length == 2) { caught++; }
                        finally { caught += 10; }
                    }
                    return total + "|" + p.A + "|" + p.B + "|" + caught + "|" + Registry.Table["b"] + "|" + Fib(10 + seed % 5);
                }
            }
        }
        """;

    /// <summary>
    /// Compiled in Release and used for both the native and the interpreted runs, so that a
    /// difference comes from execution and not from compilation.
    /// </summary>
    private static readonly CompiledModule Module = ModuleCompiler.Compile(Source, true, "threads");

    private static ScriptDomain Load()
    {
        // Sum in Mixed takes a lambda, which needs a host delegate; allowing unregistered ones
        // saves a registration for it.
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true } };
        domain.LoadModule(new MemoryStream(Module.Image), new MemoryStream(Module.Pdb), new DebugSymbolReader());
        return domain;
    }

    private static string[] NativeResults(int count)
    {
        var alc = new AssemblyLoadContext("threads", isCollectible: true);
        try
        {
            var mixed = alc.LoadFromStream(new MemoryStream(Module.Image)).GetType("Game.Work")!.GetMethod("Mixed")!;
            // ToArray forces the calls to happen here. A lazy sequence would run them only after
            // the finally block had begun to unload the context. The index is the seed, so
            // expected[seed] is the answer for that seed.
            return Enumerable.Range(0, count).Select(i => (string)mixed.Invoke(null, [i])!).ToArray();
        }
        finally
        {
            alc.Unload();
        }
    }

    /// <summary>Runs <paramref name="work"/> on <paramref name="threads"/> threads released together, and on this thread too.</summary>
    private static List<string> RunTogether(int threads, Func<int, string?> work)
    {
        var failures = new List<string>();
        // The extra participant is the calling thread; without it the started threads would be
        // released before this one is ready.
        using var start = new Barrier(threads + 1);
        var all = Enumerable.Range(1, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // List is not made for concurrent writers, so each Add takes the lock. After the joins
            // no other thread writes, and the list can be returned without it.
            if (work(t) is { } failure) lock (failures) failures.Add(failure);
        })).ToList();
        all.ForEach(t => t.Start());
        start.SignalAndWait();
        if (work(0) is { } own) lock (failures) failures.Add(own);
        // Joining also makes the writes of the finished threads visible to the caller.
        all.ForEach(t => t.Join());
        return failures;
    }

    [Fact]
    public void ManyThreadsRunOneDomainAtOnceAndEachGetsItsOwnResults()
    {
        const int seeds = 40;
        var expected = NativeResults(seeds);
        var domain = Load();
        var mixed = domain.GetType("Game.Work")!.GetMethod("Mixed", 1)!;
        var failures = RunTogether(12, t =>
        {
            for (int i = 0; i < 30; i++)
            {
                // Each thread starts 7 seeds further on, so at any step neighbours tend to run
                // different seeds, and state leaking between them would show as a wrong string.
                // Thread 6, for example, starts at 42 % 40 = 2.
                int seed = (t * 7 + i) % seeds;
                string? actual;
                // The exception becomes text here, because one that escaped from a started thread
                // would end the whole test process.
                try { actual = (string?)domain.Invoke(mixed, null, seed); }
                catch (Exception e) { return $"thread {t} seed {seed}: {e.GetType().Name} {e.Message}"; }
                if (actual != expected[seed]) return $"thread {t} seed {seed}: {actual} != {expected[seed]}";
            }
            return null;
        });
        Assert.Empty(failures);
        // The count is read after the 390 calls from 13 threads: a second run of the static
        // constructor would make it 2.
        Assert.Equal(1, domain.Invoke(domain.GetType("Game.Work")!.GetMethod("InitCount", 0)!, null));
    }

    [Fact]
    public void FirstUseFromManyThreadsAtOnceBuildsEachRecordAndRunsEachInitialiserOnce()
    {
        // Eight seeds match the eight callers of each round, 0 on this thread and 1 to 7 on the
        // others.
        var expected = NativeResults(8);
        for (int round = 0; round < 8; round++)
        {
            // First use happens once per domain, so every round needs a new one to repeat the
            // race.
            var domain = Load();
            var mixed = domain.GetType("Game.Work")!.GetMethod("Mixed", 1)!;
            var failures = RunTogether(7, t =>
            {
                try
                {
                    var actual = (string?)domain.Invoke(mixed, null, t);
                    return actual == expected[t] ? null : $"round {round} thread {t}: {actual} != {expected[t]}";
                }
                catch (Exception e) { return $"round {round} thread {t}: {e.GetType().Name} {e.Message}"; }
            });
            Assert.Empty(failures);
            Assert.Equal(1, domain.Invoke(domain.GetType("Game.Work")!.GetMethod("InitCount", 0)!, null));
        }
    }

    [Fact]
    public void HostCallsOnOtherThreadsDoNotLoseWritesToStructElements()
    {
        var domain = Load();
        var work = domain.GetType("Game.Work")!;
        var writes = work.GetMethod("StructWrites", 1)!;
        var calls = work.GetMethod("HostCalls", 1)!;
        var failures = RunTogether(3, t =>
        {
            // This thread writes struct fields while the three others make host calls. A wrong
            // value in the writer would mean that interpreter state used for a field's address had
            // been disturbed from outside.
            if (t != 0)
            {
                domain.Invoke(calls, null, 400_000);
                return null;
            }
            // 50,000 rounds over 4 elements check 200,000 writes, which gives a rare interleaving
            // many chances to appear.
            int lost = (int)domain.Invoke(writes, null, 50_000)!;
            return lost == 0 ? null : $"{lost} writes lost";
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void AFailureOnAnotherThreadLeavesThatThreadsInterpreterReady()
    {
        var domain = Load();
        var work = domain.GetType("Game.Work")!;
        var fib = work.GetMethod("Fib", 1)!;
        int result = 0;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            // A wrong argument type fails inside the call; the thread's next call starts from a clean state.
            try { domain.Invoke(fib, null, "not a number"); } catch (Exception e) { failure = e; }
            // This must run on the same thread as the failed call, since it is that thread's
            // interpreter state which is in question. Fib(15) is 610.
            result = (int)domain.Invoke(fib, null, 15)!;
        });
        t.Start();
        t.Join();
        Assert.NotNull(failure);
        Assert.Equal(610, result);
        // The test's own thread calls as well, to show that the failure left the domain usable
        // elsewhere.
        Assert.Equal(610, domain.Invoke(fib, null, 15));
    }
}
