/*
 * Drives WebRequest against a server that misbehaves on demand and checks that each fault ends the
 * request in time. Tests set a route with a chosen fault, then call Send, which applies both time
 * limits and steps the engine loop until the operation is done. The server is created anew for
 * each test case and disposed after it, and the loop is reset on both sides.
 */
using System.Diagnostics;

namespace Tidewell.Engine.Tests.Web;

/// <summary>A misbehaving server or network always ends a request, in a network error, within its deadlines.</summary>
public sealed class WebFaultTests : IDisposable
{
    private readonly FaultServer server = new();
    /// <summary>
    /// The cast wraps at 256, so the pattern repeats: index 3999 holds 159. Lost or shifted bytes
    /// then show up in the comparison.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 4000).Select(i => (byte)i).ToArray();

    public WebFaultTests() => EngineLoop.Reset();

    public void Dispose()
    {
        server.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The 10-second guard lies well above the limits passed in, so it trips only when a request
    /// fails to end by itself.
    /// </summary>
    private static WebRequest Send(string url, int timeout, int idle)
    {
        var request = WebRequest.Get(url);
        request.timeout = timeout;
        request.idleTimeout = idle;
        var op = request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!op.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the request outlived its deadlines");
            Thread.Sleep(5);
            EngineLoop.Step(0.016f);
        }
        return request;
    }

    /// <summary>
    /// With a total limit of 2 s and an idle limit of 1 s, the two stalls must end on the idle
    /// limit. Trickle must outlast that one and end on the total limit instead.
    /// </summary>
    [Theory]
    [InlineData(ServerFault.Reset, "")]
    [InlineData(ServerFault.StallHeaders, "no data for 1 s")]
    [InlineData(ServerFault.StallBody, "no data for 1 s")]
    [InlineData(ServerFault.ShortBody, "")]
    [InlineData(ServerFault.Trickle, "not done in 2 s")]
    public void AFaultyAnswerIsANetworkErrorWithNoBody(ServerFault fault, string error)
    {
        server.Set("/b", body, fault);
        var clock = Stopwatch.StartNew();
        var request = Send(server.Url("/b"), 2, 1);
        Assert.True(request.isNetworkError, request.error);
        Assert.Empty(request.bytes);
        Assert.Contains(error, request.error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
    }

    [Fact]
    public void AServerErrorKeepsItsStatusAndBody()
    {
        server.Set("/b", body, ServerFault.ServerError);
        var request = Send(server.Url("/b"), 2, 1);
        Assert.True(request.isHttpError);
        Assert.Equal(500, request.responseCode);
        Assert.Equal("server error", request.text);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        var request = Send($"http://127.0.0.1:{RouteServer.FreePort()}/b", 2, 1);
        Assert.True(request.isNetworkError);
        Assert.Equal("Cannot connect to destination host", request.error);
    }

    [Fact]
    public void AWholeAnswerArrivesWhole()
    {
        server.Set("/b", body);
        // Zero for both limits must not make the request expire at once.
        var request = Send(server.Url("/b"), 0, 0);
        Assert.Null(request.error);
        Assert.Equal(body, request.bytes);
    }
}
