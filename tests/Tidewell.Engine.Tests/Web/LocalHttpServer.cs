using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewell.Engine.Tests.Web;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 at a free port (plain sockets: no URL reservation needed on any OS),
/// answering fixed routes: /ok → 200 "hello 世界", /empty → 200 with no body, anything else → 404 "no such page".
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public const string OkBody = "hello 世界";
    public const string NotFoundBody = "no such page";

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Task serving;

    public LocalHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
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
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private static async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            string requestLine = await reader.ReadLineAsync() ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { } // the headers; a GET has no body
            string path = requestLine.Split(' ') is [_, string p, ..] ? p : "/";
            (string status, string body) = path switch
            {
                "/ok" => ("200 OK", OkBody),
                "/empty" => ("200 OK", ""),
                _ => ("404 Not Found", NotFoundBody),
            };
            byte[] content = Encoding.UTF8.GetBytes(body);
            byte[] head = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(content);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
    }
}
