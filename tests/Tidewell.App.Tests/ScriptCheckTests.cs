/*
 * Runs `script check` in process on modules compiled in memory, and checks its exit code and
 * report. Compile turns a source text into module bytes, and Check writes them to a temporary
 * folder, runs the command and returns what it printed. The cases cover the three outcomes:
 * Success when every need is registered, Failure when some are not, and UsageError when the file
 * is no module. xUnit creates a new instance for each test, so no two tests share a folder.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tidewell.App.Tests.PatchLoop;

namespace Tidewell.App.Tests;

/// <summary>`tidewell script check`: a module's needs held against the shell's registrations before a device runs it.</summary>
public sealed class ScriptCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tidewell-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheSampleModuleNeedsNothingUnregistered()
    {
        (int code, string output) = Check(SampleModule.Compile().Dll);

        Assert.Equal(CommandLineApp.Success, code);
        Assert.Contains("hotfix.dll: every need is registered", output);
        Assert.DoesNotContain("error", output);
    }

    /// <summary>
    /// The module uses an Action over RestorePassResultInfo, a Predicate&lt;string&gt;, a
    /// Predicate&lt;int&gt; and a class derived from WaitInstruction. Only Predicate&lt;int&gt; is
    /// registered, which leaves three errors.
    /// </summary>
    [Fact]
    public void ASignatureTheTableLacksIsNamedWithTheRegistrationToAdd()
    {
        (int code, string output) = Check(Compile("""
            using System.Collections.Generic;
            using Tidewell.Engine;
            using Tidewell.Shell;
            public class Slow : WaitInstruction { }
            public static class Uses
            {
                static void Restored(RestorePassResultInfo info) { }
                public static void Run()
                {
                    Pellar.Instance.StartRestorePassAsync(Restored);
                    new List<string>().FindAll(s => s.Length > 1);
                    new List<int>().FindAll(i => i > 1);
                }
            }
            """));

        Assert.Equal(CommandLineApp.Failure, code);
        // The filter keeps the error lines alone, leaving out the lines for registered needs and
        // the closing count.
        string[] errors = output.Split('\n').Where(l => l.Contains(": error TW")).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains(errors, e => e.Contains("System.Action<Tidewell.Shell.RestorePassResultInfo>") && e.Contains("d => d.DelegateManager.RegisterAction<Tidewell.Shell.RestorePassResultInfo>()"));
        // A delegate type that is neither Action nor Func needs two registrations: the function
        // for its signature, and a convertor that yields the named type.
        Assert.Contains(errors, e => e.Contains("System.Predicate<string>")
            && e.Contains("d => d.DelegateManager.RegisterFunction<string, bool>() and d => d.DelegateManager.RegisterConvertor<System.Predicate<string>>()"));
        Assert.Contains(errors, e => e.Contains("Tidewell.Engine.WaitInstruction") && e.Contains("RegisterAdaptor"));
        // Needs that are met are reported too, which shows that this delegate was examined and not
        // overlooked.
        Assert.Contains("delegate System.Predicate<int>: registered", output);
        Assert.Contains("3 need(s) not registered", output);
    }

    /// <summary>
    /// The handler is created, stored and called by the module's own code alone. Subscribing
    /// compiles to calls of Delegate.Combine and Delegate.Remove, and these must not count as
    /// handing the delegate to the host.
    /// </summary>
    [Fact]
    public void DelegatesThatStayInsideTheModuleNeedNothing()
    {
        (int code, string output) = Check(Compile("""
            using System;
            public class Bus
            {
                public event Action<string, int> Changed;
                public void Raise() { if (Changed != null) Changed("x", 1); }
                public static void Run()
                {
                    var bus = new Bus();
                    Action<string, int> h = (s, v) => { };
                    bus.Changed += h;
                    bus.Raise();
                    bus.Changed -= h;
                    Func<string, string, bool> same = string.Equals;
                    same("a", "b");
                }
            }
            """));

        Assert.Equal(CommandLineApp.Success, code);
        Assert.DoesNotContain("Action<string, int>", output);
    }

    [Fact]
    public void AFileThatIsNotAModuleIsAUsageError()
    {
        string path = Path.Combine(folder, "hotfix.dll");
        // Plain text cannot be read as an assembly, so the result is UsageError; Failure is for a
        // readable module with unmet needs.
        File.WriteAllText(path, "not a module");

        Assert.Equal(CommandLineApp.UsageError, CommandLineApp.Run(["script", "check", path], new StringWriter(), new StringWriter()));
    }

    private (int Code, string Output) Check(byte[] module)
    {
        // The report quotes the file name, and the first test expects "hotfix.dll:" in it. A
        // second call in one test would overwrite the file.
        string path = Path.Combine(folder, "hotfix.dll");
        File.WriteAllBytes(path, module);
        var stdout = new StringWriter();
        int code = CommandLineApp.Run(["script", "check", path], stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    private static byte[] Compile(string source)
    {
        // The references are the assemblies this test process runs with. An existing hotfix
        // assembly is left out because the compilation takes that same name.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileNameWithoutExtension(p).StartsWith("xunit", StringComparison.Ordinal) && Path.GetFileNameWithoutExtension(p) != "hotfix")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        // No global usings are added here, unlike in SampleModule, so each source text must carry
        // its own using lines.
        var compilation = CSharpCompilation.Create("hotfix", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var dll = new MemoryStream();
        var result = compilation.Emit(dll);
        // Throwing here makes a mistake in a test's source show up as a compile error and not as a
        // puzzling check result.
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return dll.ToArray();
    }
}
