/*
 * Compiles a small hot-fix source, loads it into a fresh domain, makes one of its methods fail and
 * checks the text of the resulting trace. Failures on the invoking thread arrive as a
 * ScriptException whose own ToString gives the trace. Those that surface through a task are passed
 * to HotFixStackTrace.Format instead. The expected line numbers count from the first line of the
 * embedded source, so the source and the assertions have to change together.
 */
namespace Tidewell.Script.Tests;

/// <summary>What a module author reads when hot-fix code throws: hot-fix frames with lines, one line per host call.</summary>
public sealed class HotFixStackTraceTests
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        namespace Game
        {
            public static class Hero
            {
                public static void Hit(int n)
                {
                    if (n == 0)
                        throw new InvalidOperationException("hit");
                    Hit(n - 1);
                }
                public static void ThroughHost()
                {
                    new List<int> { 1 }.ForEach(i => Hit(3));
                }
                public static int ParseBad() => int.Parse("x1");
                public static Action Handler() => () => Hit(0);
                public static int Runaway(int n) => Runaway(n + 1) + 1;
                public static async System.Threading.Tasks.Task<int> AwaitsAFailedTask()
                {
                    await System.Threading.Tasks.Task.Run(() => Hit(0));
                    return 1;
                }
            }
        }
        """;

    /// <summary>
    /// Without symbols the module is loaded with a null symbol stream, and frames then carry an IL
    /// offset in place of a file and line.
    /// </summary>
    private static ScriptDomain Load(bool symbols = true)
    {
        var module = ModuleCompiler.Compile(Source, false, "trace");
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true } };
        domain.LoadModule(new MemoryStream(module.Image), symbols ? new MemoryStream(module.Pdb) : null, new DebugSymbolReader());
        return domain;
    }

    /// <summary>
    /// Index 0 is the exception's type and message, and the frames follow from index 1, innermost
    /// first.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine);

    /// <summary>
    /// Looks a method up by name and parameter count, so Hit and Runaway need a count of 1. The
    /// frames print empty parentheses even for methods that take parameters.
    /// </summary>
    private static ScriptMethod Method(ScriptDomain d, string name, int count = 0) => d.GetType("Game.Hero")!.GetMethod(name, count)!;

    [Fact]
    public void HotFixFramesCarryLinesAndAHostCallBetweenThemIsOneLine()
    {
        var domain = Load();
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(Method(domain, "ThroughHost"), null));
        var lines = Lines(e.ToString());
        Assert.Equal("System.InvalidOperationException: hit", lines[0]);
        Assert.Equal("   at Game.Hero.Hit() in /corpus/trace.cs:line 10", lines[1]);
        Assert.Equal("   at Game.Hero.Hit() in /corpus/trace.cs:line 11 (3 frames)", lines[2]);
        // The compiler picks the numbers in a lambda's name, so they are matched by pattern.
        Assert.Matches(@"^   at Game\.Hero\+<>c\.<ThroughHost>b__\d+_\d+\(\) in /corpus/trace\.cs:line 15$", lines[3]);
        Assert.Equal("   at [host] System.Collections.Generic.List<Int32>.ForEach", lines[4]);
        Assert.Equal("   at Game.Hero.ThroughHost() in /corpus/trace.cs:line 15", lines[5]);
        Assert.StartsWith("   at [host] Tidewell.Script.Tests.HotFixStackTraceTests", lines[6]);
        Assert.Equal(7, lines.Length);
    }

    [Fact]
    public void AHostMethodThatThrowsIsOneLineAboveItsHotFixCaller()
    {
        var domain = Load();
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(Method(domain, "ParseBad"), null));
        var lines = Lines(e.ToString());
        // The rest of the message is the host library's wording, so just the type is pinned.
        Assert.StartsWith("System.FormatException: ", lines[0]);
        Assert.Equal("   at [host] System.Int32.Parse", lines[1]);
        Assert.Equal("   at Game.Hero.ParseBad() in /corpus/trace.cs:line 17", lines[2]);
    }

    [Fact]
    public void WithoutSymbolsFramesNameTheInstruction()
    {
        var domain = Load(symbols: false);
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(Method(domain, "Hit", 1), null, 0));
        Assert.Matches(@"^   at Game\.Hero\.Hit\(\) at IL_[0-9a-f]{4}$", Lines(e.ToString())[1]);
    }

    [Fact]
    public void ADelegateRunByHostCodeOnAnotherThreadShowsItsHotFixFramesInsideTheHostWrapper()
    {
        var domain = Load();
        var handler = (Action)domain.Invoke(Method(domain, "Handler"), null)!;
        // Off the domain's own thread the exception surfaces as itself, as a native delegate's would.
        var task = Task.Run(handler, TestContext.Current.CancellationToken);
        var aggregate = Assert.Throws<AggregateException>(() => task.Wait(TestContext.Current.CancellationToken));
        Assert.IsType<InvalidOperationException>(aggregate.InnerException);
        // The aggregate is a host exception whose own ToString knows nothing of hot-fix frames, so
        // the formatter is called directly.
        var text = HotFixStackTrace.Format(aggregate);
        Assert.Contains(" ---> System.InvalidOperationException: hit", text);
        Assert.Contains("   at Game.Hero.Hit() in /corpus/trace.cs:line 10", text);
        Assert.Matches(@"   at Game\.Hero\+<>c\.<Handler>b__\d+_\d+\(\) in /corpus/trace\.cs:line 18", text);
        Assert.DoesNotContain("ScriptInterpreter", text);
    }

    [Fact]
    public void AFailureOnAPoolThreadAwaitedByHotFixCodeShowsTheFramesOfBothThreads()
    {
        var domain = Load();
        // Invoke returns normally here because an async method stores its failure in the task, and
        // Wait is what raises it.
        var task = (Task<int>)domain.Invoke(Method(domain, "AwaitsAFailedTask"), null)!;
        var aggregate = Assert.Throws<AggregateException>(() => task.Wait(TestContext.Current.CancellationToken));
        Assert.IsType<InvalidOperationException>(aggregate.InnerException);
        var text = HotFixStackTrace.Format(aggregate);
        Assert.Matches(@"   at Game\.Hero\.Hit\(\) in /corpus/trace\.cs:line 10\r?\n   at Game\.Hero\+<>c\.<AwaitsAFailedTask>b__\d+_\d+\(\) in /corpus/trace\.cs:line 22", text);
        Assert.Matches(@"   at \[host\] System\.Runtime\.CompilerServices\.TaskAwaiter\.GetResult\r?\n   at Game\.Hero\+<AwaitsAFailedTask>d__\d+\.MoveNext\(\) in /corpus/trace\.cs:line 22", text);
    }

    [Fact]
    public void RunawayRecursionIsAShortTrace()
    {
        var domain = Load();
        // Runaway has no end condition, so this limit is what stops it, and the same 5000 must
        // appear in the message and in the folded frame count.
        domain.MaxCallDepth = 5000;
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(Method(domain, "Runaway", 1), null, 0));
        var lines = Lines(e.ToString());
        Assert.Contains("MaxCallDepth (5000)", lines[0]);
        Assert.Contains("Game.Hero.Runaway", lines[0]);
        Assert.Equal("   at Game.Hero.Runaway() in /corpus/trace.cs:line 19 (5000 frames)", lines[1]);
        // That leaves room for the message, the folded frame and at most one more line.
        Assert.True(lines.Length <= 3, e.ToString());
    }

    [Fact]
    public void AnExceptionThatNeverPassedHotFixCodeReadsAsUsual()
    {
        // The exception is never thrown and so has no stack trace, and the formatter must return
        // its ToString text unchanged.
        var e = new InvalidOperationException("plain");
        Assert.Equal(e.ToString(), HotFixStackTrace.Format(e));
    }
}
