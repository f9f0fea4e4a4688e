/*
 * Checks that the wrappers between host base classes and script classes pass calls in both
 * directions. The tests drive the engine with EngineLoop.Step, or call a wrapper directly, and
 * then compare the log that script code kept, read through Seen, with an exact string. Such a
 * string fixes the order of the hooks and also how often each ran.
 */
using System.Collections;
using System.Reflection;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell.Tests.App;

/// <summary>
/// The cross-binding wrappers on a strict domain: hot-fix overrides that call their bases reach the host base's
/// body, every overridable hook of the shell's behaviour base reaches hot-fix code, and a merely disposable hot-fix
/// class reaches host code as a disposable.
/// </summary>
public sealed class AdaptorForwardingTests : StartupTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the domain and the logs kept in
    /// its statics start empty every time.
    /// </summary>
    private readonly ScriptDomain domain = ForwardingModule.Load();

    [Fact]
    public void BaseCallsFromTheHooksOfEitherBehaviourBaseRunTheHostBodyOnce()
    {
        var guarded = new SceneObject("guarded");
        var plain = new SceneObject("plain");

        domain.Run("Guarded", "Add", guarded);
        domain.Run("Plain", "Add", plain);
        EngineLoop.Step(1f / 30f);
        // Guarded is switched off and destroyed before the second step, while plain stays alive.
        // That is why only plain shows a second update.
        guarded.SetActive(false);
        SceneObject.Destroy(guarded);
        EngineLoop.Step(1f / 30f);

        Assert.Equal("awake<>;enable;start;update;disable;destroy;", domain.Run("Guarded", "Seen"));
        Assert.Equal("awake;start;update;update;", domain.Run("Plain", "Seen"));
        // IsType demands exactly ScriptBehaviour, not a class derived from it.
        Assert.IsType<ScriptBehaviour>(Assert.Single(plain.components));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AHotFixBaseMonoIsClickedThroughTheEnginesHitTest()
    {
        var go = new SceneObject("button");
        go.AddComponent<RectCollider2D>();
        domain.Run("CountingButton", "Add", go);

        PointAt(0f, false);
        PointAt(0f, true);
        PointAt(0f, false);
        PointAt(0f, true);
        // The second press is released away from the collider: the log then gets exit and up but
        // no click, so Count stays at 1.
        PointAt(5f, false);

        Assert.Equal("enter;down;up;click;counted;down;exit;up;", domain.Run("Button", "Seen"));
        Assert.Equal(1, domain.Run("CountingButton", "Count"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheBehaviourWrapperOverridesEveryOverridableHookOfTheShellsBase()
    {
        // The test on the base definition drops ToString, Equals and GetHashCode, which object
        // declares first. IsFinal drops sealed methods, which a wrapper could not override.
        MethodInfo[] hooks = typeof(BaseMono).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.IsVirtual && !m.IsFinal && typeof(BehaviourComponent).IsAssignableFrom(m.GetBaseDefinition().DeclaringType))
            .ToArray();

        // Assert.All passes on an empty list, so the count guards the filter. It must be raised,
        // and the wrapper extended, when the base gains a hook.
        Assert.Equal(20, hooks.Length);
        // Reflection returns the most derived version of a hook, so its declaring type is the
        // wrapper only if the wrapper really overrides it.
        Assert.All(hooks, hook => Assert.Equal(typeof(BaseMonoAdaptor.Adaptor),
            typeof(BaseMonoAdaptor.Adaptor).GetMethod(hook.Name, hook.GetParameters().Select(p => p.ParameterType).ToArray())!.DeclaringType));
    }

    [Fact]
    public void TheWaitAndComparerWrappersRunHotFixOverridesThatCallTheirBases()
    {
        var countdown = (CustomWaitInstruction)new CustomYieldInstructionAdaptor().CreateInstance(domain, (HotFixInstance)domain.Run("Uses", "NewCountdown")!);
        var doubled = (CustomWaitInstruction)new CustomYieldInstructionAdaptor().CreateInstance(domain, (HotFixInstance)domain.Run("Uses", "NewDoubled")!);
        var down = (IComparer<object?>)new IComparerAdapter().CreateInstance(domain, (HotFixInstance)domain.Run("Uses", "NewComparer")!);

        // Reading keepWaiting counts down, so the three reads are separate steps and run in array
        // order.
        Assert.Equal([true, true, false], new[] { countdown.keepWaiting, countdown.keepWaiting, countdown.keepWaiting });
        // The derived getter asks its base's twice when the first says stop: 2, 1, then 0 and -1.
        Assert.Equal([true, true, false], new[] { doubled.keepWaiting, doubled.keepWaiting, doubled.keepWaiting });
        Assert.Equal("countdown of Countdown", countdown.ToString());
        // The comparison gives 9 - 2 = 7: a positive result puts the higher level first, the
        // descending order that Sorted relies on.
        Assert.Equal(7, down.Compare(domain.Run("Uses", "NewHero", "a", 2), domain.Run("Uses", "NewHero", "b", 9)));
        Assert.Equal("by level, ByLevelDown", down.ToString());
        Assert.Equal("bca", domain.Run("Uses", "Sorted"));
    }

    [Fact]
    public void AMerelyDisposableHotFixClassIsHeldByHostCodeAsADisposableThatDisposesIt()
    {
        var held = Assert.IsAssignableFrom<List<IDisposable>>(domain.Run("Uses", "Disposables"));
        IDisposable lease = held[0], steps = held[1];

        Assert.IsNotAssignableFrom<IEnumerator>(lease);
        lease.Dispose();
        var routine = Assert.IsAssignableFrom<IEnumerator>(steps);
        // An iterator runs its finally on Dispose only if it has been started and is paused inside
        // the try, so one step has to come first.
        Assert.True(routine.MoveNext());
        steps.Dispose();

        Assert.Equal("lease disposed;steps finally;", domain.Run("Lease", "Seen"));
        Assert.Equal("lease", ((IHotFixLinked)lease).Instance!.GetFieldValue("Name"));
    }

    private static void PointAt(float x, bool buttonDown)
    {
        // The input state is only sampled by a step, so each pointer position needs one of its
        // own.
        PointerInput.SetState(new Vector2(x, 0f), buttonDown);
        EngineLoop.Step(1f / 30f);
    }
}
