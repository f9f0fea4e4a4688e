/*
 * Follows a WebRequest from creation through sending to completion and disposal, using a local
 * server shared by the class. Send starts a GET, subscribes to completion and lets FrameLoop step
 * the engine until the operation is done, then returns the request with the thread its callback
 * ran on. Tests then compare status, error and body, or check what stays readable after Dispose.
 * The engine loop is global state, so it is reset before and after each test case.
 */
namespace Tidewell.Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<LocalHttpServer>, IDisposable
{
    private readonly LocalHttpServer server;

    public WebRequestTests(LocalHttpServer server)
    {
        this.server = server;
        EngineLoop.Reset();
    }

    public void Dispose() => EngineLoop.Reset();

    private static (WebRequest request, int completedOnThread) Send(string url)
    {
        WebRequest request = WebRequest.Get(url);
        WebRequestSendOperation op = request.SendWebRequest();
        // No managed thread has the id -1, so if the callback is never raised, the callers' thread
        // comparison fails.
        int thread = -1;
        // Subscribing after the send loses nothing, because completion is raised by a frame step
        // and none has run yet.
        op.completed += _ => thread = Environment.CurrentManagedThreadId;
        FrameLoop.StepUntil(() => op.isDone);
        Assert.True(request.isDone);
        Assert.Same(request, op.webRequest);
        return (request, thread);
    }

    [Theory]
    [InlineData("/ok", 200, false, null, LocalHttpServer.OkBody)]
    [InlineData("/empty", 200, false, null, "")]
    [InlineData("/missing", 404, true, "HTTP/1.1 404 Not Found", LocalHttpServer.NotFoundBody)]
    public void AnsweredRequestsGiveStatusErrorAndBody(string path, long code, bool httpError, string? error, string body)
    {
        (WebRequest request, int thread) = Send(server.Url(path));

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(httpError, request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(error, request.error);
        Assert.Equal(body, request.downloadHandler.text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(body), request.bytes);
    }

    [Fact]
    public void RefusedConnectionIsANetworkError()
    {
        (WebRequest request, int thread) = Send($"http://127.0.0.1:{LocalHttpServer.FreePort()}/ok");

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        // No response line ever arrived, so the code stays 0 and the failure counts as a network
        // error, not an HTTP one.
        Assert.Equal(0, request.responseCode);
        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.Empty(request.bytes);
    }

    /// <summary>
    /// The path "/tmp/PatchData" can parse as an absolute file URI on Unix, so testing for an
    /// absolute URL is not enough: the scheme must be checked too. "http//" lacks its colon and is
    /// merely a relative URL.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("AssetBundles/PatchData")]
    [InlineData("/tmp/PatchData")]
    [InlineData("file:///tmp/PatchData")]
    [InlineData("ftp://127.0.0.1/PatchData")]
    [InlineData("http//127.0.0.1/PatchData")]
    public void RejectedUrlRaisesAtCreation(string url)
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
        Assert.Contains("absolute http or https URL", e.Message);
    }

    [Fact]
    public void RequestIsSentOnceAndDisposeDropsTheBody()
    {
        (WebRequest request, _) = Send(server.Url("/ok"));

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.bytes);
    }

    [Fact]
    public void DisposingARunningRequestAbortsIt()
    {
        WebRequest request = WebRequest.Get(server.Url("/ok"));
        WebRequestSendOperation op = request.SendWebRequest();

        // Disposed before any frame is stepped, so the request is still running. The operation
        // must nevertheless complete through the loop, or code waiting on it would hang.
        // Afterwards the error stays readable while the body does not.
        request.Dispose();
        FrameLoop.StepUntil(() => op.isDone);

        Assert.True(request.isNetworkError);
        Assert.Equal("Request aborted", request.error);
        Assert.Throws<ObjectDisposedException>(() => request.bytes);
    }
}
