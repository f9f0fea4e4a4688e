/*
 * Runs Download against local files and a small HTTP server, stepping the engine loop by hand
 * until each download is done. Finish is the shared path: it creates the download, checks the
 * unfinished state and steps frames. The server is a class fixture shared by the tests, while the
 * temp folder and the loop reset belong to a single test case.
 */
using System.Text;
using Tidewell.Engine.Tests.Bundles;

namespace Tidewell.Engine.Tests.Web;

public sealed class DownloadTests : IClassFixture<LocalHttpServer>, IDisposable
{
    private readonly LocalHttpServer server;
    private readonly TempFolder temp = new();

    public DownloadTests(LocalHttpServer server)
    {
        this.server = server;
        EngineLoop.Reset();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        temp.Dispose();
    }

    /// <summary>
    /// Completion arrives through EngineLoop.Step, so even a local file must still be pending
    /// straight after construction, with bytes empty rather than null.
    /// </summary>
    private static Download Finish(string location)
    {
        var download = new Download(location);
        Assert.False(download.isDone);
        Assert.Empty(download.bytes);
        FrameLoop.StepUntil(() => download.isDone);
        return download;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LocalFileByPathOrFileUri(bool asUri)
    {
        // The space and percent sign become %20 and %25 in AbsoluteUri, so the URI case passes
        // only if the path is unescaped before the file is opened.
        string path = temp.File("Patch Data 100%");
        File.WriteAllText(path, "<PatchData/>");

        Download download = Finish(asUri ? new Uri(path).AbsoluteUri : path);

        Assert.Null(download.error);
        Assert.Equal("<PatchData/>", download.text);
    }

    [Fact]
    public void MissingFileGivesEmptyBytesAndAnError()
    {
        Download download = Finish(temp.File("PatchData"));

        Assert.Empty(download.bytes);
        Assert.Equal("", download.text);
        Assert.StartsWith("Cannot read file: ", download.error);
    }

    [Theory]
    [InlineData("/ok", null, LocalHttpServer.OkBody)]
    [InlineData("/empty", null, "")]
    [InlineData("/missing", "HTTP/1.1 404 Not Found", LocalHttpServer.NotFoundBody)]
    public void UrlGivesTheBodyEvenWithAnErrorStatus(string path, string? error, string body)
    {
        Download download = Finish(server.Url(path));

        Assert.Equal(error, download.error);
        Assert.Equal(Encoding.UTF8.GetBytes(body), download.bytes);
    }

    [Fact]
    public void UnreachableServerGivesEmptyBytes()
    {
        Download download = Finish($"http://127.0.0.1:{LocalHttpServer.FreePort()}/PatchData");

        Assert.Empty(download.bytes);
        Assert.Equal("Cannot connect to destination host", download.error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("AssetBundles/PatchData")]
    [InlineData("ftp://127.0.0.1/PatchData")]
    public void RejectedLocationRaisesAtCreation(string location)
    {
        // A bad location throws from the constructor, so no frame has to be stepped to learn of
        // it.
        Assert.Throws<ArgumentException>(() => new Download(location));
    }
}
