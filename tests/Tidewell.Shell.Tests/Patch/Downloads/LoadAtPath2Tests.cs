/*
 * Exercises PatchData.LoadAtPath2, which reads a patch document through an engine download from a
 * URL or a file path, and the WaitForRequestFinish object that tells when such a download is over.
 * Failures give null and not a faulted task: an empty result stays silent, while unreadable bytes
 * or a refused path log one error line. Load runs the frames needed for a started download; the
 * refused path is tested without it, because that task is complete at once.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch.Downloads;

public sealed class LoadAtPath2Tests : DownloadTest
{
    private readonly PatchFolders folders = new();

    public LoadAtPath2Tests(RouteServer server) : base(server)
    {
        server.Set("/good/PatchData", 200, GoodDocument);
        server.Set("/empty/PatchData", 200, "");
        server.Set("/gone/PatchData", 404, "");
    }

    public override void Dispose()
    {
        folders.Dispose();
        // The base part must still run, since it removes the log sink and resets the engine loop
        // for the next test.
        base.Dispose();
    }

    /// <summary>
    /// Besides fetching the record, this checks for each load that the task is pending at first and
    /// ends without a fault, whatever the content was.
    /// </summary>
    private PatchData? Load(string path)
    {
        Task<PatchData?> task = PatchData.LoadAtPath2(path);
        Assert.False(task.IsCompleted, "a download is never done before a frame has run");
        PatchData? record = Finish(task);
        Assert.True(task.IsCompletedSuccessfully);
        return record;
    }

    [Fact]
    public void GoodDocumentFromAUrlOrAFileGivesTheRecord()
    {
        AssertMatchesGoodDocument(Load(Server.Url("/good/PatchData")));
        AssertMatchesGoodDocument(Load(folders.Write("streaming/AssetBundles/PatchData", GoodDocument)));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// A 404 with an empty body, a missing file and a failed connection all count as nothing
    /// received, the same as an empty 200 answer.
    /// </summary>
    [Fact]
    public void NothingReceivedGivesNullAndLogsNothing()
    {
        Assert.Null(Load(Server.Url("/empty/PatchData")));
        Assert.Null(Load(Server.Url("/gone/PatchData")));
        Assert.Null(Load(folders.Streaming + "/AssetBundles/missing"));
        Assert.Null(Load($"http://127.0.0.1:{RouteServer.FreePort()}/PatchData"));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// An empty messageStart leaves the wording open: the prefix is still checked, and the length
    /// check demands that some message follows it.
    /// </summary>
    [Theory]
    [InlineData("hello", "Data at the root level is invalid")]
    [InlineData("<ClientData />", "")]
    [InlineData("<PatchData><Bundles><Bundle Size=\"x\" /></Bundles></PatchData>", "")]
    public void BytesThatAreNoPatchDataLogOneFailLineAndGiveNull(string content, string messageStart)
    {
        Assert.Null(Load(folders.Write("bad/PatchData", content)));

        LogEntry entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("LoadAtPaht fail:" + messageStart, entry.Text);
        Assert.True(entry.Text.Length > "LoadAtPaht fail:".Length);
    }

    [Fact]
    public void ErrorStatusWithABodyIsReadLikeAnyBody()
    {
        // The status plays no part here, unlike in DownloadFromUrl: with 500 the text body fails
        // as XML, and the good document is read normally.
        Server.Set("/error/PatchData", 500, "server trouble");
        Assert.Null(Load(Server.Url("/error/PatchData")));
        Assert.StartsWith("LoadAtPaht fail:", Assert.Single(Log.Texts(LogLevel.Error)));

        // Without this, the error from the first load would still be in the log when it is checked
        // for being empty.
        Log.Clear();
        Server.Set("/error/PatchData", 500, GoodDocument);
        AssertMatchesGoodDocument(Load(Server.Url("/error/PatchData")));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void RefusedPathIsLoggedAndGivesNullWithoutFaulting()
    {
        Task<PatchData?> task = PatchData.LoadAtPath2("AssetBundles/PatchData");

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(Finish(task));
        string line = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.StartsWith("LoadAtPaht fail:A download needs", line);
    }

    [Fact]
    public void KeepWaitingIsTrueUntilTheDownloadIsDoneAndFalseOnEveryFrameAfter()
    {
        using Tidewell.Engine.Download download = new(Server.Url("/good/PatchData"));
        PatchData.WaitForRequestFinish wait = new(download);
        Assert.True(wait.keepWaiting);

        int frames = 0;
        // The frame cap ends the loop if the download never finishes; the isDone check after it
        // then fails the test.
        while (!download.isDone && frames < 1000)
        {
            Assert.True(wait.keepWaiting);
            Thread.Sleep(5);
            EngineLoop.Step(0.016f);
            // Both values must change within the same frame, so a waiter is released on the very
            // step that finishes the download.
            Assert.Equal(!download.isDone, wait.keepWaiting);
            frames++;
        }
        Assert.True(download.isDone);
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(0.016f);
            Assert.False(wait.keepWaiting);
        }
    }
}
