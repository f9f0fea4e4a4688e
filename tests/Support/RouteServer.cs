/*
 * Answers HTTP requests on loopback with canned statuses and bodies. The constructor binds the
 * listener, reads the port it was given and starts one accept loop; the loop hands each connection
 * to its own task, which reads a single request, looks its path up and writes the answer. Tests
 * may call Set while requests are being answered, so the route table is concurrent and a change
 * counts from the next lookup. Dispose stops the listener, and that is what ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewell.Tests.Support;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 at a free port (plain sockets: no URL reservation on any OS) answering the
/// routes a test sets; any other path gets 404 with the not-found body.
/// </summary>
public class RouteServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> routes = new(StringComparer.Ordinal);
    private readonly byte[] notFoundBody;
    private readonly string contentType;
    private readonly Task serving;

    public RouteServer() : this("no such file", "application/octet-stream") { }

    protected RouteServer(string notFoundBody, string contentType)
    {
        this.notFoundBody = Encoding.UTF8.GetBytes(notFoundBody);
        this.contentType = contentType;
        listener.Start();
        // Port 0 leaves the choice to the system, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Set(string path, int status, string body) => routes[path] = (status, Encoding.UTF8.GetBytes(body));

    /// <summary>A port nothing listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        TcpListener probe = new(IPAddress.Loopback, 0);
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
            // Stopping the listener makes the pending accept throw; the loop takes that as its
            // signal to return.
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            using StreamReader reader = new(stream, Encoding.ASCII, leaveOpen: true);
            string requestLine = await reader.ReadLineAsync() ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { } // the headers; a GET has no body
            // "GET /a HTTP/1.1" gives the key "/a"; a query string would stay part of the key. A
            // line with fewer than two parts, such as the empty one left by a connection closed
            // early, counts as "/".
            string path = requestLine.Split(' ') is [_, string p, ..] ? p : "/";
            (int status, byte[] body) = routes.TryGetValue(path, out var route) ? route : (404, notFoundBody);
            string reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            // Content-Length is the size of the encoded bytes, not of the text, so a body with
            // non-ASCII characters is still announced at its true length.
            byte[] head = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        listener.Stop();
        serving.Wait(TimeSpan.FromSeconds(5));
        GC.SuppressFinalize(this);
    }
}
