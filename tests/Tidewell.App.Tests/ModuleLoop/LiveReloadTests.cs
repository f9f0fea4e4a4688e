namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>
/// `tidewell --editor --watch`: a new build of the editor-mode module replaces the running one, whose behaviours and
/// delegates go with it; a build that cannot load leaves the running one as it was.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tidewell-reload-").FullName;
    private string ProjectData => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    // Every 15 frames a ticker on a scene object of the module's and a keeper on an object that outlives scene
    // changes each log a line: after a reload neither of the old module's may speak again.
    private static string Module(string tag) => $$"""
        using Tidewell.Engine;
        using Tidewell.Shell;

        public static class GameEntrance
        {
            private static int frames;

            public static void CheckHotFix()
            {
                Log.Info("{{tag}}: CheckHotFix");
                new SceneObject("{{tag}} ticker").AddComponent<MonoComponent>().OnUpdate = Tick;
                SceneObject keeper = new SceneObject("{{tag}} keeper");
                keeper.KeepAcrossScenes();
                keeper.AddComponent<MonoComponent>().OnLateUpdate = Keep;
            }

            public static void GameStart() { }

            private static void Tick()
            {
                if (++frames % 15 == 0) Log.Info("{{tag}} tick " + frames);
            }

            private static void Keep()
            {
                if (frames % 15 == 0) Log.Info("{{tag}} keeper " + frames);
            }
        }
        """;

    [Fact]
    public void ANewBuildReplacesTheRunningModuleAndABrokenOneLeavesItRunning()
    {
        ModuleSource.WriteEditorFiles(ProjectData, ModuleSource.Compile(Module("v1")));
        using RunningGame game = new("--editor", "--watch", "--headless", "--project-data", ProjectData, "--persistent-data", Path.Combine(root, "persistent"));
        game.WaitFor("v1 keeper", from: game.WaitFor("v1 tick"));

        ModuleSource.WriteEditorFiles(ProjectData, ModuleSource.Compile(Module("v2")));
        int reloaded = game.WaitFor("热更DLL已重新加载 (hot-fix module reloaded): ");
        Assert.Matches(@"reloaded\): \d+ ms from the build landing to running", game.Lines[reloaded]);
        game.WaitFor("v2: CheckHotFix");
        int later = game.WaitFor("v2 tick 60", reloaded);
        game.WaitFor("v2 keeper", reloaded);
        Assert.DoesNotContain(game.Lines[reloaded..later], l => l.Contains("v1 ") || l.StartsWith("[error]"));

        File.WriteAllBytes(Path.Combine(ProjectData, "Tidewell", "bundle", "dll", "hotfix.dll.bytes"), "not a module"u8.ToArray());
        int failed = game.WaitFor("热更DLL重新加载失败，继续运行原模块 (hot-fix reload failed, the running module goes on): ", later);
        Assert.Contains("ScriptLoadException: the stream is not a .NET module", game.Lines[failed]);
        int after = game.WaitFor("v2 tick", failed);
        game.WaitFor("v2 keeper", after);
        Assert.DoesNotContain(game.Lines[later..], l => l.Contains("v1 ") || l.StartsWith("[error]") && !l.Contains("hot-fix reload failed"));
    }
}
