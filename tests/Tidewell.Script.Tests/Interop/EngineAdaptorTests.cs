/*
 * Runs interpreted behaviours, routines, async methods and Vector3 arithmetic against the engine.
 * Load registers the adaptors and the vector binder, Attach joins an interpreted object to an
 * engine component, and a HeadlessHost then steps frames by hand so that time is under the test's
 * control. The vector tests compare results with native code, both with the binder and without it.
 * The engine loop is static state, so it is reset before and after each test.
 */
using Tidewell.Engine;
using Tidewell.Engine.Tests.Web;
using Tidewell.Script.Engine;

namespace Tidewell.Script.Tests.Interop;

/// <summary>The engine-facing adaptors: hot-fix behaviours and routines driven by the frame loop, hot-fix async methods, 3-vector arithmetic.</summary>
public sealed class EngineAdaptorTests : IDisposable
{
    /// <summary>
    /// Walker records hook order, Net records thread ids around two awaits, and Corpus and Vectors
    /// exercise copying, field writes and operators on vectors.
    /// </summary>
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

        public class Body { public Vector3 Pos; }

        public static class Corpus
        {
            public static string Fields()
            {
                var b = new Body();
                b.Pos = new Vector3(1f, 2f, 3f);
                b.Pos.x = 9f;
                var arr = new Vector3[2];
                arr[1] = b.Pos + Vector3.one;
                arr[1].z = 7f;
                arr[1].x += 2f;
                Vector3 v = arr[1];
                v.y = -1f;
                object boxed = v;
                var back = (Vector3)boxed;
                var copy = v;
                copy.z = 100f;
                copy.x += 0.5f;
                b.Pos.y *= 2f;
                return b.Pos + "|" + arr[1] + "|" + v + "|" + back + "|" + copy + "|" + (back == v) + "|" + v.Equals(back) + "|" + (v.GetHashCode() == back.GetHashCode());
            }

            public static float Accumulate(int n)
            {
                var acc = Vector3.zero;
                var step = new Vector3(1f, 0.5f, 0.25f);
                for (int i = 0; i < n; i++)
                {
                    acc = acc + step * 2f - step;
                    acc.y = acc.y + 0.001f * acc.x;
                }
                return acc.x + acc.y + acc.z + acc.magnitude;
            }

            public static float Accumulate7() => Accumulate(7);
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

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the constructor and Dispose
    /// surround every one of them.
    /// </summary>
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
        // Instance is still unset while the component is being added, so a hook that runs then has
        // no script object to call.
        var behaviour = owner.AddComponent<ScriptBehaviour>();
        var instance = d.GetType(type)!.Instantiate();
        behaviour.Domain = d;
        // The links go both ways: the component finds its script object through Instance, and the
        // script object finds its component through HostLink. Both must be set before the Awake
        // below, which lets the script's own Awake run.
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
            // Five steps of 0.4 seconds put the one-second wait across several frames, so resuming
            // too early or too late changes the recorded lines.
            host.StepFrame(0.4f);
            seen.Add((string)d.Run("Walker", "Report")!);
        }
        // The routine runs up to its first yield during Start. The wait begins in frame 2; frames
        // 3 and 4 bring it to 0.8 seconds and frame 5 to 1.2, so r2 appears there. Ticks grows by
        // one in every frame.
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
        // This component never gets an Instance, so stepping frames must pass over it without
        // throwing.
        var bare = new SceneObject("bare").AddComponent<ScriptBehaviour>();
        // Idle declares Awake but neither Start nor Update, so the frames must skip the missing
        // hooks. The count of 1 also shows that its Awake ran once.
        Attach(d, new SceneObject("idle"), "Idle");
        host.StepFrames(2, 0.1f);
        Assert.Null(bare.Instance);
        Assert.Equal(1, d.Run("Idle", "Count"));
    }

    [Fact]
    public async Task AHotFixAsyncMethodAwaitsAWebRequestAndResumesOnTheMainThread()
    {
        using var server = new LocalHttpServer();
        var d = Load();
        var host = new HeadlessHost();
        host.StepFrame(0.01f);
        // No await comes before this point, so this is the thread that goes on to step the frames.
        int main = Environment.CurrentManagedThreadId;
        var task = (Task<string>)d.Run("Net", "Fetch", server.Url("/ok"))!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The continuations are expected on this thread, so blocking on the task would stop the
        // frames they need. The loop keeps stepping, sleeps briefly to let the server work, and
        // gives up after 20 seconds.
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            host.StepFrame(0.01f);
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        // The first id is taken after the web request and the second after Task.Delay, so both
        // kinds of await must return to the main thread.
        Assert.Equal($"{LocalHttpServer.OkBody}@{main},{main}", await task);
    }

    /// <summary>
    /// With k = 2, b is (2.5, 6, 7.5); with k = -0.5 the scaled and halved parts cancel and leave
    /// (0, 1, 0). Both differ from a, so the last word is True.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Vector3ArithmeticMatchesTheEngineWithAndWithoutTheBinder(float k)
    {
        var a = new Vector3(1f, 2f, 3f);
        // The expression repeats the one in Vectors.Mix, so a change to either must be made in
        // both.
        Vector3 b = a * k + new Vector3(0f, 1f, 0f) - (-a) / 2f;
        var c = Vector3.Lerp(a, b, 0.5f);
        string expected = b + " " + c + " " + Vector3.Dot(a, b) + " " + b.magnitude.ToString("F3") + " True";
        Assert.Equal(expected, Load().Run("Vectors", "Mix", k));
        Assert.Equal(expected, InteropModules.Load(Source).Run("Vectors", "Mix", k));
    }

    [Theory]
    [InlineData("Fields")]
    [InlineData("Accumulate7")]
    public void InlineVectorsBehaveAsNativeValues(string entry)
    {
        // The same source is compiled and run natively to get the expected text. Fields shows
        // value semantics: after unboxing and copying, changing copy must leave v and back equal
        // at (12, -1, 7).
        string native = Differential.RunNative(InteropModules.Compile(Source), entry);
        Assert.Equal(native, Differential.Show(Load().Run("Corpus", entry)));
        Assert.Equal(native, Differential.Show(InteropModules.Load(Source).Run("Corpus", entry)));
    }

    [Fact]
    public void HotFixVectorArithmeticDoesNotBox()
    {
        // Inline payloads must not widen the slot the whole interpreter copies.
        Assert.Equal(16, System.Runtime.CompilerServices.Unsafe.SizeOf<Slot>());
        var d = Load();
        long Allocated(int n)
        {
            // Running the same count once beforehand keeps warm-up costs out of the measured run.
            d.Run("Corpus", "Accumulate", n);
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Run("Corpus", "Accumulate", n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long few = Allocated(10), many = Allocated(10_000);
        // Each turn does several vector operations and a field write, so a single box in each turn
        // would exceed the limit many times over.
        Assert.True(many - few < 10_000, $"10000 iterations allocated {many - few} bytes more than 10");
    }
}
