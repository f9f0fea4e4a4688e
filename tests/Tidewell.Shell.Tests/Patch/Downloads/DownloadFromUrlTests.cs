/*
 * Checks how PatchData.DownloadFromUrl turns an HTTP answer into a record, null or a faulted task,
 * and what it logs on the way. The constructor sets the routes on the shared server before each
 * test, and the base class steps engine frames until the task completes, because completion
 * belongs to the frame loop.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch.Downloads;

public sealed class DownloadFromUrlTests : DownloadTest
{
    public DownloadFromUrlTests(RouteServer server) : base(server)
    {
        server.Set("/good/PatchData", 200, GoodDocument);
        server.Set("/empty/PatchData", 200, "");
        server.Set("/client/PatchData", 200, "<ClientData IsObsolete=\"false\"><Bundles /></ClientData>");
        server.Set("/badsize/PatchData", 200, "<PatchData><Bundles><Bundle Name=\"a\" Size=\"big\" /></Bundles></PatchData>");
        // The body is a valid document, so a null result here can come from the status alone.
        server.Set("/broken/PatchData", 500, GoodDocument);
    }

    [Fact]
    public void ValidDocumentGivesTheRecordOnTheMainThreadAfterAFrame()
    {
        Task<PatchData?> task = PatchData.DownloadFromUrl(Server.Url("/good/PatchData"));
        Assert.False(task.IsCompleted);

        Assert.True(RunUntilDone(task) >= 1);

        AssertMatchesGoodDocument(Finish(task));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// No route is set for /missing/PatchData, and the server answers it with 404.
    /// </summary>
    [Theory]
    [InlineData("/missing/PatchData", "HTTP/1.1 404 Not Found")]
    [InlineData("/broken/PatchData", "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusGivesNullWithExactlyTheRequestLine(string path, string error)
    {
        string url = Server.Url(path);
        Task<PatchData?> task = PatchData.DownloadFromUrl(url);
        Assert.Null(Finish(task));
        LogEntry entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(error + "\nURL:'" + url + "'", entry.Text);
    }

    [Theory]
    [InlineData("/empty/PatchData")]
    [InlineData("/client/PatchData")]
    [InlineData("/badsize/PatchData")]
    public void BodyThatIsNoPatchDataLogsOneExceptionAndGivesNull(string path)
    {
        Task<PatchData?> task = PatchData.DownloadFromUrl(Server.Url(path));
        Assert.Null(Finish(task));
        LogEntry entry = Assert.Single(Log.Entries);
        Assert.NotNull(entry.Exception);
        // The request itself succeeded and reading the body failed, so the log holds the exception
        // and not the URL line that request errors get.
        Assert.DoesNotContain("URL:'", entry.Text);
    }

    [Fact]
    public void NoAnswerGivesNullLoggedOnce()
    {
        // The test relies on nothing listening at this port, so the connection fails without any
        // HTTP status.
        Task<PatchData?> task = PatchData.DownloadFromUrl($"http://127.0.0.1:{RouteServer.FreePort()}/PatchData");
        Assert.Null(Finish(task));
        Assert.Single(Log.Entries);
    }

    [Fact]
    public async Task RefusedUrlFaultsTheTaskWithoutTheUrlLine()
    {
        Task<PatchData?> task = PatchData.DownloadFromUrl("AssetBundles/PatchData");

        // The fault is present as soon as the call returns; no frame has to run first.
        Assert.True(task.IsFaulted);
        await Assert.ThrowsAsync<ArgumentException>(() => task);
        Assert.Empty(Log.Entries);
    }
}
