using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewell.Engine.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port, answering fixed routes:
/// /ok → 200 "hello 世界", /empty → 200 with no body, /missing → 404 "no such page".
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public const string OkBody = "hello 世界";
    public const string NotFoundBody = "no such page";

    private readonly HttpListener listener = new();
    private readonly Task serving;

    public LocalHttpServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            (int status, string body) = context.Request.Url!.AbsolutePath switch
            {
                "/ok" => (200, OkBody),
                "/empty" => (200, ""),
                _ => (404, NotFoundBody),
            };
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
