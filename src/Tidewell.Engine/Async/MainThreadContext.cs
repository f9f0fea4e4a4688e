namespace Tidewell.Engine;

/// <summary>
/// The engine's synchronization context: work posted from any thread runs on the main thread at the start of
/// the next frame, through <see cref="MainThreadQueue"/>. The frame loop installs it on the thread that steps it.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    public static MainThreadContext Instance { get; } = new();

    private static int mainThreadId = -1;

    private MainThreadContext() { }

    /// <summary>True on the thread that runs the frame loop (or before any frame has run).</summary>
    public static bool IsMainThread => mainThreadId == -1 || Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Makes the calling thread the main thread and installs the context on it.</summary>
    public static void InstallOnCurrentThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        if (!ReferenceEquals(Current, Instance)) SetSynchronizationContext(Instance);
    }

    /// <summary>Called by every frame: the thread stepping the loop is the main thread.</summary>
    internal static void EnsureInstalled()
    {
        if (mainThreadId != Environment.CurrentManagedThreadId || !ReferenceEquals(Current, Instance)) InstallOnCurrentThread();
    }

    internal static void Uninstall()
    {
        if (ReferenceEquals(Current, Instance)) SetSynchronizationContext(null);
        mainThreadId = -1;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThreadQueue.Post(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the next frame has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThreadQueue.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("The work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
