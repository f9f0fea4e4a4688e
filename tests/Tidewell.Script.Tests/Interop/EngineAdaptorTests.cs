using Tidewell.Engine;
using Tidewell.Engine.Tests.Web;
using Tidewell.Script.Engine;

namespace Tidewell.Script.Tests.Interop;

/// <summary>The engine-facing adaptors: hot-fix behaviours and routines driven by the frame loop, hot-fix async methods, 3-vector arithmetic.</summary>
public sealed class EngineAdaptorTests : IDisposable
{
    private const string Source = """
        using System;
        using System.Collections;
        using System.Threading.Tasks;
        using Tidewell.Engine;

        public class Walker : BehaviourComponent
        {
            public static string Log = "";
            public static int Ticks;
            public override void Awake() { Log += "awake;"; }
            public override void Start() { Log += "start;"; StartRoutine(Walk()); }
            public override void Update() { Ticks++; }
            IEnumerator Walk()
            {
                Log += "r0;";
                yield return null;
                Log += "r1;";
                yield return new WaitForSeconds(1f);
                Log += "r2;";
            }
            public static string Report() => Log + Ticks;
        }

        public class Idle { public static int Made; public void Awake() { Made++; } public static int Count() => Made; }

        public static class Net
        {
            public static async Task<string> Fetch(string url)
            {
                var request = WebRequest.Get(url);
                await request.SendWebRequest();
                string first = request.text + "@" + Environment.CurrentManagedThreadId;
                await Task.Delay(10);
                return first + "," + Environment.CurrentManagedThreadId;
            }
        }

        public static class Vectors
        {
            public static string Mix(float k)
            {
                var a = new Vector3(1f, 2f, 3f);
                Vector3 b = a * k + new Vector3(0f, 1f, 0f) - (-a) / 2f;
                var c = Vector3.Lerp(a, b, 0.5f);
                bool same = a == new Vector3(1f, 2f, 3f) && a != b;
                return b + " " + c + " " + Vector3.Dot(a, b) + " " + b.magnitude.ToString("F3") + " " + same;
            }
        }
        """;

    public EngineAdaptorTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static ScriptDomain Load() => InteropModules.Load(Source, register: d =>
    {
        d.RegisterAdaptor(new BehaviourAdaptor());
        d.RegisterAdaptor(new EnumeratorAdaptor());
        d.RegisterAdaptor(new AsyncStateMachineAdaptor());
        d.RegisterValueTypeBinder(new Vector3Binder());
    });

    // What the shell's add-component redirection does: the adaptor component first, then its links, then Awake again.
    private static ScriptBehaviour Attach(ScriptDomain d, SceneObject owner, string type)
    {
        var behaviour = owner.AddComponent<ScriptBehaviour>();
        var instance = d.GetType(type)!.Instantiate();
        behaviour.Domain = d;
        behaviour.Instance = instance;
        instance.HostLink = behaviour;
        behaviour.Awake();
        return behaviour;
    }

    [Fact]
    public void AHotFixBehaviourAndItsRoutineRunAcrossFrames()
    {
        var d = Load();
        var host = new HeadlessHost();
        Attach(d, new SceneObject("walker"), "Walker");
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.StepFrame(0.4f);
            seen.Add((string)d.Run("Walker", "Report")!);
        }
        Assert.Equal(
        [
            "awake;start;r0;1",
            "awake;start;r0;r1;2",
            "awake;start;r0;r1;3",
            "awake;start;r0;r1;4",
            "awake;start;r0;r1;r2;5",
        ], seen);
    }

    [Fact]
    public void HooksAreSkippedWithoutAnInstanceOrAMethod()
    {
        var d = Load();
        var host = new HeadlessHost();
        var bare = new SceneObject("bare").AddComponent<ScriptBehaviour>();
        Attach(d, new SceneObject("idle"), "Idle");
        host.StepFrames(2, 0.1f);
        Assert.Null(bare.Instance);
        Assert.Equal(1, d.Run("Idle", "Count"));
    }

    [Fact]
    public void AHotFixAsyncMethodAwaitsAWebRequestAndResumesOnTheMainThread()
    {
        using var server = new LocalHttpServer();
        var d = Load();
        var host = new HeadlessHost();
        host.StepFrame(0.01f);
        int main = Environment.CurrentManagedThreadId;
        var task = (Task<string>)d.Run("Net", "Fetch", server.Url("/ok"))!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            host.StepFrame(0.01f);
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal($"{LocalHttpServer.OkBody}@{main},{main}", task.Result);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Vector3ArithmeticMatchesTheEngineWithAndWithoutTheBinder(float k)
    {
        var a = new Vector3(1f, 2f, 3f);
        Vector3 b = a * k + new Vector3(0f, 1f, 0f) - (-a) / 2f;
        var c = Vector3.Lerp(a, b, 0.5f);
        string expected = b + " " + c + " " + Vector3.Dot(a, b) + " " + b.magnitude.ToString("F3") + " True";
        Assert.Equal(expected, Load().Run("Vectors", "Mix", k));
        Assert.Equal(expected, InteropModules.Load(Source).Run("Vectors", "Mix", k));
    }

    [Fact]
    public void TheBinderSkipsReflectionAndArgumentArrays()
    {
        var bound = Load();
        var plain = InteropModules.Load(Source);
        bound.Run("Vectors", "Mix", 1f);
        plain.Run("Vectors", "Mix", 1f);
        long Measure(ScriptDomain d)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) d.Run("Vectors", "Mix", 1f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long withBinder = Measure(bound), without = Measure(plain);
        Assert.True(withBinder < without * 0.8, $"binder {withBinder} bytes, reflection {without} bytes");
    }
}
