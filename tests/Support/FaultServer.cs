using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewell.Tests.Support;

/// <summary>How a <see cref="FaultServer"/> route misbehaves.</summary>
public enum ServerFault
{
    /// <summary>A whole 200 answer; range requests are honoured with 206.</summary>
    None,
    /// <summary>The connection is reset as soon as the request has arrived.</summary>
    Reset,
    /// <summary>The request is read and nothing is ever sent.</summary>
    StallHeaders,
    /// <summary>Headers and half the body are sent, then nothing more.</summary>
    StallBody,
    /// <summary>Headers promise the whole body; half of it is sent and the connection is closed.</summary>
    ShortBody,
    /// <summary>A 500 answer.</summary>
    ServerError,
    /// <summary>The body arrives one byte every 50 ms.</summary>
    Trickle,
}

/// <summary>
/// A raw-socket HTTP/1.1 server on 127.0.0.1 whose routes can misbehave in the ways real servers and networks do.
/// Every connection is answered on its own task; stalled ones are held until the server is disposed.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (ServerFault Fault, byte[] Body)> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> open = new();
    private int requests;

    public FaultServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>Requests received so far (every route).</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>The last Range header received, or null.</summary>
    public string? LastRange { get; private set; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Set(string path, byte[] body, ServerFault fault = ServerFault.None) => routes[path] = (fault, body);

    public void Set(string path, string body, ServerFault fault = ServerFault.None) => Set(path, Encoding.UTF8.GetBytes(body), fault);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            open.Add(client);
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            Interlocked.Increment(ref requests);
            string[] lines = head.ToString().Split("\r\n");
            string path = lines[0].Split(' ')[1];
            string? range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            LastRange = range;
            if (!routes.TryGetValue(path, out var route))
            {
                await SendAsync(stream, "404 Not Found", Encoding.UTF8.GetBytes("no such file"), 0);
                return;
            }
            var (fault, body) = route;
            switch (fault)
            {
                case ServerFault.Reset:
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    return;
                case ServerFault.StallHeaders:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case ServerFault.ServerError:
                    await SendAsync(stream, "500 Internal Server Error", Encoding.UTF8.GetBytes("server error"), 0);
                    return;
                case ServerFault.StallBody:
                case ServerFault.ShortBody:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    if (fault == ServerFault.StallBody) await Task.Delay(Timeout.Infinite, stop.Token);
                    client.Close();
                    return;
                case ServerFault.Trickle:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                    foreach (byte b in body)
                    {
                        await stream.WriteAsync(new[] { b }, stop.Token);
                        await Task.Delay(50, stop.Token);
                    }
                    client.Close();
                    return;
                default:
                    long from = 0;
                    if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                        && long.TryParse(range[6..^1], out long f) && f < body.Length)
                        from = f;
                    await SendAsync(stream, from > 0 ? "206 Partial Content" : "200 OK", body, from);
                    return;
            }
        }
        catch (Exception)
        {
            // A client that gave up, or the server stopping.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task SendAsync(NetworkStream stream, string status, byte[] body, long from)
    {
        long length = body.Length - from;
        string extra = from > 0 ? $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n" : "";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\n{extra}Connection: close\r\n\r\n"), stop.Token);
        await stream.WriteAsync(body.AsMemory((int)from), stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in open) c.Dispose();
    }
}
