/*
 * Supplies a script module, kept as C# text, for exercising script classes that override host
 * members and call back into the base. Load compiles the text, loads the result into a new
 * ScriptDomain, runs AppMain.RunRegistrations on it and returns it. The module's classes report
 * through static Log strings that they append to and that static Seen methods return, so calling
 * code can read from the text which overrides ran and in what order. Static Add methods let host
 * code attach a script behaviour without knowing its type, and Uses hands script objects out to
 * host code.
 */
using Tidewell.Script;

namespace Tidewell.Shell.Tests.App;

/// <summary>
/// A small hot-fix module whose classes derive from or implement host types and call their bases: behaviours of
/// both behaviour bases, pointer hooks, a wait instruction, comparers and a disposable, on a strict domain.
/// </summary>
public static class ForwardingModule
{
    /// <summary>
    /// The project's own compiler sees only a string here, so a mistake inside shows up when
    /// TestModules.Compile runs. Doubled reads its base twice only when the first read is false:
    /// from Left = 2, two checks are true and leave 1 and 0, then the third makes both reads, is
    /// false and leaves -2. Sorted orders levels 2, 9 and 5 downwards and gives "bca", as
    /// ByLevelDown negates the base comparison. CountingButton shares Button's Log, so one click on
    /// it adds "click;counted;". Guarded.Awake writes "awake&lt;" before the base call and "&gt;;"
    /// after, which shows that the base returned.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using Tidewell.Engine;
        using Tidewell.Shell;

        public class Guarded : BaseMono
        {
            public static string Log = "";
            public static string Seen() => Log;
            public override void Awake() { Log += "awake<"; base.Awake(); Log += ">;"; }
            public override void OnEnable() { base.OnEnable(); Log += "enable;"; }
            public override void Start() { base.Start(); Log += "start;"; }
            public override void Update() { base.Update(); Log += "update;"; }
            public override void OnDisable() { base.OnDisable(); Log += "disable;"; }
            public override void OnDestroy() { base.OnDestroy(); Log += "destroy;"; }
            public override string ToString() => "guarded " + base.ToString();
            public static void Add(SceneObject go) => go.AddComponent<Guarded>();
        }

        public class Plain : BehaviourComponent
        {
            public static string Log = "";
            public static string Seen() => Log;
            public override void Awake() { base.Awake(); Log += "awake;"; }
            public override void Start() { base.Start(); Log += "start;"; }
            public override void Update() { base.Update(); Log += "update;"; }
            public static void Add(SceneObject go) => go.AddComponent<Plain>();
        }

        public class Button : BaseMono
        {
            public static string Log = "";
            public static string Seen() => Log;
            public override void OnPointerEnter() => Log += "enter;";
            public override void OnPointerExit() => Log += "exit;";
            public override void OnPointerDown() { base.OnPointerDown(); Log += "down;"; }
            public override void OnPointerUp() => Log += "up;";
            public override void OnPointerUpAsButton() { base.OnPointerUpAsButton(); Log += "click;"; }
            public static void Add(SceneObject go) => go.AddComponent<Button>();
        }

        // Overrides one pointer hook of a hot-fix base and calls it; the rest it inherits.
        public class CountingButton : Button
        {
            public static int Clicks;
            public override void OnPointerUpAsButton() { base.OnPointerUpAsButton(); Clicks++; Log += "counted;"; }
            public static int Count() => Clicks;
            public static new void Add(SceneObject go) => go.AddComponent<CountingButton>();
        }

        public class Countdown : CustomWaitInstruction
        {
            public int Left = 2;
            public static string Log = "";
            public static string Seen() => Log;
            public override bool keepWaiting => Left-- > 0;
            public override void Reset() { base.Reset(); Left = 2; Log += "reset;"; }
            public override string ToString() => "countdown of " + base.ToString();
        }

        public class Doubled : Countdown
        {
            public override bool keepWaiting => base.keepWaiting || base.keepWaiting;
        }

        public class Hero { public string Name; public int Level; public Hero(string n, int l) { Name = n; Level = l; } }

        public class ByLevel : IComparer<Hero>
        {
            public virtual int Compare(Hero a, Hero b) => a.Level - b.Level;
            public override string ToString() => "by level, " + base.ToString();
        }

        public class ByLevelDown : ByLevel
        {
            public override int Compare(Hero a, Hero b) => -base.Compare(a, b);
        }

        public class Lease : IDisposable
        {
            public static string Log = "";
            public static string Seen() => Log;
            public string Name;
            public void Dispose() => Log += Name + " disposed;";
        }

        public static class Uses
        {
            public static string Sorted()
            {
                var heroes = new List<Hero> { new Hero("a", 2), new Hero("b", 9), new Hero("c", 5) };
                heroes.Sort(new ByLevelDown());
                string names = "";
                foreach (var h in heroes) names += h.Name;
                return names;
            }

            public static Countdown NewCountdown() => new Countdown();
            public static Doubled NewDoubled() => new Doubled();
            public static ByLevelDown NewComparer() => new ByLevelDown();
            public static Hero NewHero(string name, int level) => new Hero(name, level);

            static IEnumerator<int> Steps()
            {
                try { yield return 1; yield return 2; }
                finally { Lease.Log += "steps finally;"; }
            }

            // Host code holds both as disposables: a class that is only disposable, and an iterator.
            public static List<IDisposable> Disposables() => new List<IDisposable> { new Lease { Name = "lease" }, Steps() };
        }

        public static class GameEntrance
        {
            public static void CheckHotFix() { }
            public static void GameStart() { }
        }
        """;

    /// <summary>
    /// Compiles Source afresh on each read, since this is an expression-bodied property and not a
    /// stored value. An edit to Source therefore needs no other change here, but code that reads
    /// the property repeatedly calls the compile step as often.
    /// </summary>
    public static TestModule Module => TestModules.Compile(Source);

    /// <summary>A strict domain with the module loaded and the game's registration sequence run.</summary>
    public static ScriptDomain Load()
    {
        var domain = new ScriptDomain(0);
        // The assembly and its symbols go in as in-memory streams, so no module file has to exist
        // on disk. The reader passed last goes with the symbol stream.
        domain.LoadModule(new MemoryStream(Module.Dll), new MemoryStream(Module.Pdb), new DebugSymbolReader());
        // Running the application's own registration method, not a list kept here, means that an
        // adaptor or delegate registered or dropped there changes what this module can do as well.
        // It runs before the domain is returned, so callers can invoke script code at once.
        AppMain.RunRegistrations(domain);
        return domain;
    }
}
