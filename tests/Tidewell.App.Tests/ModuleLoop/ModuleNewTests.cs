/*
 * Covers the path from `module new` to a running module: the command runs inside the test process,
 * a real `dotnet build` compiles the project it wrote, and the game then starts as a separate
 * process on the build's output. The two static helpers, Tidewell and DotnetBuild, do the first
 * two steps and are internal, so other tests in the assembly can call them. The remaining tests
 * check that refused arguments and a folder already in use end in a usage error without writing
 * files.
 */
using System.Diagnostics;

namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>`tidewell module new`: a project that builds as it is and runs in the editor at once.</summary>
public sealed class ModuleNewTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tidewell-module-new-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Runs the command line in this process with its two outputs caught in strings, so no built
    /// executable is started.
    /// </summary>
    internal static (int code, string stdout, string stderr) Tidewell(params string[] args)
    {
        StringWriter stdout = new(), stderr = new();
        int code = CommandLineApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs `dotnet build` on a project as its author would.</summary>
    internal static void DotnetBuild(string project, params string[] extra)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable for the processes it
        // starts, so the build uses the same dotnet as the test run; otherwise the one on the PATH
        // is taken.
        ProcessStartInfo start = new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "build", project, "-nologo" }.Concat(extra)) start.ArgumentList.Add(a);
        using Process build = Process.Start(start)!;
        // Both streams are read at the same time as the build runs. Left unread, a full pipe would
        // block the build, and the wait below would run into its limit.
        Task<string> stdout = build.StandardOutput.ReadToEndAsync();
        Task<string> stderr = build.StandardError.ReadToEndAsync();
        Assert.True(build.WaitForExit(TimeSpan.FromMinutes(3)), "dotnet build did not finish in 3 minutes");
        build.WaitForExit();
        // The message is built even when the build succeeded, so Result waits here for both
        // streams to end before the process is disposed.
        Assert.True(build.ExitCode == 0, stdout.Result + stderr.Result);
    }

    [Fact]
    public void TheNewProjectBuildsIntoTheEditorFilesAndTheEditorRunsIt()
    {
        string project = Path.Combine(root, "Lantern");
        string data = Path.Combine(root, "data");

        var (code, stdout, stderr) = Tidewell("module", "new", project, "--project-data", data);

        Assert.True(code == CommandLineApp.Success, stderr);
        Assert.Contains("--editor --watch --project-data " + data, stdout);
        // The exact list of top-level files, in ordinal order, where "." sorts before the
        // capitals. An extra template file must be added here too.
        Assert.Equal([".gitignore", "GameEntrance.cs", "Lantern.csproj", "README.md"], Directory.GetFiles(project).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("tidewell --editor --watch --project-data " + data, File.ReadAllText(Path.Combine(project, "README.md")));

        // No output path is passed, so the project file itself must carry the data folder given to
        // `module new`.
        DotnetBuild(project);

        Assert.True(File.Exists(Path.Combine(data, "Tidewell/bundle/dll/hotfix.dll.bytes")));
        Assert.True(File.Exists(Path.Combine(data, "Tidewell/bundle/dll/hotfix.pdb.bytes")));
        // The shell's assemblies are compiled against, never copied beside the module.
        Assert.DoesNotContain(Directory.GetFiles(project, "*.dll", SearchOption.AllDirectories), f => Path.GetFileName(f).StartsWith("Tidewell.", StringComparison.Ordinal));

        // The game logs to standard error.
        var (exit, _, log) = GameProcess.Run(null, "--editor", "--headless", "--frames", "5", "--project-data", data, "--persistent-data", Path.Combine(root, "persistent"));

        Assert.True(exit == CommandLineApp.Success, log);
        Assert.Contains("[info] Lantern: CheckHotFix", log);
        Assert.Contains("[info] Lantern: GameStart", log);
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>
    /// Extra arguments appended to an otherwise valid command, each with a part of the message it
    /// must cause: a name starting with a digit, a name with a space, and a blank path.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--name", "9lives"], "'9lives' is no module name" },
        { ["--name", "a b"], "'a b' is no module name" },
        { ["--project-data", " "], "--project-data needs a path" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadArgumentsAreUsageErrors(string[] extra, string message)
    {
        var (code, _, stderr) = Tidewell(["module", "new", Path.Combine(root, "m"), .. extra]);

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Contains(message, stderr);
        // Passes when the folder is absent or empty. The existence check comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(root, "m")) && Directory.EnumerateFileSystemEntries(Path.Combine(root, "m")).Any());
    }

    [Fact]
    public void AFolderThatHoldsFilesIsNeverWrittenInto()
    {
        string project = Directory.CreateDirectory(Path.Combine(root, "busy")).FullName;
        // The name matches a file the template writes, so an overwrite would show in the content
        // compared at the end.
        File.WriteAllText(Path.Combine(project, "GameEntrance.cs"), "// mine");

        var (code, _, stderr) = Tidewell("module", "new", project);

        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.Contains("is not empty", stderr);
        Assert.Equal("// mine", File.ReadAllText(Path.Combine(project, "GameEntrance.cs")));
    }
}
