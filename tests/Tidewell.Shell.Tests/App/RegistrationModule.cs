/*
 * Supplies a script module, kept as C# text, that needs host delegates, components, wait
 * instructions, comparers, iterators, events and JSON mapping to work across the script boundary.
 * Load compiles it, loads it into a new ScriptDomain and runs the application's registrations, and
 * Run then calls its static methods by name. Script methods mostly return a short string or a
 * counter that sums up what happened, which keeps the checks on the host side simple. Counters and
 * logs in the script are static, so they build up over successive calls in one domain.
 */
using Tidewell.Script;

namespace Tidewell.Shell.Tests.App;

/// <summary>
/// A small hot-fix module that uses each kind of registration, loaded into a strict domain that has exactly the game's
/// registration sequence (nothing is built on first use, as on a device).
/// </summary>
public static class RegistrationModule
{
    /// <summary>
    /// FindAll keeps sizes above 10, so from 5 and 50 it returns "b", adds two to Calls and leaves
    /// b in Last. ThreeChecks counts in a static field: checks one to three keep waiting, the
    /// fourth ends the wait, and a second instance would not start again from zero. ByLevel gets
    /// Compare from a base class that doesn't implement the interface itself; it subtracts in
    /// reverse, so SortDescending gives "b9,c5,a2,". Groups gives "2;1" for levels 2, 9 and 2.
    /// Events.Run returns "x1;", because the handler is removed before the second raise. RoundTrip
    /// turns Gold 12 into 13 between reading and writing.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Linq;
        using Tidewell.Engine;
        using Tidewell.Json;
        using Tidewell.Shell;
        using Tidewell.Tween;

        public static class Callbacks
        {
            public static int Calls;
            public static BundleData Last;
            public static int CallCount() => Calls;
            public static BundleData LastSeen() => Last;
            static bool IsBig(BundleData b) { Calls++; Last = b; return b.Size > 10; }
            public static Predicate<BundleData> BigBundles() => IsBig;
            public static Comparison<int> Spread() => (a, b) => (a - b) * 100;
            public static TweenGetter<Color> Tint() => () => new Color(0.1f, 0.2f, 0.3f, 0.4f);
            public static Func<int, int, int> Sum() => (a, b) => a + b;
            public static string FindAll()
            {
                var list = new List<BundleData> { new BundleData { Name = "a", Size = 5 }, new BundleData { Name = "b", Size = 50 } };
                string names = "";
                foreach (var b in list.FindAll(IsBig)) names += b.Name;
                return names;
            }
        }

        public class Door : BehaviourComponent
        {
            public static int Awakes;
            public static bool LinkedAtAwake;
            public int Tag;
            public override void Awake()
            {
                Awakes++;
                LinkedAtAwake = sceneObject.GetComponent<Door>() == this;
            }
        }

        public class Lamp : BehaviourComponent
        {
            public int Power = 7;
            public string Label;
            public Lamp() { Label = "made"; }
        }

        public class Part : BehaviourComponent { }
        public class Wheel : Part { }

        public static class Components
        {
            public static string AddDoor(SceneObject go)
            {
                Door d = go.AddComponent<Door>();
                d.Tag = 5;
                return (d is Door) + ":" + Door.Awakes + ":" + Door.LinkedAtAwake + ":" + go.GetComponent<Door>().Tag;
            }

            public static string AddLamp(SceneObject go)
            {
                Lamp l = go.AddComponent<Lamp>();
                return l.Power + ":" + (l.Label ?? "null");
            }

            public static object AddHost(SceneObject go) => go.AddComponent<MonoComponent>();

            public static int FirstOfTwo(SceneObject go)
            {
                go.AddComponent<Door>().Tag = 1;
                go.AddComponent<Door>().Tag = 2;
                return go.GetComponent<Door>().Tag;
            }

            public static string ExactType(SceneObject go)
            {
                Wheel w = go.AddComponent<Wheel>();
                return (go.GetComponent<Part>() == null) + ":" + (go.GetComponent<Wheel>() == w) + ":" + (w.GetComponent<Wheel>() == w) + ":" + (w.GetComponent<Part>() == null);
            }

            public static string OnDestroyed(SceneObject go)
            {
                string seen = "";
                try { go.AddComponent<Door>(); } catch (NullReferenceException) { seen += "add;"; }
                try { go.GetComponent<Door>(); } catch (NullReferenceException) { seen += "get;"; }
                try { go.AddComponent<MonoComponent>(); } catch (NullReferenceException) { seen += "host;"; }
                return seen;
            }
        }

        public class ThreeChecks : CustomWaitInstruction
        {
            public static int Checks;
            public static int Count() => Checks;
            public override bool keepWaiting { get { Checks++; return Checks <= 3; } }
        }

        public class Always : CustomWaitInstruction { public override bool keepWaiting => false; }
        public class Inherits : Always { }

        public class Hero
        {
            public string Name;
            public int Level;
            public Hero() { }
            public Hero(string name, int level) { Name = name; Level = level; }
        }

        public class ByLevelBase { public int Compare(Hero a, Hero b) => b.Level - a.Level; }
        public class ByLevel : ByLevelBase, IComparer<Hero> { }
        public class Named : IComparer<Hero>
        {
            public int Compare(Hero a, Hero b) => string.CompareOrdinal(a.Name, b.Name);
            public override string ToString() => "by name";
        }

        public static class Routines
        {
            public static string Log = "";
            public static bool Done;
            public static bool IsDone() => Done;
            public static string Seen() => Log;

