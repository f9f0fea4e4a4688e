/*
 * Exercises the script run command on a real module file, from argument parsing to exit code. The
 * constructor compiles Source and writes the image and its symbols side by side into a temporary
 * directory that Dispose removes. Run puts "script run" in front of the arguments and returns the
 * code with both captured outputs. Results and usage errors are checked both interpreted and with
 * --native; the stack trace and timing tests use the interpreter.
 */
using Tidewell.App;

namespace Tidewell.Script.Tests;

/// <summary>`tidewell script run` on a module written to disk, interpreted and native.</summary>
public sealed class ScriptCommandTests : IDisposable
{
    private const string Source = """
        namespace Game
        {
            public static class Entry
            {
                public static string Greet(string who, int times, double scale) => who + ":" + (times * scale);
                public static long Sum(int n) { long s = 0; for (int i = 1; i <= n; i++) s += i; return s; }
                public static void Nothing() { }
                public static int Crash(int v)
                {
                    if (v > 0) throw new System.ArgumentException("bad value " + v);
                    return v;
                }
            }
        }
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("tidewell-script-").FullName;
    private readonly string module;

    public ScriptCommandTests()
    {
        var compiled = ModuleCompiler.Compile(Source, release: false, "cli");
        module = Path.Combine(dir, "cli.dll");
        File.WriteAllBytes(module, compiled.Image);
        // The symbols share the module's base name and directory; the command line is never given
        // their path, yet the trace test needs line numbers.
        File.WriteAllBytes(Path.Combine(dir, "cli.pdb"), compiled.Pdb);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLineApp.Run(["script", "run", .. args], stdout, stderr);
        return (code, stdout.ToString().TrimEnd(), stderr.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RunsAStaticMethodAndPrintsItsResult(bool native)
    {
        string[] mode = native ? ["--native"] : [];
        // Arguments arrive as text and are converted to string, int and double: 3 times 2.5 prints
        // as 7.5.
        Assert.Equal((0, "ann:7.5", ""), Run([.. mode, module, "Game.Entry", "Greet", "ann", "3", "2.5"]));
        Assert.Equal((0, "5050", ""), Run([.. mode, "--strict", module, "Game.Entry", "Sum", "100"]));
        // A void method leaves standard output empty once trailing white space is trimmed, and
        // still exits with 0.
        Assert.Equal((0, "", ""), Run([.. mode, module, "Game.Entry", "Nothing"]));
    }

    [Fact]
    public void AnUnhandledExceptionPrintsTheHotFixStackAndExitsOne()
    {
        var (code, _, err) = Run(module, "Game.Entry", "Crash", "4");
        Assert.Equal(CommandLineApp.Failure, code);
        Assert.Contains("System.ArgumentException: bad value 4", err);
        Assert.Contains("Game.Entry.Crash() in /corpus/cli.cs:line 10", err);
    }

    [Fact]
    public void TimePrintsTheElapsedMillisecondsOnStderr()
    {
        var (code, output, err) = Run("--time", module, "Game.Entry", "Sum", "10");
        // The timing goes to standard error, so the result on standard output stays usable by
        // itself.
        Assert.Equal((0, "55"), (code, output));
        Assert.Matches(@"^time: \d+\.\d{3} ms", err);
    }

    [Theory]
    [InlineData("missing.dll", "Game.Entry", "Sum", "1")]
    [InlineData("MODULE", "Game.Nope", "Sum", "1")]
    [InlineData("MODULE", "Game.Entry", "Sum")]
    [InlineData("MODULE", "Game.Entry", "Sum", "ten")]
    [InlineData("NOTAMODULE", "Game.Entry", "Sum", "1")]
    public void BadUsageExitsTwo(params string[] args)
    {
        string junk = Path.Combine(dir, "junk.dll");
        File.WriteAllText(junk, "not a module");
        // Markers are swapped for real paths; other arguments pass through unchanged, so
        // missing.dll stays a name that does not exist.
        args = args.Select(a => a == "MODULE" ? module : a == "NOTAMODULE" ? junk : a).ToArray();
        foreach (var native in new[] { false, true })
        {
            var (code, _, err) = Run(native ? ["--native", .. args] : args);
            Assert.Equal(CommandLineApp.UsageError, code);
            Assert.StartsWith("tidewell: ", err);
        }
    }
}
