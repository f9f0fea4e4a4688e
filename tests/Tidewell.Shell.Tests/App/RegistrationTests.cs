/*
 * Checks what hot-fix code can do once the registration sequence has run: hand delegates to the
 * host, live as components, be waited on as routines, and act as comparers. Most tests call static
 * methods of the compiled module by type and method name through a ScriptDomain, then compare the
 * returned value or a short text trace. Where time matters they step EngineLoop by hand, so a
 * trace can be tied to a frame. The two tests that call StartUp write a signed bundle first and
 * use the domain that AppMain builds, not the one in the field.
 */
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;
using Tidewell.Tween;

namespace Tidewell.Shell.Tests.App;

/// <summary>The registration sequence on a strict domain: what each kind admits, and how a failure part-way is handled.</summary>
public sealed class RegistrationTests : StartupTestBase
{
    /// <summary>
    /// A derived field initialiser runs before the base constructor, so the module is loaded before
    /// StartupTestBase resets the engine, sets the folders and attaches the log. Nothing logged
    /// during this load can show up in Infos or Errors.
    /// </summary>
    private readonly ScriptDomain domain = RegistrationModule.Load();

    [Fact]
    public void ThePredicateOverBundlesCallsTheHotFixMethodOnceWithTheSameRecord()
    {
        var pick = Assert.IsType<Predicate<BundleData>>(domain.Run("Callbacks", "BigBundles"));
        var record = new BundleData { Name = "big", Size = 99 };

        // One direct call; CallCount and LastSeen are read before FindAll runs, so they describe
        // this call alone. Assert.Same demands the very record passed in, not an equal copy.
        Assert.True(pick(record));

        Assert.Equal(1, domain.Run("Callbacks", "CallCount"));
        Assert.Same(record, domain.Run("Callbacks", "LastSeen"));
        Assert.Equal("b", domain.Run("Callbacks", "FindAll"));
    }

