/*
 * Prepares a script domain for hot-fix code by running one static table of 80 rows against it:
 * delegate signatures and convertors, then adaptors, a value-type binder, redirections and host
 * bindings. Start-up and editor reload both come in through InitializeInterpreter, after the
 * module is loaded and the two entry points are resolved; it hands the appdomain field to
 * RunRegistrations, so that field must be set first. Tools call RunRegistrations directly with a
 * domain of their own and need no component. The rows capture nothing and work only on the domain
 * they are given, so one table serves successive domains.
 */
using System.Threading;
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;
using Tidewell.Skeleton;
using Tidewell.Tween;
using Tidewell.Ui;
using Color = Tidewell.Engine.Color;
using SkeletonEvent = Tidewell.Skeleton.Event;

namespace Tidewell.Shell;

public sealed partial class AppMain
{
    /// <summary>
    /// Every registration the module needs, once, in a fixed order with no branches. A failure stops the sequence
    /// where it happens; <see cref="LoadHotFixAssembly"/> logs it, and CheckHotFix still runs with what was
    /// registered before it.
    /// </summary>
    private void InitializeInterpreter() => RunRegistrations(appdomain!);

    /// <summary>The game's registrations on any domain: the shell's own, and the tools that must judge a module as a device would.</summary>
    public static void RunRegistrations(ScriptDomain appdomain)
    {
        // Runs the whole table on each call, because a reload builds a new ScriptDomain that
        // starts without the old one's registrations. Nothing is caught or rolled back here, so an
        // exception leaves the domain partly registered and the caller decides what that means.
        // LoadHotFixAssembly has already assigned appdomain, start and checkhotfix by then and
        // keeps them. TryLoadEditorModule returns the failure as text instead, and
        // ReloadEditorModule puts the previous domain and entry points back, so a half-registered
        // domain never replaces a running one. The loop is indexed because the hook below needs
        // the row's number.
        for (int row = 0; row < Registrations.Length; row++)
        {
            // The index counts from 0 and the table's row comments from 1, hence the + 1: index 0
            // reports row 1, and index 61 reports row 62, the JSON redirections. The hook runs
            // before its row, so if it throws at 62, rows 1 to 61 are registered and row 62 has
            // not begun. When it is null the call is skipped. The field is static, so a hook left
            // set also acts on later domains, reloads included, until it is cleared. A row
            // inserted in the middle shifts the numbers of those after it, both here and in their
            // comments.
            registrationFault?.Invoke(row + 1);
            // The row receives the domain as an argument and does not read the appdomain field,
            // which lets this static method serve a domain no component owns. For the same reason
            // rows 75 and 76 bind to the static setup overloads that take a domain, not to the
            // public parameterless ones, which use the instance's field. Each row finishes before
            // the next starts. Signatures and convertors are separate rows: row 37 registers the
            // function from int to bool, and row 38 the convertor for Predicate<int>, which has
            // that same shape.
            Registrations[row](appdomain);
        }
    }

    /// <summary>Lets tests make the sequence fail as it reaches a row (given its number, from 1).</summary>
    internal static Action<int>? registrationFault;

