/*
 * Ties a script module to host objects in several ways, unloads it and checks what is left. The
 * one test hangs a script delegate, a script routine and a script behaviour on an object kept
 * across scenes, steps the engine once to prove that they run, then calls HotFixUnload.Run and
 * steps again. Without the first step, silence after the unload would prove nothing.
 */
using Tidewell.Engine;
using Tidewell.Script;
using Tidewell.Script.Engine;

namespace Tidewell.Shell.Tests.App;

/// <summary>
/// Unloading a replaced module: its scene objects go, the shell's stay; on objects that outlive scene changes its
/// behaviours, routines and delegates go while host code's own stay; nothing of it runs afterwards.
/// </summary>
public sealed class HotFixUnloadTests : StartupTestBase
{
    /// <summary>
    /// Hook adds both a delegate and an endless routine to the same component. Loop logs once per
    /// pass and never finishes by itself, so only the unload can end it.
    /// </summary>
    private const string Source = """
        using System.Collections;
        using Tidewell.Engine;
        using Tidewell.Shell;

        public class Spinner
        {
            public void Update() => Log.Info("spinner");
        }

        public static class Mod
        {
            public static Spinner NewSpinner() => new Spinner();

            public static void Hook(MonoComponent mono)
            {
                mono.OnUpdate += Tick;
                mono.StartRoutine(Loop());
            }

            private static void Tick() => Log.Info("tick");

            private static IEnumerator Loop()
            {
                while (true)
                {
                    Log.Info("loop");
                    yield return null;
                }
            }
        }
        """;

    [Fact]
    public void NothingOfTheOldModuleRunsAndNothingOfTheHostsGoes()
    {
        TestModule module = TestModules.Compile(Source);
        ScriptDomain domain = new();
        domain.RegisterAdaptor(new EnumeratorAdaptor());
        domain.LoadModule(new MemoryStream(module.Dll), new MemoryStream(module.Pdb));
        ScriptType mod = domain.GetType("Mod")!;

        SceneObject shell = new("shell"), made = new("made by the module"), keeper = new("keeper");
        keeper.KeepAcrossScenes();
        int hostUpdates = 0;
        MonoComponent mono = keeper.AddComponent<MonoComponent>();
        Action host = () => hostUpdates++;
        mono.OnUpdate = host;
        domain.Invoke(mod.GetMethod("Hook", 1)!, null, mono);
        ScriptBehaviour spinner = keeper.AddComponent<ScriptBehaviour>();
        spinner.Domain = domain;
        spinner.Instance = (HotFixInstance)domain.Invoke(mod.GetMethod("NewSpinner", 0)!, null)!;
        // Copies the combined delegate, host's lambda followed by Tick, to an object that may not
        // survive. Both components now raise hostUpdates, which is one reason the counter is set
        // back to zero later.
        made.AddComponent<MonoComponent>().OnUpdate = mono.OnUpdate;
        EngineLoop.Step(1f / 30f);
        Assert.Equal(["loop", "spinner", "tick"], Infos.Where(i => i is "tick" or "loop" or "spinner").Distinct().Order());
        // Delegates are immutable, so this copy still contains Tick after the component's own list
        // is stripped.
        Action? held = mono.OnUpdate;

        // Only shell is named as an object to spare; keeper has to survive through
        // KeepAcrossScenes, and made has neither protection.
        HotFixUnload.Run(domain, new HashSet<SceneObject> { shell });
        log.Clear();
        hostUpdates = 0;
        for (int i = 0; i < 3; i++) EngineLoop.Step(1f / 30f);

        Assert.True(domain.IsUnloaded);
        Assert.True(made.IsDestroyed);
        Assert.False(shell.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(spinner.IsDestroyed);
        Assert.Same(host, mono.OnUpdate);
        // Three steps give exactly three calls: keeper's component still runs the host delegate
        // once a step, and made's copy no longer adds any.
        Assert.Equal(3, hostUpdates);
        Assert.Empty(Infos);
        Assert.Empty(Errors);
        // A call through the old reference must fail loudly, not run code of the unloaded module.
        Assert.Throws<ScriptDomainUnloadedException>(held!);
    }
}
