/*
 * Runs script code on pool threads, dedicated threads and parallel loops, and checks how results
 * and exceptions travel back to the caller. Fib supplies the CPU work, and each entry blocks until
 * its workers are done before it reads their results. The results are built so that scheduling
 * order cannot change them, which is what lets two runs be compared.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

public sealed class WorkerFault : Exception
{
    public int Code { get; }
    public WorkerFault(string message, int code) : base(message) { Code = code; }
}

public static class Corpus
{
    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    static int Guarded(int n)
    {
        try { return Fib(n); }
        finally { Interlocked.Increment(ref finished); }
    }

    static int finished;

    static async Task<int> AwaitRun(int n)
    {
        // Runs on the calling thread before the task is started; for n = 15 the sum is 144 + 610 =
        // 754.
        int here = Fib(n - 3);
        int there = await Task.Run(() => Fib(n));
        return here + there;
    }

    static async Task<string> AwaitFault()
    {
        try
        {
            // Fib(5) is 5, so the throw is always taken. Await rethrows the WorkerFault itself,
            // not an AggregateException, hence the typed catch below.
            await Task.Run(() => { if (Fib(5) > 0) throw new WorkerFault("worker", 7); });
            return "none";
        }
        catch (WorkerFault e) { return e.GetType().Name + " " + e.Message + " " + e.Code; }
    }

    public static int TaskRunResult() => Task.Run(() => Fib(15)).Result;

    public static int AwaitTaskRun() => AwaitRun(15).GetAwaiter().GetResult();

    public static int ManyTasksAtOnce()
    {
        // Arguments cycle through 8 to 17, so tasks differ in length. ToArray starts all 64 at
        // once; without it the lazy query would create new tasks on each enumeration.
        var tasks = Enumerable.Range(0, 64).Select(i => Task.Run(() => Guarded(8 + i % 10))).ToArray();
        int main = Fib(20);
        Task.WaitAll(tasks);
        return tasks.Sum(t => t.Result) + main;
    }

    public static string DedicatedThread()
    {
        int result = 0;
        var t = new Thread(() => result = Fib(16));
        t.Start();
        int here = Fib(14);
        // Join must precede the read of result, which the other thread writes.
        t.Join();
        return result + " " + here;
    }

    public static int PoolCallback()
    {
        using var done = new ManualResetEventSlim();
        int result = 0;
        // Set comes after the write, so Wait returns only once result is stored, and the event is
        // disposed only after that.
        ThreadPool.QueueUserWorkItem(_ => { result = Fib(14); done.Set(); });
        done.Wait();
        return result;
    }

    public static int Continuation() => Task.Run(() => Fib(10)).ContinueWith(t => t.Result + Fib(12)).Result;

    public static long ParallelFor()
    {
        long sum = 0;
        // Iterations overlap, so the addition must be atomic. Sixteen full cycles of 232 plus a
        // last partial one of 33 give 3745.
        Parallel.For(0, 200, i => Interlocked.Add(ref sum, Fib(i % 12)));
        return sum;
    }

    public static string ConcurrentCollection()
    {
        var bag = new ConcurrentDictionary<int, int>();
        Parallel.ForEach(Enumerable.Range(0, 100), i => bag[i] = Fib(i % 15));
        return bag.Count + " " + bag.Values.Sum();
    }

    public static string FaultThroughAwait() => AwaitFault().GetAwaiter().GetResult();

    public static string FaultThroughWait()
    {
        try
        {
            Task.Run(() => throw new WorkerFault("waited", 3)).Wait();
            return "none";
        }
        catch (AggregateException e)
        {
            // Wait wraps the fault in an AggregateException, so the type, message and code are
            // read from the inner exception.
            var inner = e.InnerException!;
            return inner.GetType().Name + " " + inner.Message + " " + (inner is WorkerFault w ? w.Code : -1);
        }
    }

    public static string FaultedTaskObserved()
    {
        var t = Task.Run(() => { throw new InvalidOperationException("pool"); });
        // Swallowed so that the faulted task can be inspected afterwards; Wait also guarantees it
        // has finished.
        try { t.Wait(); } catch (AggregateException) { }
        return t.IsFaulted + " " + t.Exception!.InnerException!.GetType().Name + " " + t.Exception.InnerException.Message;
    }

    public static string FaultThroughResult()
    {
        // Fib(0) is 0, so the division throws on the worker and Result surfaces it wrapped.
        try { return Task.Run(() => Fib(3) / (Fib(0))).Result.ToString(); }
        catch (AggregateException e) { return e.InnerException!.GetType().Name; }
    }

    public static int LockedCounter()
    {
        var gate = new object();
        int count = 0;
        // count++ is a read and a write, so without the lock increments could be lost and the
        // total fall below 400.
        Parallel.For(0, 400, _ => { lock (gate) count++; });
        return count;
    }

    [ThreadStatic] static int perThread;

    public static string ThreadStaticsArePerThread()
    {
        perThread = 5;
        int seen = -1;
        // The new thread starts with its own zeroed slot, and its 9 stays there, so the result is
        // "0 5".
        var t = new Thread(() => { seen = perThread; perThread = 9; });
        t.Start();
        t.Join();
        return seen + " " + perThread;
    }

    public static int ThreadLocalValues()
    {
        using var local = new ThreadLocal<int>(() => 3);
        local.Value = 10;
        int other = 0;
        // A thread of its own: a task waited on at once may run inline on this thread.
        var t = new Thread(() => other = local.Value + Fib(5));
        t.Start();
        t.Join();
        // This thread keeps 10 while the other gets 3 from the factory: 10 * 100 + 3 + 5 = 1008.
        return local.Value * 100 + other;
    }

    public static string FilterOnAPoolThread() => Task.Run(() =>
    {
        string log = "";
        try
        {
            try { throw new WorkerFault("pool", 4); }
            finally { log += "finally;"; }
        }
        catch (WorkerFault e) when (Note(ref log, e.Code == 4)) { log += "caught"; }
        return log;
    }).Result;

    static bool Note(ref string log, bool result) { log += "filter;"; return result; }
}
