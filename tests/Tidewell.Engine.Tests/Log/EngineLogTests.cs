/*
 * Checks what EngineLog hands to its sinks and how the console and file sinks format it. Most
 * tests log through the static EngineLog into a MemoryLogSink and read the entries back; the
 * console and file tests write to a sink directly. The sink list is shared by the whole process,
 * so it is cleared before and after each test.
 */
namespace Tidewell.Engine.Tests.Log;

public sealed class EngineLogTests : IDisposable
{
    private readonly MemoryLogSink memory = new();

    public EngineLogTests()
    {
        EngineLog.ClearSinks();
        EngineLog.AddSink(memory);
    }

    public void Dispose() => EngineLog.ClearSinks();

    [Fact]
    public void EntriesKeepTheirExactTextAndLevel()
    {
        EngineLog.Info("找到了 dll:/data/AssetBundles/dll/hotfix");
        EngineLog.Warning("  two\nlines  ");
        EngineLog.Error("加载热更DLL失败Could not load");
        // A null message is logged as the text "Null" and does not throw.
        EngineLog.Info(null);

        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Info, "找到了 dll:/data/AssetBundles/dll/hotfix"),
                new LogEntry(LogLevel.Warning, "  two\nlines  "),
                new LogEntry(LogLevel.Error, "加载热更DLL失败Could not load"),
                new LogEntry(LogLevel.Info, "Null"),
            },
            memory.Entries);
    }

    [Fact]
    public void ExceptionEntriesCarryTypeMessageAndStack()
    {
        Exception caught;
        // The exception has to be really thrown, because one that is merely constructed has no
        // stack trace. The second throw is never reached; it tells the compiler that caught is
        // assigned after the try.
        try { ThrowFromHere(); throw null!; }
        catch (Exception e) { caught = e; }

        EngineLog.Exception(caught);

        LogEntry entry = Assert.Single(memory.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Same(caught, entry.Exception);
        Assert.StartsWith("System.FormatException: bad value 'x'", entry.Text);
        Assert.Contains(nameof(ThrowFromHere), entry.Text);
    }

    private static void ThrowFromHere() => throw new FormatException("bad value 'x'");

    [Fact]
    public void FailingSinkNeitherThrowsNorStopsTheOthers()
    {
        EngineLog.ClearSinks();
        // Goes in ahead of the memory sink, so its exception strikes before the good sink has had
        // its turn.
        EngineLog.AddSink(new BrokenSink());
        EngineLog.AddSink(memory);

        EngineLog.Error("still logged");

        Assert.Equal(new[] { "still logged" }, memory.Texts(LogLevel.Error));
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("disk full");
    }

    [Theory]
    [InlineData(LogLevel.Info, false, "[info] a b\n")]
    [InlineData(LogLevel.Warning, false, "[warn] a b\n")]
    [InlineData(LogLevel.Error, false, "[error] a b\n")]
    [InlineData(LogLevel.Error, true, "\u001b[31m[error]\u001b[0m a b\n")]
    [InlineData(LogLevel.Warning, true, "\u001b[33m[warn]\u001b[0m a b\n")]
    public void ConsoleSinkTagsAndColoursByLevel(LogLevel level, bool colour, string expected)
    {
        // A fixed newline keeps the expected text the same on every system. In the coloured cases,
        // code 31 is red, 33 is yellow and 0 resets, so the tag is coloured and the message is
        // not.
        var output = new StringWriter { NewLine = "\n" };
        new ConsoleLogSink(output, colour).Write(new LogEntry(level, "a b"));

        Assert.Equal(expected, output.ToString());
    }

    [Fact]
    public void FileSinkAppendsEachEntryWithItsText()
    {
        // The random folder does not exist yet, so the sink has to create it.
        string path = Path.Combine(Path.GetTempPath(), "tidewell-tests", Guid.NewGuid().ToString("N"), "log.txt");
        try
        {
            using (var first = new FileLogSink(path)) first.Write(new LogEntry(LogLevel.Info, "第一"));
            // Opening the same path again must append. The first sink is disposed by then, so its
            // entry is on disk and the file is free.
            using (var second = new FileLogSink(path)) second.Write(new LogEntry(LogLevel.Error, "second\nline"));

            string[] lines = File.ReadAllLines(path);
            // One line from the first entry and two from the second, whose line break is written
            // as it is. Only line ends are compared, since other text precedes the level tag.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith(" [info] 第一", lines[0]);
            Assert.EndsWith(" [error] second", lines[1]);
            Assert.Equal("line", lines[2]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
