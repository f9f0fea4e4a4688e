/*
 * Checks the three outcomes of OstrandUtility.WebRequestGet: an answered request is handed over
 * finished, a failed one is logged once with its URL and gives null, and a refused URL faults the
 * task without logging. The base class supplies the server and the log, and steps the frames that
 * let the tasks complete.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch.Downloads;

public sealed class WebRequestGetTests : DownloadTest
{
    public WebRequestGetTests(RouteServer server) : base(server)
    {
        server.Set("/ok", 200, "body");
        server.Set("/empty", 200, "");
    }

    [Theory]
    [InlineData("/ok", "body")]
    [InlineData("/empty", "")]
    public void AnsweredRequestIsHandedOverFinished(string path, string body)
    {
        Task<WebRequest?> task = OstrandUtility.WebRequestGet(Server.Url(path));
        // IsType also rejects null, so the nullable result can be used directly from here on.
        WebRequest request = Assert.IsType<WebRequest>(Finish(task));
        Assert.True(request.isDone);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ErrorStatusLogsTheErrorAndTheUrlOnceAndGivesNull()
    {
        string url = Server.Url("/missing");
        Task<WebRequest?> task = OstrandUtility.WebRequestGet(url);
        Assert.Null(Finish(task));
        LogEntry entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("HTTP/1.1 404 Not Found\nURL:'" + url + "'", entry.Text);
    }

    [Fact]
    public void NoAnswerLogsTheErrorAndTheUrlOnceAndGivesNull()
    {
        string url = $"http://127.0.0.1:{RouteServer.FreePort()}/PatchData";
        Task<WebRequest?> task = OstrandUtility.WebRequestGet(url);
        Assert.Null(Finish(task));
        Assert.Equal(["Cannot connect to destination host\nURL:'" + url + "'"], Log.Texts(LogLevel.Error));
        // The line above looks at errors alone; this one rules out further entries at other
        // levels.
        Assert.Single(Log.Entries);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/PatchData")]
    [InlineData("")]
    public void RefusedUrlFaultsTheTaskAndLogsNothing(string url)
    {
        Task<WebRequest?> task = OstrandUtility.WebRequestGet(url);

        // The URL is refused during the call, so the task is already faulted before any frame has
        // run.
        Assert.True(task.IsFaulted);
        // Task.Exception wraps the cause in an AggregateException, so the type is checked on the
        // inner one.
        Assert.IsType<ArgumentException>(task.Exception!.InnerException);
        Assert.Empty(Log.Entries);
    }
}
