/*
 * Checks the interpreter against the runtime itself. Entries lists the test cases of a corpus file
 * by parsing its syntax, and Check compiles that file once and passes the same image to RunNative
 * and RunInterpreted. Both reduce the outcome to a string, either through Show or as "throws" plus
 * the exception type name, so a differing value, type of exception or missing exception appears as
 * a plain string mismatch.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tidewell.Script.Tests;

/// <summary>
/// Runs an entry of a corpus program natively (a collectible load context) and in a fresh script domain, and
/// compares the printed results or the thrown exception types.
/// </summary>
public static class Differential
{
    public const string EntryType = "Corpus";

    public static string Source(string group) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Corpus", group + ".cs"));

    /// <summary>The public static methods of the corpus class of a group, each in Debug and Release.</summary>
    public static TheoryData<string, bool> Entries(string group)
    {
        var root = CSharpSyntaxTree.ParseText(Source(group)).GetRoot();
        var data = new TheoryData<string, bool>();
        // Only members of this first matching declaration are listed. Both runners call an entry
        // without arguments, so helpers that take parameters must not be public static.
        var cls = root.DescendantNodes().OfType<ClassDeclarationSyntax>().First(c => c.Identifier.Text == EntryType);
        foreach (var m in cls.Members.OfType<MethodDeclarationSyntax>())
        {
            if (!m.Modifiers.Any(x => x.Text == "public") || !m.Modifiers.Any(x => x.Text == "static")) continue;
            data.Add(m.Identifier.Text, false);
            data.Add(m.Identifier.Text, true);
        }
        return data;
    }

    public static void Check(string group, string entry, bool release, Microsoft.CodeAnalysis.CSharp.LanguageVersion version = ModuleCompiler.DefaultVersion)
    {
        var module = ModuleCompiler.Compile(Source(group), release, group, version);
        string expected = RunNative(module, entry);
        string actual = RunInterpreted(module, entry);
        Assert.Equal(expected, actual);
    }

    public static string RunNative(CompiledModule module, string entry)
    {
        var alc = new AssemblyLoadContext("corpus", isCollectible: true);
        try
        {
            var asm = alc.LoadFromStream(new MemoryStream(module.Image));
            var method = asm.GetType(EntryType)!.GetMethod(entry)!;
            try
            {
                // DoNotWrapExceptions lets the entry's own exception through; otherwise reflection
                // would report TargetInvocationException for every failure. Show runs inside the
                // try, so an exception from a lazily evaluated result counts too.
                return Show(method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null));
            }
            catch (Exception e)
            {
                return "throws " + e.GetType().FullName;
            }
        }
        finally
        {
            alc.Unload();
        }
    }

    public static string RunInterpreted(CompiledModule module, string entry)
    {
        // The corpus is ordinary C#: its delegates need no registrations.
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = true } };
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        var method = domain.GetType(EntryType)!.GetMethod(entry, 0)!;
        try
        {
            // A ScriptRuntimeException inside is the interpreter's own failure and not the
            // program's, so the filter below lets it escape and fail the test with its message.
            return Show(domain.Invoke(method, null));
        }
        catch (ScriptException e) when (e.InnerException is not ScriptRuntimeException)
        {
            return "throws " + e.ThrownTypeName;
        }
    }

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would otherwise print as
    /// a list of characters. Invariant formatting keeps 1.5 from becoming "1,5" under another
    /// culture. Elements go through Show again, so a nested array prints as [[1, 2], [3]] and a
    /// null element as null.
    /// </summary>
    public static string Show(object? value) => value switch
    {
        null => "null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        _ => value.ToString() ?? "",
    };
}
