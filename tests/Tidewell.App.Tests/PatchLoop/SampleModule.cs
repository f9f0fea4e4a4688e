/*
 * Compiles the sample hot-fix module in memory with Roslyn, so tests can have variants of it
 * without building its project. Compile finds the sources from RepositoryRoot, parses them with
 * the shared Options, optionally changes the GameStart text or adds bulk, and emits against the
 * assemblies that References lists. The sources are read when the test runs, so the repository
 * must be present above the test's output folder.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tidewell.App.Tests.PatchLoop;

/// <summary>The sample hot-fix module compiled from its sources in the repository, as its project compiles it.</summary>
public sealed record SampleModule(byte[] Dll, byte[] Pdb)
{
    /// <summary>
    /// Compile searches the sources for this text in double quotes, so it must stay identical to
    /// the module's literal for a tag to have any effect.
    /// </summary>
    public const string GameStartLine = "GameStart: 游戏开始";

    // The module project's implicit usings.
    private const string GlobalUsings =
        "global using System; global using System.IO; global using System.Collections.Generic; global using System.Linq;" +
        " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

    /// <summary>
    /// The module; with a <paramref name="tag"/>, its GameStart line ends in " (tag)" and <paramref name="padding"/>
    /// characters of constant text make it larger, as a later build's module is.
    /// </summary>
    public static SampleModule Compile(string? tag = null, int padding = 0)
    {
        List<SyntaxTree> trees = [CSharpSyntaxTree.ParseText(GlobalUsings, Options)];
        string folder = Path.Combine(RepositoryRoot(), "src", "Tidewell.HotFix");
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            // Build output holds generated sources, such as global usings and assembly attributes,
            // that would clash with the ones compiled here.
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            if (tag is not null) text = text.Replace("\"" + GameStartLine + "\"", "\"" + GameStartLine + " (" + tag + ")\"", StringComparison.Ordinal);
            // Roslyn refuses to emit debug information for a tree that has a path but no encoding,
            // so the two go together.
            trees.Add(CSharpSyntaxTree.ParseText(text, Options, path: relative, encoding: Encoding.UTF8));
        }
        if (padding > 0)
            trees.Add(CSharpSyntaxTree.ParseText("static class BuildPadding { public static string Text = \"" + new string('p', padding) + "\"; }", Options));

        CSharpCompilation compilation = CSharpCompilation.Create("hotfix", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, deterministic: true));
        using MemoryStream dll = new(), pdb = new();
        EmitResult result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("The sample module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new SampleModule(dll.ToArray(), pdb.ToArray());
    }

    private static readonly CSharpParseOptions Options = new(LanguageVersion.Latest);

    // The framework and the host assemblies beside this test; not the natively built module or the tests themselves.
    private static List<MetadataReference> References()
    {
        List<MetadataReference> refs = new();
        // The .NET host supplies this list as one string of full paths, joined by the platform's
        // path separator.
        foreach (string path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (name is "hotfix" || name.StartsWith("Tidewell.App", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.Ordinal)) continue;
            refs.Add(MetadataReference.CreateFromFile(path));
        }
        return refs;
    }

    public static string RepositoryRoot()
    {
        // Parent is null at the top of the drive, which ends the walk and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tidewell.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("No Tidewell.slnx above " + AppContext.BaseDirectory);
    }
}
