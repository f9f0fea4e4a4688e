/*
 * Turns C# source text into a loaded script domain for the interop tests. Load asks Compile for
 * the image and symbols, creates a new domain, applies the caller's registrations and then loads
 * the module; Run finds a static method in that domain and invokes it. Compiled modules are cached
 * by their source text and shared, while domains are not, so state and registrations in one test's
 * domain stay apart from another's.
 */
using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Compiles small hot-fix modules against the framework, the engine, the interpreter and this test assembly's host fixtures.</summary>
public static class InteropModules
{
    /// <summary>
    /// Keyed by the full source text. Two threads asking for the same new source may both compile
    /// it, but GetOrAdd hands both the one stored result.
    /// </summary>
    private static readonly ConcurrentDictionary<string, CompiledModule> Cache = new();

    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        // The runtime's own assembly list is narrowed to the framework by file name, then the
        // assemblies that scripts use are added by location. The last one is this test assembly,
        // which lets scripts name host fixtures such as Factory.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .ToList();
        paths.Add(typeof(Tidewell.Engine.EngineLoop).Assembly.Location);
        paths.Add(typeof(ScriptDomain).Assembly.Location);
        paths.Add(typeof(Tidewell.Json.JsonMapper).Assembly.Location);
        paths.Add(typeof(Tidewell.Script.Engine.ScriptBehaviour).Assembly.Location);
        paths.Add(typeof(InteropModules).Assembly.Location);
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    public static CompiledModule Compile(string source) => Cache.GetOrAdd(source, CompileFresh);

    /// <summary>A fresh domain with the module loaded; open mode builds delegates without registrations.</summary>
    public static ScriptDomain Load(string source, bool open = false, Action<ScriptDomain>? register = null)
    {
        var module = Compile(source);
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = open } };
        // Registrations come before LoadModule, so redirections, adaptors and delegate shapes are
        // in place when the module is loaded.
        register?.Invoke(domain);
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        return domain;
    }

    /// <summary>
    /// Looks the method up by name and argument count and passes no instance, so it suits static
    /// methods. A wrong name throws InvalidOperationException, such as "no method Entry.Read/2",
    /// which cannot be mistaken for a ScriptException from the script.
    /// </summary>
    public static object? Run(this ScriptDomain domain, string type, string method, params object?[] args)
    {
        var t = domain.GetType(type) ?? throw new InvalidOperationException($"no type {type}");
        var m = t.GetMethod(method, args.Length) ?? throw new InvalidOperationException($"no method {type}.{method}/{args.Length}");
        return domain.Invoke(m, null, args);
    }

    private static CompiledModule CompileFresh(string source)
    {
        // The encoding is needed because Roslyn refuses to emit debug information for source text
        // without one. The path ends up in the symbols, and HotFixLogTests expects it in stack
        // traces.
        var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(source, System.Text.Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Default), path: "/interop/hotfix.cs");
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable);
        // The cast to uint keeps a minus sign out of the assembly name. String hashes differ
        // between processes, so nothing should depend on the exact name.
        var compilation = CSharpCompilation.Create("hotfix_interop_" + (uint)source.GetHashCode(), [tree], References.Value, options);
        using var image = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return new CompiledModule(image.ToArray(), pdb.ToArray());
    }
}
