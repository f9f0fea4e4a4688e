/*
 * Checks how ILStaticMethod finds a static script method by type name, method name and parameter
 * count, and how it handles arguments between calls. The script's Recorder methods write what they
 * receive to the engine log, and the tests read it back through a memory sink. The loop and the
 * log sinks are static state, so the constructor sets them up and Dispose undoes it for the next
 * test.
 */
using Tidewell.Engine;
using Tidewell.Script;

namespace Tidewell.Shell.Tests.App;

public sealed class ILStaticMethodTests : IDisposable
{
    private readonly MemoryLogSink log = new();
    private readonly ScriptDomain domain = new(0);

    private static readonly TestModule Module = TestModules.Compile("""
        using Tidewell.Shell;
        namespace Probe
        {
            public static class Recorder
            {
                public static void None() => Log.Info("None");
                public static void Two(object a, object b) => Log.Info("Two:" + a + "," + b);
                public static void Three(object a, object b, object c) => Log.Info("Three:" + a + "," + b + "," + c);
            }
        }
        """);

    public ILStaticMethodTests()
    {
        EngineLoop.Reset();
        EngineLog.AddSink(log);
        // Null stands for the symbol stream: this module is loaded without symbols even though a
        // reader is given.
        domain.LoadModule(new MemoryStream(Module.Dll), null, new DebugSymbolReader());
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        EngineLoop.Reset();
    }

    private string[] Logged => log.Texts(LogLevel.Info).ToArray();

    [Fact]
    public void SlotsThatACallDoesNotWriteKeepWhatAnEarlierCallPutThere()
    {
        var two = new ILStaticMethod(domain, "Probe.Recorder", "Two", 2);
        var three = new ILStaticMethod(domain, "Probe.Recorder", "Three", 3);

        two.Run("x", "y");
        // Writes the first slot only, so the second still holds "y" from the call before and the
        // log shows "Two:a,y".
        two.Run("a");
        two.Run();
        three.Run(1, 2, 3);
        three.Run(4);

        Assert.Equal(["Two:x,y", "Two:a,y", "Two:a,y", "Three:1,2,3", "Three:4,2,3"], Logged);
    }

    [Fact]
    public void MoreArgumentsThanParametersAreRefusedBeforeAnythingRuns()
    {
        var none = new ILStaticMethod(domain, "Probe.Recorder", "None", 0);
        var two = new ILStaticMethod(domain, "Probe.Recorder", "Two", 2);

        Assert.Throws<IndexOutOfRangeException>(() => none.Run("a"));
        Assert.Throws<IndexOutOfRangeException>(() => two.Run("a", "b", "c"));

        // An empty log shows that the count is checked before the script method is entered.
        Assert.Empty(Logged);
    }

    [Fact]
    public void AMissingMethodGivesAHandleThatDoesNothingAndAMissingTypeFails()
    {
        var wrongName = new ILStaticMethod(domain, "Probe.Recorder", "Absent", 0);
        // Two exists, but with two parameters. The lookup uses the count as well as the name, so
        // asking for one parameter gives the same inert handle as a wrong name.
        var wrongCount = new ILStaticMethod(domain, "Probe.Recorder", "Two", 1);
        wrongName.Run();
        wrongCount.Run("a");

        Assert.Empty(Logged);
        Assert.Throws<NullReferenceException>(() => new ILStaticMethod(domain, "Probe.Absent", "None", 0));
        Assert.Throws<NullReferenceException>(() => new ILStaticMethod(domain, "Recorder", "None", 0)); // full names only
    }
}
