/*
 * Exercises async streams, both with awaits that finish at once and with awaits that suspend on a
 * Gate. A Gate queues continuations, and the test method releases them one at a time, so
 * suspension and resumption are driven by hand without timers. Waves logs its progress and its
 * finally block, which shows when a stream is disposed.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;

public sealed class Gate
{
    private readonly Queue<Action> waiting = new Queue<Action>();
    public GateAwaiter GetAwaiter() => new GateAwaiter(this);
    public void Enqueue(Action a) => waiting.Enqueue(a);
    public int Pending => waiting.Count;
    /// <summary>
    /// Runs the oldest continuation on the caller's stack. It may queue the next one before
    /// returning, and an empty queue makes Dequeue throw.
    /// </summary>
    public void ReleaseOne() => waiting.Dequeue()();
}

public readonly struct GateAwaiter : INotifyCompletion
{
    private readonly Gate gate;
    public GateAwaiter(Gate g) { gate = g; }
    /// <summary>
    /// Always false, so each await on a gate suspends and goes through OnCompleted.
    /// </summary>
    public bool IsCompleted => false;
    public void GetResult() { }
    public void OnCompleted(Action continuation) => gate.Enqueue(continuation);
}

public record Wave(int Number, int Enemies);

public static class Corpus
{
    static async IAsyncEnumerable<int> Counting(int n)
    {
        for (int i = 1; i <= n; i++)
        {
            await Task.CompletedTask;
            yield return i * i;
        }
    }

    static async IAsyncEnumerable<Wave> Waves(Gate gate, List<string> log)
    {
        try
        {
            for (int i = 1; i <= 3; i++)
            {
                await gate;
                log.Add("wave" + i);
                yield return new Wave(i, i * 2);
            }
        }
        finally { log.Add("done"); }
    }

    static async IAsyncEnumerable<string> Failing()
    {
        yield return "a";
        await Task.CompletedTask;
        throw new InvalidOperationException("broken stream");
    }

    static async Task<string> SumOf(IAsyncEnumerable<int> xs)
    {
        int s = 0;
        await foreach (var x in xs) s += x;
        return s.ToString();
    }

    public static string AwaitForeachOverCompletedAwaits() => SumOf(Counting(4)).Result + " " + SumOf(Counting(0)).Result;

    /// <summary>
    /// The loop needs each release to carry the stream to its next await before returning, so that
    /// Pending is 1 again. Totals before the releases are 0, 2 and 6; the last wave brings 12.
    /// </summary>
    public static string AwaitForeachResumedByAModuleAwaiter()
    {
        var gate = new Gate();
        var log = new List<string>();
        var total = 0;
        Func<Task> run = async () => { await foreach (var w in Waves(gate, log)) total += w.Enemies; };
        var task = run();
        var steps = new List<int>();
        while (gate.Pending > 0) { steps.Add(total); gate.ReleaseOne(); }
        return string.Join(",", steps) + " " + total + " " + task.IsCompleted + " " + string.Join(",", log);
    }

    /// <summary>
    /// Wave 2 has 4 enemies, so the return leaves the loop early. Disposal runs the stream's
    /// finally block, and the log ends in "done" without a wave3.
    /// </summary>
    public static string BreakingOutDisposesTheStream()
    {
        var gate = new Gate();
        var log = new List<string>();
        Func<Task<int>> firstBig = async () =>
        {
            await foreach (var w in Waves(gate, log))
                if (w.Enemies >= 4) return w.Number;
            return -1;
        };
        var t = firstBig();
        while (gate.Pending > 0) gate.ReleaseOne();
        return t.Result + " " + string.Join(",", log);
    }

    /// <summary>
    /// The item yielded before the throw is kept, and the exception ends up in the task of the
    /// consuming lambda.
    /// </summary>
    public static string ExceptionsFromTheStream()
    {
        var got = new List<string>();
        Func<Task> run = async () => { await foreach (var s in Failing()) got.Add(s); };
        var t = run();
        return string.Join(",", got) + " " + t.IsFaulted + " " + t.Exception?.InnerException?.Message;
    }

    public static string ManualEnumeration()
    {
        var e = Counting(3).GetAsyncEnumerator();
        var seen = new List<int>();
        while (e.MoveNextAsync().Result) seen.Add(e.Current);
        var disposed = e.DisposeAsync().IsCompleted;
        return string.Join(",", seen) + " " + disposed;
    }
}
