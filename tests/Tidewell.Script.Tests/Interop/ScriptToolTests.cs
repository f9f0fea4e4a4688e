/*
 * Drives the script command line in-process and checks exit codes, output and error text. The
 * constructor compiles Source and writes the image to a temporary directory, which Dispose
 * deletes; the tests pass that path to Run, which puts "script" in front of the arguments and
 * captures both writers. The run tests compare open mode, where delegates need no registration,
 * with strict mode, where the shell must have registered their shapes. The bindings tests check
 * repeatable stubs and rejected arguments.
 */
using Tidewell.App;

namespace Tidewell.Script.Tests.Interop;

/// <summary>`tidewell script run` in open and strict mode, and `tidewell script bindings`.</summary>
public sealed class ScriptToolTests : IDisposable
{
    /// <summary>
    /// Ranked needs an int comparison and an int predicate, while Long needs a predicate over
    /// strings. That difference is what strict mode is tested with.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using System.Linq;

        namespace Game
        {
            public static class Entry
            {
                public static string Ranked()
                {
                    var scores = new List<int> { 3, 9, 1 };
                    scores.Sort((a, b) => b.CompareTo(a));
                    return string.Join(",", scores.Where(s => s > 1));
                }

                public static string Long()
                {
                    var words = new List<string> { "ab", "c", "def" };
                    return string.Join(",", words.Where(w => w.Length > 1));
                }
            }
        }
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("tidewell-interop-").FullName;
    private readonly string module;

    public ScriptToolTests()
    {
        var compiled = InteropModules.Compile(Source);
        module = Path.Combine(dir, "ranked.dll");
        File.WriteAllBytes(module, compiled.Image);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLineApp.Run(["script", .. args], stdout, stderr);
        // Trailing line ends are trimmed from standard output so results compare as plain text;
        // error text is kept as written, so an expected "" means nothing at all was printed there.
        return (code, stdout.ToString().TrimEnd(), stderr.ToString());
    }

    [Fact]
    public void RunBuildsDelegatesOnFirstUseAndStrictDemandsRegistrations()
    {
        // Open mode accepts the string predicate: "c" has length 1 and is filtered out, leaving
        // "ab,def".
        Assert.Equal((0, "ab,def", ""), Run("run", module, "Game.Entry", "Long"));
        // The shell registers the int comparison and the int predicate, not a function of strings.
        Assert.Equal((0, "9,3", ""), Run("run", "--strict", module, "Game.Entry", "Ranked"));
        var (code, _, err) = Run("run", "--strict", module, "Game.Entry", "Long");
        Assert.Equal(CommandLineApp.Failure, code);
        // The error must spell out the registration call that is missing, so a user can copy it
        // into the shell's set-up.
        Assert.Contains("DelegateManager.RegisterFunction<string, bool>()", err);
    }

    [Fact]
    public void StrictGetsTheShellsRegistrations()
    {
        var saved = ScriptCommand.ShellRegistrations;
        // Sorting needs two entries: the function shape int, int to int, and a convertor that
        // turns it into Comparison<int>. The last line covers the predicate passed to Where.
        ScriptCommand.ShellRegistrations = d =>
        {
            d.DelegateManager.RegisterFunction<int, int, int>();
            d.DelegateManager.RegisterConvertor<Comparison<int>>();
            d.DelegateManager.RegisterFunction<int, bool>();
        };
        try
        {
            Assert.Equal((0, "9,3", ""), Run("run", "--strict", module, "Game.Entry", "Ranked"));
        }
        finally
        {
            // ShellRegistrations is static, so it is put back even when the assertion fails;
            // otherwise later runs in this process would see this test's set.
            ScriptCommand.ShellRegistrations = saved;
        }
    }

    [Fact]
    public void BindingsWritesTheSameStubsEveryTime()
    {
        string a = Path.Combine(dir, "a.cs"), b = Path.Combine(dir, "b.cs");
        Assert.Equal(0, Run("bindings", "System.Math", "--member", "Max", "--out", a).Code);
        // The same request with its options in another order and another output path must give
        // identical text, so neither may show up in the stubs.
        Assert.Equal(0, Run("bindings", "--member", "Max", "System.Math", "--out", b).Code);
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
        Assert.Contains("public static class GeneratedBindings", File.ReadAllText(a));
    }

    [Theory]
    [InlineData("bindings", "No.Such.Type")]
    [InlineData("bindings", "System.Math", "--member", "NoSuchMember")]
    [InlineData("bindings", "System.Math", "--assembly", "missing.dll")]
    [InlineData("bindings", "System.Math", "--class", "not-a-name")]
    public void BindingsRefusesBadUsage(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(CommandLineApp.UsageError, code);
        Assert.StartsWith("tidewell: ", err);
    }
}
