namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// A build folder served by `patch serve`'s server, started and stopped without awaiting on the test thread:
/// that thread is the engine's main thread, whose context only runs posted work inside frames.
/// </summary>
public sealed class ServedBuild : IDisposable
{
    private readonly PatchServer server;
    private bool stopped;

    public ServedBuild(string folder)
    {
        server = Task.Run(() => PatchServer.StartAsync(folder, 0)).GetAwaiter().GetResult();
    }

    public string BaseUrl => server.BaseUrl;

    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        Task.Run(server.StopAsync).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
    }
}
