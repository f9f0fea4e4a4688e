/*
 * Answers HTTP/1.1 requests for a folder's files on a loopback port that the system picks. The
 * constructor listens first, since the port is known only then, and runs the accept loop on a pool
 * task. The loop answers one connection at a time, with one response each. A request for the
 * chosen bundle, or Dispose, sets Stopped and closes the listener, and either ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>
/// Serves a build folder at /AssetBundles over plain sockets until one file is asked for: of that one it sends the
/// headers and half the body, then stops altogether (the answer is cut and nothing listens any more).
/// </summary>
public sealed class HalfWayServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string folder;
    private readonly string stopAt;
    private readonly Task serving;

    public HalfWayServer(string folder, string stopAtBundle)
    {
        this.folder = folder;
        stopAt = "/AssetBundles/" + stopAtBundle;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/AssetBundles";
        serving = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public bool Stopped { get; private set; }

    private async Task ServeAsync()
    {
        while (!Stopped)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
                await AnswerAsync(client);
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        NetworkStream stream = client.GetStream();
        using StreamReader reader = new(stream, Encoding.ASCII, leaveOpen: true);
        string requestLine = await reader.ReadLineAsync() ?? "";
        // Headers are read up to the blank line and dropped, so a Range header has no effect and a
        // body starts at byte 0.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        string path = requestLine.Split(' ') is [_, string p, ..] ? p : "/";
        string file = Path.Combine(folder, path.StartsWith("/AssetBundles/", StringComparison.Ordinal) ? path["/AssetBundles/".Length..] : "-");
        // An empty body doubles as "not found": a missing file, a path with ".." and a zero-length
        // file end as 404.
        byte[] body = path.Contains("..", StringComparison.Ordinal) || !File.Exists(file) ? [] : File.ReadAllBytes(file);
        string status = body.Length > 0 ? "200 OK" : "404 Not Found";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        if (path == stopAt)
        {
            // Content-Length has already promised the whole body, so for 6,000 bytes the client
            // gets 3,000 and knows that the rest is missing.
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await stream.FlushAsync();
            Stopped = true;
            listener.Stop();
            client.Client.LingerState = new LingerOption(true, 0); // a reset, as a server that went away
            return;
        }
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        Stopped = true;
        listener.Stop();
        // Closing the listener makes a pending accept throw, which ServeAsync turns into a return.
        // The wait is capped so that a stuck client cannot hang the test run.
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
