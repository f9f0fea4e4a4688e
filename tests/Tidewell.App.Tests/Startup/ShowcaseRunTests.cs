/*
 * Runs the game headless in a process of its own and checks that the module's start-up logs each
 * showcase line exactly once. One test starts the module as the build ships it; the other starts
 * an install of Build1 from the ModuleBuilds fixture, with that build served over HTTP. Both go
 * through RunGame for the exit code and output, then through AssertEachLineOnce.
 */
using System.Diagnostics;
using Tidewell.App.Tests.PatchLoop;

namespace Tidewell.App.Tests.Startup;

/// <summary>
/// The sample module's start-up uses each thing the shell registers for hot-fix code once, with one log line each,
/// on the game's own domain: as the build ships it, and compiled at the SDK's default language version.
/// </summary>
public sealed class ShowcaseRunTests : IClassFixture<ModuleBuilds>
{
    /// <summary>
    /// These must equal the module's log texts to the letter, so a change of wording there has to
    /// be repeated here.
    /// </summary>
    private static readonly string[] Lines =
    [
        "Showcase: 热更组件 ShowcaseBeacon.Awake (AddComponent)",
        "Showcase: 热更比较器排序 (IComparer) Mira,Oren,Tam",
        "Showcase: LINQ 分组 2 组, 人数 1/2",
        "Showcase: UI 点击回调 (onClick)",
        "Showcase: BaseMono 派生的热更行为 Start",
        "Showcase: MonoComponent.OnUpdate 热更回调",
        "Showcase: 补间完成回调 (OnComplete)",
        "Showcase: 热更等待指令 (CustomWaitInstruction) 检查 4 次后放行",
    ];

    private readonly ModuleBuilds builds;

    public ShowcaseRunTests(ModuleBuilds builds) => this.builds = builds;

    [Fact]
    public void TheShippedModuleLogsEachKindOnce()
    {
        // A new, empty folder means that no module or patch data from an earlier run can be loaded
        // in place of the shipped one.
        string persistent = Directory.CreateTempSubdirectory("tidewell-showcase-").FullName;
        try
        {
            (int code, string output) = RunGame("--persistent-data", persistent);

            Assert.True(code == 0, output);
            AssertEachLineOnce(output);
        }
        finally
        {
            Directory.Delete(persistent, recursive: true);
        }
    }

    [Fact]
    public void TheModuleCompiledAtTheDefaultLanguageVersionLogsEachKindOnce()
    {
        using InstallFolders install = builds.InstallBuild1();
        using ServedBuild server = new(builds.Build1);

        (int code, string output) = RunGame("--persistent-data", install.Persistent, "--streaming-assets", install.Streaming, "--channel-url", server.BaseUrl);

        Assert.True(code == 0, output);
        AssertEachLineOnce(output);
        Assert.DoesNotContain("[error]", output);
    }

    private static void AssertEachLineOnce(string output)
    {
        // Lines are compared whole, so a carriage return left by Windows line endings would spoil
        // each match.
        string[] infos = output.ReplaceLineEndings("\n").Split('\n');
        foreach (string line in Lines) Assert.Single(infos, l => l == "[info] " + line);
    }

    private static (int Code, string Output) RunGame(params string[] extra)
    {
        // The dotnet command sets this variable to its own path, so the game runs on the same host
        // as the tests; otherwise the one on PATH is used.
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "tidewell.dll"), "--headless", "--frames", "90", .. extra])
            start.ArgumentList.Add(arg);
        using Process game = Process.Start(start)!;
        // Both reads begin before the wait, because a child process blocks once a pipe fills up
        // and nobody empties it.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end after 90 frames");
        }
        game.WaitForExit();
        // Error output follows all standard output, so the joined text does not show the order in
        // which the two were written.
        return (game.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