    [Fact]
    public void TheIntComparisonReturnsTheHotFixIntUnclampedAndTheColourGetterItsColour()
    {
        var spread = Assert.IsType<Comparison<int>>(domain.Run("Callbacks", "Spread"));
        var tint = Assert.IsType<TweenGetter<Color>>(domain.Run("Callbacks", "Tint"));

        // Both results equal a hundred times the difference: 3 - 1 gives 200 and 1 - 8 gives -700.
        // A conversion that reduced the result to its sign would still sort correctly but fail
        // here.
        Assert.Equal(200, spread(3, 1));
        Assert.Equal(-700, spread(1, 8));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), tint());
    }

    [Fact]
    public void AConvertorOverAnotherSignatureWrapsWithoutComplaintAndFailsWhenInvoked()
    {
        var sum = Assert.IsType<Func<int, int, int>>(domain.Run("Callbacks", "Sum"));
        // The convertor is built for a one-argument predicate but is given a delegate taking two
        // ints. Wrapping does not compare the signatures; the mismatch surfaces as
        // InvalidCastException at the first call, and the original delegate stays usable.
        Func<Delegate, Delegate> convertor = DelegateConvertor.For<Predicate<BundleData>>();

        var wrapped = (Predicate<BundleData>)convertor(sum);

        Assert.Throws<InvalidCastException>(() => wrapped(new BundleData()));
        Assert.Equal(5, sum(2, 3));
    }

    [Fact]
    public void AHotFixComponentAwakesOnceAfterItIsLinkedAndIsHandedBackAsItself()
    {
        var go = new SceneObject("door");

        Assert.Equal("True:1:True:5", domain.Run("Components", "AddDoor", go));
        // The engine's component list holds the host-side adaptor, not the Door itself. Instance
        // leads from adaptor to hot-fix object and HostLink leads back, and both directions must
        // agree.
        var adaptor = Assert.IsType<ScriptBehaviour>(Assert.Single(go.components));
        Assert.Equal("Door", adaptor.Instance!.Type.FullName);
        Assert.Same(adaptor, adaptor.Instance.HostLink);
    }

    [Fact]
    public void AHotFixComponentGetsFieldDefaultsAndNoConstructorRuns()
    {
        Assert.Equal("0:null", domain.Run("Components", "AddLamp", new SceneObject("lamp")));
    }

    [Fact]
    public void AHostComponentTypeGoesStraightToTheEngine()
    {
        var go = new SceneObject("host");

        var added = domain.Run("Components", "AddHost", go);

        // A host type needs no adaptor: the module receives the same MonoComponent that sits in
        // the engine's list.
        Assert.Same(Assert.IsType<MonoComponent>(Assert.Single(go.components)), added);
    }

    [Fact]
    public void GetComponentTakesTheFirstOfTwoAndMatchesHotFixTypesExactly()
    {
        Assert.Equal(1, domain.Run("Components", "FirstOfTwo", new SceneObject("two")));
        Assert.Equal("True:True:True:True", domain.Run("Components", "ExactType", new SceneObject("wheel")));
    }

    [Fact]
    public void ADestroyedSceneObjectIsANullReferenceInTheHotFixCaller()
    {
        var go = new SceneObject("gone");
        SceneObject.Destroy(go);
        // A frame passes after Destroy, so the module meets an object whose destruction the engine
        // has already processed. Run returns the trace normally, which means the failures are
        // caught inside the module and do not escape to the host.
        EngineLoop.Step(1f / 30f);

        Assert.Equal("add;get;host;", domain.Run("Components", "OnDestroyed", go));
    }

    [Fact]
    public void AHotFixWaitInstructionHoldsItsRoutineForThreeChecksAndReleasesItOnTheFourth()
    {
        var host = new SceneObject("host").AddComponent<MonoComponent>();
        domain.Run("Routines", "StartWait", host);

        var seen = new List<(int, bool)>();
        // Each frame makes one check, so Count climbs 1, 2, 3, 4 and IsDone turns true in the same
        // frame as the fourth check. The fifth frame proves that checking stops once the wait is
        // over.
        for (int frame = 0; frame < 5; frame++)
        {
            EngineLoop.Step(1f / 30f);
            seen.Add(((int)domain.Run("ThreeChecks", "Count")!, (bool)domain.Run("Routines", "IsDone")!));
        }

        Assert.Equal([(1, false), (2, false), (3, false), (4, true), (4, true)], seen);
    }

    [Fact]
    public void TheKeepWaitingGetterMustBeDeclaredByTheHotFixClassItself()
    {
        HotFixInstance inherits = domain.GetType("Inherits")!.Instantiate(), always = domain.GetType("Always")!.Instantiate();

        // Creating the adaptor succeeds even when the getter is lacking; the exception comes only
        // when keepWaiting is read.
        var lacking = (CustomWaitInstruction)new CustomYieldInstructionAdaptor().CreateInstance(domain, inherits);
        var own = (CustomWaitInstruction)new CustomYieldInstructionAdaptor().CreateInstance(domain, always);

        Assert.Throws<InvalidOperationException>(() => lacking.keepWaiting);
        Assert.False(own.keepWaiting);

        // Waited on by a routine: the first check fails, the engine reports it and the routine ends there.
        var host = new SceneObject("host").AddComponent<MonoComponent>();
        domain.Run("Routines", "StartInherited", host);
        EngineLoop.Step(1f / 30f);
        EngineLoop.Step(1f / 30f);
        Assert.Contains(Errors, e => e.Contains("keepWaiting"));
        // IsDone stays false because the routine ended at the failed wait and never reached the
        // code after it.
        Assert.False((bool)domain.Run("Routines", "IsDone")!);
    }

    [Fact]
    public void CompareIsFoundOnABaseClassAndOrdersAHostSort()
    {
        HotFixInstance byLevel = domain.GetType("ByLevel")!.Instantiate();
        var comparer = (IComparer<object?>)new IComparerAdapter().CreateInstance(domain, byLevel);
        HotFixInstance low = Hero("a", 2), high = Hero("b", 9);

        // The levels are 2 and 9 and the result is 7, so the comparison is second minus first. A
        // positive value puts the low hero after the high one, which is why the sort below gives
        // 9, 5, 2.
        Assert.Equal(7, comparer.Compare(low, high));
        Assert.Equal("b9,c5,a2,", domain.Run("Routines", "SortDescending"));
    }

    /// <summary>
    /// Both adaptors follow the same rule for their text. The same two types go through each of
    /// them, so wrapping an instance as a wait instruction does not require it to have a
    /// keepWaiting getter.
    /// </summary>
    [Theory]
    [InlineData("Named", "by name")]
    [InlineData("ByLevel", "ByLevel")]
    public void TheWrappersShowTheHotFixTextOrTheTypeName(string type, string text)
    {
        HotFixInstance instance = domain.GetType(type)!.Instantiate();

        Assert.Equal(text, new IComparerAdapter().CreateInstance(domain, instance).ToString());
        Assert.Equal(text, new CustomYieldInstructionAdaptor().CreateInstance(domain, instance).ToString());
    }

    [Fact]
    public void AModuleInternalEventOfAnUnregisteredDelegateTypeNeedsNoRegistration()
    {
        // Guards the premise: if this delegate type were ever registered, the event below would no
        // longer show that registration is unnecessary.
        Assert.False(domain.DelegateManager.CanConvert(typeof(Action<string, int>)));

        Assert.Equal("x1;", domain.Run("Events", "Run"));
    }

    [Fact]
    public void AHotFixIteratorYieldedFromAHotFixRoutineRunsNested()
    {
        var host = new SceneObject("host").AddComponent<MonoComponent>();
        domain.Run("Routines", "StartNested", host);

        // Read before any frame is stepped: "ab" is produced while the routine is being started,
        // and a single frame then adds "Bc".
        string first = (string)domain.Run("Routines", "Seen")!;
        EngineLoop.Step(1f / 30f);

        Assert.Equal("ab", first);
        Assert.Equal("abBc", domain.Run("Routines", "Seen"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AHotFixBehaviourOfTheShellsBaseGetsItsHooksAndTheBaseTimer()
    {
        var go = new SceneObject("ticker");
        ScriptType ticker = domain.GetType("Ticker")!;

        domain.Run("Ticker", "Add", go);
        var adaptor = Assert.IsType<BaseMonoAdaptor.Adaptor>(Assert.Single(go.components));
        // After 0.5 s a wait of 1 s is not over; after 0.6 s more, a wait of 0.1 s is. The two
        // steps account for the two update;late pairs in the trace, and the step after Destroy
        // adds only destroy.
        EngineLoop.Step(0.5f);
        bool early = (bool)domain.Invoke(ticker.GetMethod("Elapsed", 1)!, adaptor.Instance, 1f)!;
        EngineLoop.Step(0.6f);
        bool late = (bool)domain.Invoke(ticker.GetMethod("Elapsed", 1)!, adaptor.Instance, 0.1f)!;
        SceneObject.Destroy(go);
        EngineLoop.Step(0.1f);

        Assert.Equal("awake;enable;start;update;late;update;late;destroy;", domain.Run("Ticker", "Seen"));
        Assert.False(early);
        Assert.True(late);
    }

    [Fact]
    public void LinqGroupingAndTheJsonMapperWorkOnHotFixInstances()
    {
        Assert.Equal("2;1", domain.Run("Routines", "Groups"));
        // The JSON is compared as exact text, so member order and the absence of spaces count as
        // well as the values.
        Assert.Equal("{\"Name\":\"s1\",\"Gold\":13,\"Party\":[{\"Name\":\"a\",\"Level\":3}]}", domain.Run("JsonUse", "RoundTrip"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(63)]
    [InlineData(75)]
    public void AFailureInARowStopsTheSequenceThereAndCheckHotFixStillRuns(int failing)
    {
        WriteBundle(Streaming, RegistrationModule.Module);
        var reached = new List<int>();
        // The hook is called with the row number before that row registers anything, which is why
        // a failure at row 1 leaves row 1's delegate type unconvertible. It must be set before
        // StartUp, and the base class clears it after the test.
        AppMain.registrationFault = row =>
        {
            reached.Add(row);
            if (row == failing) throw new InvalidOperationException("row " + row + " refused");
        };

        AppMain app = StartUp();

        // Rows run in ascending order from 1 and the failing one is the last reached. With 30, the
        // hook sees 1 to 30, row 1 is registered, and rows 30 and 63 are not.
        Assert.Equal(Enumerable.Range(1, failing), reached);
        Assert.Equal(["加载热更DLL失败row " + failing + " refused"], Errors.Where(e => e.StartsWith("加载热更DLL失败")));
        // The domain outlives the failure and keeps what the earlier rows registered.
        DelegateManager dm = app.Domain!.DelegateManager;
        Assert.Equal(failing > 1, dm.CanConvert(typeof(Func<object, bool>)));       // row 1
        Assert.Equal(failing > 30, dm.CanConvert(typeof(Action<object>)));          // row 30
        // The largest row tried is 75, so the success line checked below is expected to be absent
        // in all four cases; the next test covers the run in which it appears.
        Assert.Equal(failing > 63, dm.CanConvert(typeof(Func<long, int>)));         // row 63
        // CheckHotFix ran; it fails where it needs what was not registered, and that is logged too.
        Assert.Equal(failing > 75, Infos.Any(i => i.StartsWith("CheckHotFix b", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheGamesOwnDomainHasTheSequence()
    {
        WriteBundle(Streaming, RegistrationModule.Module);

        StartUp();

        // The text after the tag is the same as AddDoor returns in the component test, here
        // produced by the module's own CheckHotFix during start-up.
        Assert.Contains("CheckHotFix b True:1:True:5", Infos);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Builds a hero in this test's domain and writes its fields by name, so the strings must match
    /// the field names in the module source.
    /// </summary>
    private HotFixInstance Hero(string name, int level)
    {
        HotFixInstance hero = domain.GetType("Hero")!.Instantiate();
        hero.SetFieldValue("Name", name);
        hero.SetFieldValue("Level", level);
        return hero;
    }
}
