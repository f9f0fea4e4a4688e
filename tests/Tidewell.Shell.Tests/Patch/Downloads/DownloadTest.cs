using System.Diagnostics;
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch.Downloads;

/// <summary>A clean headless engine, a readable log and a route server per test class.</summary>
public abstract class DownloadTest : IClassFixture<RouteServer>, IDisposable
{
    public const string GoodDocument =
        "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<PatchData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" Build=\"b2\" Hash=\"abc\">\n" +
        "  <Bundles>\n" +
        "    <Bundle Name=\"dll/hotfix\" Hash=\"h1\" Size=\"120\" Version=\"2\" />\n" +
        "    <Bundle Name=\"ui/main\" Size=\"7\" Version=\"1\" />\n" +
        "  </Bundles>\n" +
        "</PatchData>\n";

    protected readonly RouteServer Server;
    protected readonly MemoryLogSink Log = new();
    private readonly HeadlessHost host;

    protected DownloadTest(RouteServer server)
    {
        Server = server;
        EngineLoop.Reset();
        EngineLog.AddSink(Log);
        host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineLoop.Reset();
    }

    /// <summary>
    /// Steps frames until the task is done, waiting for real between them, and checks that it never completes
    /// outside a frame: completions belong to the main thread's frame loop. Returns the frames it took.
    /// </summary>
    protected int RunUntilDone(Task task)
    {
        Stopwatch clock = Stopwatch.StartNew();
        int frames = 0;
        while (!task.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the task is not done after 10 seconds of frames");
            Thread.Sleep(5);
            Assert.False(task.IsCompleted, "the task completed outside the frame loop");
            host.StepFrame(0.016f);
            frames++;
        }
        return frames;
    }

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    protected T Finish<T>(Task<T> task)
    {
        RunUntilDone(task);
#pragma warning disable xUnit1031 // the task is complete: nothing blocks
        return task.Result;
#pragma warning restore xUnit1031
    }

    protected static void AssertMatchesGoodDocument(PatchData? record)
    {
        Assert.NotNull(record);
        Assert.Equal("b2", record.Build);
        Assert.Equal("abc", record.Hash);
        Assert.Collection(record.Bundles!,
            b => Assert.Equal(("dll/hotfix", "h1", 120L, 2), (b.Name, b.Hash, b.Size, b.Version)),
            b => Assert.Equal(("ui/main", (string?)null, 7L, 1), (b.Name, b.Hash, b.Size, b.Version)));
    }
}
