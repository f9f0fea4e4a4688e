/*
 * Turns C# source text into the bytes of a hot-fix assembly and its portable symbols, in memory
 * and without touching disk. Entrance fills a template and passes it to Compile, which looks the
 * source up in a shared cache and calls Build on a miss. Build compiles against the short list of
 * assemblies that References collects, so module source can use only what is listed there.
 */
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;
using System.Text;

namespace Tidewell.Shell.Tests.App;

/// <summary>A compiled hot-fix module: its bytes and its portable symbols.</summary>
public sealed record TestModule(byte[] Dll, byte[] Pdb);

/// <summary>
/// Compiles small hot-fix modules against the shell, as the real module is compiled; each distinct source once
/// per test run.
/// </summary>
public static class TestModules
{
    /// <summary>
    /// Keyed by the whole source text, so another tag or padding is another module. Callers share
    /// the cached byte arrays and must not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, TestModule> cache = new();

    /// <summary>
    /// A GameEntrance whose CheckHotFix logs "CheckHotFix from {tag}" and runs start, and whose GameStart logs
    /// "GameStart from {tag}". <paramref name="padding"/> characters of constant text make the module larger.
    /// </summary>
    public static TestModule Entrance(string tag, int padding = 0) => Compile($$"""
        using Tidewell.Shell;
        public static class GameEntrance
        {
            public static string Padding = "{{new string('x', padding)}}";
            public static void CheckHotFix()
            {
                Log.Info("CheckHotFix from {{tag}}");
                AppMain.instance.start.Run();
            }
            public static void GameStart() => Log.Info("GameStart from {{tag}}");
        }
        """);

    /// <summary>
    /// If two threads miss on the same source together, Build may run twice, but both receive the
    /// one stored result. When Build throws, nothing is stored and the next call compiles again.
    /// </summary>
    public static TestModule Compile(string source) => cache.GetOrAdd(source, Build);

    private static TestModule Build(string source)
    {
        // The encoding is required: the compiler refuses to emit debug information for source text
        // that has none. The path becomes the document name in the symbols.
        var tree = CSharpSyntaxTree.ParseText(SourceText.From(source, Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Latest), path: "GameEntrance.cs");
        var compilation = CSharpCompilation.Create(
            "hotfix",
            [tree],
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable, deterministic: true));
        using var dll = new MemoryStream();
        using var pdb = new MemoryStream();
        // Compile errors appear here as diagnostics, not as exceptions from the calls above, so
        // Success has to be checked before the streams are used.
        EmitResult result = compilation.Emit(dll, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("The test module does not compile:\n" + string.Join("\n", result.Diagnostics));
        return new TestModule(dll.ToArray(), pdb.ToArray());
    }

    private static List<MetadataReference> References()
    {
        var refs = new List<MetadataReference>();
        // The runtime supplies this as one string of full assembly paths, joined by the platform's
        // path separator.
        string trusted = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        foreach (string path in trusted.Split(Path.PathSeparator))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            // Only these few libraries are offered. A module that uses a type from another one
            // fails to compile until its name is added here.
            if (name is "System.Runtime" or "System.Private.CoreLib" or "netstandard" or "System.Collections" or "System.Console" or "System.Linq")
                refs.Add(MetadataReference.CreateFromFile(path));
        }
        // Each type merely locates its assembly; the whole assembly becomes available to the
        // module.
        refs.Add(MetadataReference.CreateFromFile(typeof(AppMain).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Tidewell.Engine.EngineObject).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Tidewell.Ui.UiPackage).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Tidewell.Tween.TweenCallback).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Tidewell.Skeleton.TrackEntry).Assembly.Location));
        refs.Add(MetadataReference.CreateFromFile(typeof(Tidewell.Json.JsonMapper).Assembly.Location));
        return refs;
    }
}
