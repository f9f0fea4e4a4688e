/*
 * Checks that the static Log calls reach the engine log with the right level and text. A memory
 * sink is added for each test and removed afterwards, because the sink list is shared by the whole
 * process. xUnit creates a new instance per case, so the sink starts empty and one call can be
 * matched to one entry.
 */
using Tidewell.Engine;
using LogLevel = Tidewell.Engine.LogLevel;

namespace Tidewell.Shell.Tests.App;

public sealed class LogTests : IDisposable
{
    private readonly MemoryLogSink sink = new();

    public LogTests() => EngineLog.AddSink(sink);
    public void Dispose() => EngineLog.RemoveSink(sink);

    /// <summary>
    /// Trace and Debug are expected at Info level. The malformed "broken {0" must come out as its
    /// raw text and not throw, and a null argument formats as nothing, giving "[]".
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Calls => new()
    {
        { () => Log.Trace("t"), LogLevel.Info, "t" },
        { () => Log.Debug("d"), LogLevel.Info, "d" },
        { () => Log.Info("i"), LogLevel.Info, "i" },
        { () => Log.Warning("w"), LogLevel.Warning, "w" },
        { () => Log.Error("e"), LogLevel.Error, "e" },
        { () => Log.Trace("size:{0}", 12), LogLevel.Info, "size:12" },
        { () => Log.Debug("{1}-{0}", "a", "b"), LogLevel.Info, "b-a" },
        { () => Log.Info("{0}", 1.5), LogLevel.Info, "1.5" },
        { () => Log.Warning("w{0}", 1), LogLevel.Warning, "w1" },
        { () => Log.Error("e{0}", 2), LogLevel.Error, "e2" },
        { () => Log.Error("broken {0", 2), LogLevel.Error, "broken {0" },
        { () => Log.Info("[{0}]", (object?)null), LogLevel.Info, "[]" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachFormReachesTheEngineLogAtItsLevel(Action call, LogLevel level, string text)
    {
        call();
        LogEntry entry = Assert.Single(sink.Entries);
        Assert.Equal((level, text), (entry.Level, entry.Text));
    }

    [Fact]
    public void AnExceptionIsLoggedAsOne()
    {
        var e = new InvalidOperationException("boom");

        Log.Error(e);

        LogEntry entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        // The sink must hold the very exception object, not only its message.
        Assert.Same(e, entry.Exception);
    }

    [Fact]
    public void FatalLogsNothing()
    {
        Log.Fatal("f");
        Log.Fatal("f{0}", 1);
        Assert.Empty(sink.Entries);
    }
}