    /// <summary>
    /// The sequence. HotFixInstance in a signature stands for any hot-fix instance (host code sees an object); the
    /// convertors are the standard ones, which wrap the interpreter's generic action or function of the same shape.
    /// </summary>
    internal static readonly Action<ScriptDomain>[] Registrations =
    [
        /*  1 */ d => d.DelegateManager.RegisterFunction<object, bool>(),
        /*  2 */ d => d.DelegateManager.RegisterConvertor<Predicate<object>>(),
        /*  3 */ d => d.DelegateManager.RegisterFunction<BundleData, bool>(),
        /*  4 */ d => d.DelegateManager.RegisterConvertor<Predicate<BundleData>>(),
        /*  5 */ d => d.DelegateManager.RegisterConvertor<UiPlayCompleteCallback>(),
        /*  6 */ d => d.DelegateManager.RegisterFunction<ChannelData, bool>(),
        /*  7 */ d => d.DelegateManager.RegisterConvertor<Predicate<ChannelData>>(),
        /*  8 */ d => d.DelegateManager.RegisterFunction<BundleData, int>(),
        /*  9 */ d => d.DelegateManager.RegisterFunction<UiPackage, bool>(),
        /* 10 */ d => d.DelegateManager.RegisterConvertor<Predicate<UiPackage>>(),
        /* 11 */ d => d.DelegateManager.RegisterConvertor<UiEventCallback>(),
        /* 12 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, int>(),
        /* 13 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, HotFixInstance>(),
        /* 14 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, bool>(),
        /* 15 */ d => d.DelegateManager.RegisterConvertor<Predicate<HotFixInstance>>(),
        /* 16 */ d => d.DelegateManager.RegisterAction<string>(),
        /* 17 */ d => d.DelegateManager.RegisterAction<IAsyncResult>(),
        /* 18 */ d => d.DelegateManager.RegisterConvertor<AsyncCallback>(),
        /* 19 */ d => d.DelegateManager.RegisterAction<LoginResultInfo>(),
        /* 20 */ d => d.DelegateManager.RegisterFunction<KeyValuePair<int, List<HotFixInstance>>, List<HotFixInstance>>(),
        /* 21 */ d => d.DelegateManager.RegisterFunction<KeyValuePair<int, List<HotFixInstance>>, int>(),
        /* 22 */ d => d.DelegateManager.RegisterConvertor<ThreadStart>(),
        /* 23 */ d => d.DelegateManager.RegisterAction<int>(),
        /* 24 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, long>(),
        /* 25 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, string>(),
        /* 26 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, HotFixInstance, int>(),
        /* 27 */ d => d.DelegateManager.RegisterConvertor<Comparison<HotFixInstance>>(),
        /* 28 */ d => d.DelegateManager.RegisterConvertor<UiTweenCallback>(),
        /* 29 */ d => d.DelegateManager.RegisterConvertor<TweenCallback>(),
        /* 30 */ d => d.DelegateManager.RegisterAction<HotFixInstance>(),
        /* 31 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, DateTime>(),
        /* 32 */ d => d.DelegateManager.RegisterAction<EventContext>(),
        /* 33 */ d => d.DelegateManager.RegisterConvertor<UiEventContextCallback>(),
        /* 34 */ d => d.DelegateManager.RegisterAction<int, UiObject>(),
        /* 35 */ d => d.DelegateManager.RegisterConvertor<UiListItemRenderer>(),
        /* 36 */ d => d.DelegateManager.RegisterConvertor<UiTransitionHook>(),
        /* 37 */ d => d.DelegateManager.RegisterFunction<int, bool>(),
        /* 38 */ d => d.DelegateManager.RegisterConvertor<Predicate<int>>(),
        /* 39 */ d => d.DelegateManager.RegisterFunction<KeyValuePair<int, HotFixInstance>, int>(),
        /* 40 */ d => d.DelegateManager.RegisterAction<UiTweener>(),
        /* 41 */ d => d.DelegateManager.RegisterFunction<KeyValuePair<int, HotFixInstance>, HotFixInstance>(),
        /* 42 */ d => d.DelegateManager.RegisterFunction<KeyValuePair<string, int>, int>(),
        /* 43 */ d => d.DelegateManager.RegisterConvertor<UiTweenerCallback>(),
        /* 44 */ d => d.DelegateManager.RegisterAction<Color>(),
        /* 45 */ d => d.DelegateManager.RegisterConvertor<TweenSetter<Color>>(),
        /* 46 */ d => d.DelegateManager.RegisterFunction<Color>(),
        /* 47 */ d => d.DelegateManager.RegisterConvertor<TweenGetter<Color>>(),
        /* 48 */ d => d.DelegateManager.RegisterFunction<int, int, int>(),
        /* 49 */ d => d.DelegateManager.RegisterConvertor<Comparison<int>>(),
        /* 50 */ d => d.DelegateManager.RegisterAction<TrackEntry, SkeletonEvent>(),
        /* 51 */ d => d.DelegateManager.RegisterConvertor<TrackEntryEventCallback>(),
        /* 52 */ d => d.DelegateManager.RegisterAction<WXLoginResultInfo>(),
        /* 53 */ d => d.DelegateManager.RegisterAction<float>(),
        /* 54 */ d => d.DelegateManager.RegisterConvertor<TrackEntryCallback>(),
        /* 55 */ d => d.DelegateManager.RegisterAction<TrackEntry>(),
        /* 56 */ d => d.DelegateManager.RegisterConvertor<TweenSetter<float>>(),
        /* 57 */ d => d.DelegateManager.RegisterFunction<long, bool>(),
        /* 58 */ d => d.DelegateManager.RegisterConvertor<Predicate<long>>(),
        /* 59 */ d => d.DelegateManager.RegisterFunction<IGrouping<int, HotFixInstance>, int>(),
        /* 60 */ d => d.DelegateManager.RegisterFunction<IGrouping<int, HotFixInstance>, List<HotFixInstance>>(),
        /* 61 */ d => d.DelegateManager.RegisterAction<FennickLoginResultInfo>(),
        /* 62 */ d => HotFixJson.RegisterRedirections(d),
        /* 63 */ d => d.DelegateManager.RegisterFunction<long, int>(),
        /* 64 */ d => d.DelegateManager.RegisterFunction<HotFixInstance, int, bool>(),
        /* 65 */ d => d.DelegateManager.RegisterFunction<IGrouping<int, long>, int>(),
        /* 66 */ d => d.DelegateManager.RegisterFunction<IGrouping<int, long>, List<long>>(),
        /* 67 */ d => d.DelegateManager.RegisterFunction<Vector2, Vector2, int>(),
        /* 68 */ d => d.DelegateManager.RegisterConvertor<Comparison<Vector2>>(),
        /* 69 */ d => d.RegisterAdaptor(new BehaviourAdaptor()),
        /* 70 */ d => d.RegisterAdaptor(new EnumeratorAdaptor()),
        /* 71 */ d => d.RegisterAdaptor(new AsyncStateMachineAdaptor()),
        /* 72 */ d => d.RegisterAdaptor(new CustomYieldInstructionAdaptor()),
        /* 73 */ d => d.RegisterAdaptor(new IComparerAdapter()),
        /* 74 */ d => d.RegisterValueTypeBinder(new Vector3Binder()),
        /* 75 */ d => SetupAddComponentRedirection(d),
        /* 76 */ d => SetupGetComponentRedirection(d),
        /* 77 */ d => HostApiBindings.Register(d),
        // Beyond the table: hot-fix behaviours deriving from the shell's behaviour base.
        /* 78 */ d => d.RegisterAdaptor(new BaseMonoAdaptor()),
        // Beyond the table: the answers of the upgrade check and the yes/no services (role report, save, exit
        // step, authentication), which a game's start-up waits for.
        /* 79 */ d => d.DelegateManager.RegisterAction<MainUpgradeResultInfo>(),
        /* 80 */ d => d.DelegateManager.RegisterAction<bool>(),
    ];
}
