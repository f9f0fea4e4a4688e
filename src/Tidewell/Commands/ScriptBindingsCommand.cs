/*
 * Turns type names from the command line into C# source with call stubs. The action loads the
 * given assemblies, finds each type, gathers the members BindingGenerator accepts, and has it
 * generate one class for them all. The source goes to a file or to standard output. Every check
 * comes before the output is written, so a usage error leaves an existing file untouched.
 */
using System.CommandLine;
using System.Reflection;
using System.Runtime.Loader;
using Tidewell.Script;

namespace Tidewell.App;

/// <summary>`tidewell script bindings`: writes direct call stubs for the public members of host types.</summary>
public static class ScriptBindingsCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Option<string[]> assemblies = new("--assembly") { Description = "An assembly file that holds some of the types (may be repeated).", AllowMultipleArgumentsPerToken = false };
        Option<string[]> members = new("--member") { Description = "Only members with this name (may be repeated; properties by their name)." };
        Option<string> ns = new("--namespace") { Description = "Namespace of the generated class.", DefaultValueFactory = _ => "Tidewell.Bindings" };
        Option<string> cls = new("--class") { Description = "Name of the generated class.", DefaultValueFactory = _ => "GeneratedBindings" };
        Option<string?> output = new("--out") { Description = "The C# file to write (default: standard output)." };
        Argument<string[]> types = new("TYPE") { Description = "Full names of the host types.", Arity = ArgumentArity.OneOrMore };
        Command command = new("bindings", "Write direct call stubs that hot-fix calls to host members use instead of reflection.") { assemblies, members, ns, cls, output, types };
        command.SetAction(parse =>
        {
            // ToList forces the loading now: a bad assembly file fails before any type is looked
            // up, and Find can walk the list once per type without loading again.
            var loaded = (parse.GetValue(assemblies) ?? []).Select(Load).ToList();
            var names = new HashSet<string>(parse.GetValue(members) ?? [], StringComparer.Ordinal);
            var chosen = new List<MethodBase>();
            foreach (var name in parse.GetValue(types)!)
            {
                var type = Find(name, loaded) ?? throw new UsageException($"type '{name}' not found (give its assembly with --assembly)");
                // With no --member the filter admits every name; otherwise names must match
                // exactly, case included.
                foreach (var m in BindingGenerator.MembersOf(type, m => names.Count == 0 || names.Contains(MemberName(m))))
                    chosen.Add(m);
            }
            if (chosen.Count == 0) throw new UsageException("no member of the given types can have a stub");
            string nsName = parse.GetValue(ns)!, className = parse.GetValue(cls)!;
            // Each dotted part is tested on its own, so "A..B" fails on its empty middle part.
            if (!IsIdentifier(className) || !nsName.Split('.').All(IsIdentifier)) throw new UsageException("--namespace and --class must be C# identifiers");
            string source = BindingGenerator.Generate(nsName, className, chosen);
            if (parse.GetValue(output) is { } path)
            {
                File.WriteAllText(path, source);
                // The count goes to stderr, and only when a file was written, so standard output
                // carries nothing but source.
                stderr.WriteLine($"{chosen.Count} stub(s) written to {path}");
            }
            else stdout.Write(source);
            return CommandLineApp.Success;
        });
        return command;
    }

    /// <summary>
    /// Gives the name --member is compared with. Accessors lose their prefix up to the first
    /// underscore: get_Count and set_Count both become "Count", and set_max_size becomes
    /// "max_size". Constructors are special names too, but are reported as ".ctor".
    /// </summary>
    private static string MemberName(MethodBase m)
        => m.IsSpecialName && m.Name.IndexOf('_') is > 0 and var i && m is MethodInfo ? m.Name[(i + 1)..] : m is ConstructorInfo ? ".ctor" : m.Name;

    private static bool IsIdentifier(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static Assembly Load(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"assembly not found: {path}");
        try
        {
            // LoadFromAssemblyPath demands an absolute path. The default context cannot be
            // unloaded, so the assembly stays for the rest of the process.
            return AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(path));
        }
        catch (BadImageFormatException e)
        {
            throw new UsageException($"{path}: not a .NET assembly ({e.Message})");
        }
    }

    /// <summary>
    /// The first match wins: the given assemblies in command-line order, then what Type.GetType
    /// reaches by a bare name, then whatever else is loaded. Dynamic assemblies are skipped. Null
    /// means not found, which the caller turns into a usage error.
    /// </summary>
    private static Type? Find(string name, List<Assembly> given)
    {
        foreach (var a in given)
            if (a.GetType(name, throwOnError: false) is { } t) return t;
        if (Type.GetType(name, throwOnError: false) is { } known) return known;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic && a.GetType(name, throwOnError: false) is { } t) return t;
        return null;
    }
}
