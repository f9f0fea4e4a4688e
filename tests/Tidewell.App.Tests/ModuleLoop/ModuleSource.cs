/*
 * Compiles a source string into a hot-fix module in memory and can lay the result out as files for
 * the editor mode. Compile gathers references from the running test process, emits the module and
 * its portable symbols, and returns both as byte arrays. WriteEditorFiles takes that same pair, so
 * the two methods can be chained. No state is kept between calls.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tidewell.App.Tests.ModuleLoop;

/// <summary>Small hot-fix modules compiled from source here, against the shell assemblies beside this test.</summary>
internal static class ModuleSource
{
    public static (byte[] Dll, byte[] Pdb) Compile(string source)
    {
        // The encoding is required: Roslyn refuses to emit debug information for source text that
        // has none. The path is the file name recorded in the symbols.
        SyntaxTree tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "GameEntrance.cs", encoding: System.Text.Encoding.UTF8);
        // The assembly must be called hotfix to match the file names used below. Deterministic
        // output means the same source and references give the same bytes.
        CSharpCompilation compilation = CSharpCompilation.Create("hotfix", [tree], References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
        using MemoryStream dll = new(), pdb = new();
        EmitResult result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: "hotfix.pdb"));
        // Emit reports a bad source through its result and does not throw, so without this check
        // the caller would get an unusable module. Warnings are left out of the message.
        if (!result.Success)
            throw new InvalidOperationException("the module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (dll.ToArray(), pdb.ToArray());
    }

    /// <summary>Writes the module as the editor reads it: the symbols first, then the module, as the module project's build does.</summary>
    public static void WriteEditorFiles(string projectData, (byte[] Dll, byte[] Pdb) module)
    {
        string folder = Path.Combine(projectData, "Tidewell", "bundle", "dll");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "hotfix.pdb.bytes"), module.Pdb);
        File.WriteAllBytes(Path.Combine(folder, "hotfix.dll.bytes"), module.Dll);
    }

    private static List<MetadataReference> References()
    {
        // The runtime host supplies this list as one string of full paths joined by the platform's
        // path separator.
        List<MetadataReference> refs = new();
        foreach (string path in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            // A reference named hotfix would share its name with the assembly being compiled. The
            // test assemblies and xunit are dropped too: Tidewell.App.Tests is skipped, while
            // System.Runtime stays.
            if (name is "hotfix" || name.StartsWith("Tidewell.App", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.Ordinal)) continue;
            refs.Add(MetadataReference.CreateFromFile(path));
        }
        return refs;
    }
}
