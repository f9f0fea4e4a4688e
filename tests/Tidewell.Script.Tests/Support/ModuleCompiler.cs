/*
 * Turns C# source text into an in-memory library and its portable PDB with Roslyn. Compile answers
 * from a process-wide cache and calls CompileFresh only on a miss, so tests that share a source
 * and settings share one result. The reference list is built on first use and reused by later
 * compilations.
 */
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tidewell.Script.Tests;

/// <summary>A compiled test module: its image and portable PDB.</summary>
public sealed record CompiledModule(byte[] Image, byte[] Pdb);

/// <summary>Compiles C# sources into modules against the running framework (and the engine), cached per source and configuration.</summary>
public static class ModuleCompiler
{
    /// <summary>
    /// The key is the source text, the Release flag and the language version. The stored byte
    /// arrays are handed to several tests, so callers must only read them.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, bool, LanguageVersion), CompiledModule> Cache = new();

    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        // The runtime publishes the full paths of its framework assemblies as one string, joined
        // by the platform's path separator.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .ToList();
        paths.Add(typeof(Tidewell.Engine.EngineLoop).Assembly.Location);
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    /// <summary>The language version the corpus is compiled at unless a caller asks for another.</summary>
    public const LanguageVersion DefaultVersion = LanguageVersion.Default;

    /// <summary>
    /// A failed compilation throws out of the factory, so nothing is cached for it.
    /// </summary>
    public static CompiledModule Compile(string source, bool release, string name = "hotfix", LanguageVersion version = DefaultVersion)
        => Cache.GetOrAdd((source, release, version), _ => CompileFresh(source, release, name, version));

    private static CompiledModule CompileFresh(string source, bool release, string name, LanguageVersion version)
    {
        // The encoding is required: Roslyn refuses to emit debug information for source text that
        // has none. The path is recorded in the PDB, and stack traces take their file name from
        // it.
        var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(source, System.Text.Encoding.UTF8), new CSharpParseOptions(version), path: "/corpus/" + name + ".cs");
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
            optimizationLevel: release ? OptimizationLevel.Release : OptimizationLevel.Debug,
            nullableContextOptions: NullableContextOptions.Disable, allowUnsafe: true);
        var compilation = CSharpCompilation.Create(name, [tree], References.Value, options);
        using var image = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports errors through its result and does not throw, so without this test a broken
        // source would yield unusable bytes.
        if (!result.Success)
            throw new InvalidOperationException("corpus does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledModule(image.ToArray(), pdb.ToArray());
    }
}