            static IEnumerator WaitThree() { yield return new ThreeChecks(); Done = true; }
            static IEnumerator WaitInherited() { yield return new Inherits(); Done = true; }
            public static void StartInherited(MonoComponent host) => host.StartRoutine(WaitInherited());
            public static void StartWait(MonoComponent host) => host.StartRoutine(WaitThree());

            static IEnumerator Outer() { Log += "a"; yield return Inner(); Log += "c"; }
            static IEnumerator Inner() { Log += "b"; yield return null; Log += "B"; }
            public static void StartNested(MonoComponent host) => host.StartRoutine(Outer());

            public static string SortDescending()
            {
                var heroes = new List<Hero> { new Hero("a", 2), new Hero("b", 9), new Hero("c", 5) };
                heroes.Sort(new ByLevel());
                string order = "";
                foreach (var h in heroes) order += h.Name + h.Level + ",";
                return order;
            }

            public static string Groups()
            {
                var heroes = new List<Hero> { new Hero("a", 2), new Hero("b", 9), new Hero("c", 2) };
                return string.Join(";", heroes.GroupBy(h => h.Level).Select(g => g.Count()));
            }
        }

        public class Bus
        {
            public event Action<string, int> Changed;
            public void Raise(string s, int v) { if (Changed != null) Changed(s, v); }
        }

        public static class Events
        {
            public static string Run()
            {
                var bus = new Bus();
                string seen = "";
                Action<string, int> handler = (s, v) => seen += s + v + ";";
                bus.Changed += handler;
                bus.Raise("x", 1);
                bus.Changed -= handler;
                bus.Raise("y", 2);
                return seen;
            }
        }

        public class Ticker : BaseMono
        {
            public static string Log = "";
            public static string Seen() => Log;
            public override void Awake() { Log += "awake;"; IsTimeGetTime(false); }
            public override void OnEnable() { Log += "enable;"; }
            public override void Start() { Log += "start;"; }
            public override void Update() { Log += "update;"; }
            public override void LateUpdate() { Log += "late;"; }
            public override void OnDestroy() { Log += "destroy;"; }
            public static void Add(SceneObject go) => go.AddComponent<Ticker>();
            public bool Elapsed(float seconds) => IsTimeTrigger(false, seconds);
        }

        public class Save { public string Name; public int Gold; public List<Hero> Party; }

        public static class JsonUse
        {
            public static string RoundTrip()
            {
                var save = JsonMapper.ToObject<Save>("{\"Name\":\"s1\",\"Gold\":12,\"Party\":[{\"Name\":\"a\",\"Level\":3}]}");
                save.Gold++;
                return JsonMapper.ToJson(save);
            }
        }

        public static class GameEntrance
        {
            public static void CheckHotFix()
            {
                var heroes = new List<Hero> { new Hero("a", 1), new Hero("b", 3) };
                heroes.Sort(new ByLevel());
                var go = new SceneObject("door");
                Log.Info("CheckHotFix " + heroes[0].Name + " " + Components.AddDoor(go));
            }
            public static void GameStart() { }
        }
        """;

    /// <summary>
    /// Calls TestModules.Compile on each read, as nothing is stored here. Since Source includes a
    /// GameEntrance class with CheckHotFix and GameStart, the same module can also serve where the
    /// application's entry methods are looked up, and not only through Load and Run.
    /// </summary>
    public static TestModule Module => TestModules.Compile(Source);

    /// <summary>A strict domain with the module loaded and the game's registration sequence run.</summary>
    public static ScriptDomain Load()
    {
        // Built new for each call, so a caller gets a domain of its own and can load, run or
        // unload it without touching one that another caller holds.
        var domain = new ScriptDomain(0);
        // Both streams wrap byte arrays in memory, so nothing is read from disk. This step comes
        // before the registrations and before any lookup by name, as the types that Run asks for
        // come from this module.
        domain.LoadModule(new MemoryStream(Module.Dll), new MemoryStream(Module.Pdb), new DebugSymbolReader());
        // Uses the application's own method so that the module runs with the same registrations as
        // the game. Adding them by hand here would let a test pass while the game lacks one, so a
        // new script feature that needs a registration belongs in AppMain.
        AppMain.RunRegistrations(domain);
        return domain;
    }

    /// <summary>
    /// Calls a static script method by type name, method name and argument count, and returns its
    /// result as an object for the caller to cast. For example, Run("Callbacks", "FindAll") looks
    /// for FindAll with no parameters and returns "b". The types in Source have no namespace, so
    /// their bare names are enough. To pass a single null, cast it to object: a bare null becomes
    /// the args array itself, and reading its length throws.
    /// </summary>
    public static object? Run(this ScriptDomain domain, string type, string method, params object?[] args)
    {
        // Failing here with the name in the message makes a misspelt type easy to tell from a
        // fault inside the script.
        ScriptType t = domain.GetType(type) ?? throw new InvalidOperationException("no type " + type);
        // The argument count is part of the lookup, and argument types are not. A call with one
        // argument too many therefore ends here with a message such as "no method
        // Callbacks.FindAll/1", before any of the method's code runs.
        ScriptMethod m = t.GetMethod(method, args.Length) ?? throw new InvalidOperationException($"no method {type}.{method}/{args.Length}");
        // The null is the instance, so only static methods can be reached this way; methods on
        // script objects need a call to Invoke with the object itself.
        return domain.Invoke(m, null, args);
    }
}
