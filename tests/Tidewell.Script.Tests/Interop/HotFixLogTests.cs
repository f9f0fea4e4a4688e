/*
 * Runs a hot-fix behaviour that throws from four places (a frame update, a routine, a posted
 * callback and an async continuation) and checks the text logged for each. The constructor resets
 * the static engine loop, installs the hot-fix log and adds a collecting sink; Dispose removes the
 * sink and the exception text hook again. In between, the test steps a headless host until four
 * matching entries have arrived, then compares their frames with line numbers counted in Source.
 */
using Tidewell.Engine;
using Tidewell.Engine.Tests.Web;
using Tidewell.Script.Engine;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Every engine path that logs an exception from hot-fix code shows its hot-fix frames and one line per host call.</summary>
public sealed class HotFixLogTests : IDisposable
{
    private const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Threading.Tasks;
        using Tidewell.Engine;

        public class Faulty : BehaviourComponent
        {
            public static int Frames;
            public override void Start()
            {
                StartRoutine(Walk());
                Later();
                MainThreadQueue.Post(() => Fail("callback"));
            }
            public override void Update()
            {
                Frames++;
                if (Frames == 2) new List<int> { 1 }.ForEach(_ => Fail("update"));
            }
            IEnumerator Walk()
            {
                yield return null;
                Fail("routine");
            }
            async void Later()
            {
                await Task.Delay(5);
                Fail("continuation");
            }
            static void Fail(string where)
            {
                throw new InvalidOperationException("fault in " + where);
            }
        }
        """;

    private sealed class Collect : ILogSink
    {
        public readonly List<string> Texts = new();
        public void Write(LogEntry entry)
        {
            // Other logged exceptions are dropped, since they would count towards the four the
            // test waits for. The lock lets an entry arrive from another thread while the test
            // copies the list.
            if (entry.Level == LogLevel.Exception && entry.Text.Contains("fault in ", StringComparison.Ordinal))
                lock (Texts) Texts.Add(entry.Text);
        }
    }

    private readonly Collect sink = new();

    public HotFixLogTests()
    {
        EngineLoop.Reset();
        HotFixLog.Install();
        EngineLog.AddSink(sink);
    }

    public void Dispose()
    {
        // The log and the loop are static and outlive this instance, so what the constructor put
        // there has to be taken out by hand.
        EngineLog.RemoveSink(sink);
        EngineLog.ExceptionText = null;
        EngineLoop.Reset();
    }

    [Fact]
    public void BehavioursRoutinesCallbacksAndContinuationsLogHotFixFramesWithLines()
    {
        var d = InteropModules.Load(Source, open: true, register: r =>
        {
            r.RegisterAdaptor(new BehaviourAdaptor());
            r.RegisterAdaptor(new EnumeratorAdaptor());
            r.RegisterAdaptor(new AsyncStateMachineAdaptor());
        });
        var host = new HeadlessHost();
        var behaviour = new SceneObject("faulty").AddComponent<ScriptBehaviour>();
        var instance = d.GetType("Faulty")!.Instantiate();
        behaviour.Domain = d;
        behaviour.Instance = instance;
        instance.HostLink = behaviour;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The sleep gives Task.Delay in Later real time to finish. If a fault is never logged, the
        // loop gives up after 20 seconds and Assert.Single fails on the missing one.
        while (sink.Texts.Count < 4 && DateTime.UtcNow < deadline)
        {
            host.StepFrame(0.01f);
            Thread.Sleep(5);
        }
        string[] logged;
        lock (sink.Texts) logged = sink.Texts.ToArray();
        foreach (var where in new[] { "update", "routine", "continuation", "callback" })
        {
            string text = Assert.Single(logged, t => t.Contains("fault in " + where, StringComparison.Ordinal));
            var lines = text.Split(Environment.NewLine);
            Assert.Equal("System.InvalidOperationException: fault in " + where, lines[0]);
            Assert.Equal("   at Faulty.Fail() in /interop/hotfix.cs:line 33", lines[1]);
            Assert.DoesNotContain("Tidewell.Script.ScriptInterpreter", text);
            Assert.Contains("   at [host] ", text);
        }
        string update = logged.Single(t => t.Contains("fault in update", StringComparison.Ordinal));
        // Checks the order as well as the content: the lambda, then one line for the host's
        // ForEach, then Update. The lambda's numbering is matched by pattern because its digits
        // are not fixed by Source.
        Assert.Matches(@"at Faulty\+<>c\.<Update>b__\d+_\d+\(\) in /interop/hotfix\.cs:line 19\r?\n   at \[host\] System\.Collections\.Generic\.List<Int32>\.ForEach\r?\n   at Faulty\.Update\(\) in /interop/hotfix\.cs:line 19", update);
        Assert.Contains("at Faulty+<Walk>d__", logged.Single(t => t.Contains("fault in routine", StringComparison.Ordinal)));
    }
}
