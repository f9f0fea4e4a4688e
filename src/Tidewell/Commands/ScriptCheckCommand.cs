using System.CommandLine;
using Tidewell.Script;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>
/// `tidewell script check`: reads a module without running it and holds what it needs (host delegate types it hands
/// hot-fix methods to, host classes it derives from, host interfaces it implements) against the shell's registrations,
/// so a missing one fails the module's build instead of a device.
/// </summary>
public static class ScriptCheckCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Argument<string> module = new("MODULE") { Description = "The module file (.dll)." };
        Command check = new("check", "List what a module needs that the shell does not register (exit 1 if anything).") { module };
        check.SetAction(parse => Run(parse.GetValue(module)!, stdout));
        return check;
    }

    /// <summary>Prints one line per need; a missing one is an error line (in the form builds pick up) naming the registration to add.</summary>
    public static int Run(string path, TextWriter stdout)
    {
        if (!File.Exists(path)) throw new UsageException($"module not found: {path}");
        var domain = new ScriptDomain(0);
        AppMain.RunRegistrations(domain);
        try
        {
            domain.LoadModule(new MemoryStream(File.ReadAllBytes(path)));
        }
        catch (ScriptLoadException e)
        {
            throw new UsageException($"{path}: {e.Message}");
        }
        ModuleNeeds needs = domain.ReadNeeds();
        string name = Path.GetFileName(path);
        int missing = 0;
        foreach (Type d in needs.HostDelegates)
        {
            string[] lines = MissingRegistrations(domain.DelegateManager, d);
            if (lines.Length == 0)
            {
                stdout.WriteLine($"delegate {HostSignature.CSharpName(d)}: registered");
                continue;
            }
            missing++;
            stdout.WriteLine($"{name} : error TW0001: hot-fix methods reach host code as {HostSignature.CSharpName(d)}, which the shell does not register; add to AppMain's registrations: {string.Join(" and ", lines)}");
        }
        foreach (Type b in needs.HostBaseClasses)
        {
            if (domain.HasAdaptorFor(b))
            {
                stdout.WriteLine($"base class {HostSignature.CSharpName(b)}: adaptor registered");
                continue;
            }
            missing++;
            stdout.WriteLine($"{name} : error TW0002: hot-fix classes derive from {HostSignature.CSharpName(b)}, which has no cross-binding adaptor; add to AppMain's registrations: d => d.RegisterAdaptor(new {b.Name}Adaptor()) with a HostTypeAdaptor for it");
        }
        foreach (Type i in needs.HostInterfaces)
        {
            if (domain.HasAdaptorFor(i)) stdout.WriteLine($"interface {HostSignature.CSharpName(i)}: adaptor registered");
            else if (i.IsVisible) stdout.WriteLine($"interface {HostSignature.CSharpName(i)}: the interpreter's interface proxy");
            else
            {
                missing++;
                stdout.WriteLine($"{name} : error TW0003: hot-fix classes implement {HostSignature.CSharpName(i)}, which is not public, so no proxy can stand for them; add a cross-binding adaptor for it");
            }
        }
        foreach (string note in needs.Unresolved) stdout.WriteLine($"{name} : warning TW0004: not checked: {note}");
        stdout.WriteLine(missing == 0 ? $"{name}: every need is registered" : $"{name}: {missing} need(s) not registered");
        return missing == 0 ? CommandLineApp.Success : CommandLineApp.Failure;
    }

    // The lines that would admit hot-fix methods as a D: its generic signature and, for other delegate types, a convertor.
    private static string[] MissingRegistrations(DelegateManager dm, Type d)
    {
        if (dm.CanConvert(d)) return [];
        if (HostSignature.IsGenericActionOrFunction(d)) return [$"d => d.DelegateManager.{HostSignature.RegistrationCall(d)}"];
        Type? generic = HostSignature.GenericEquivalent(d);
        if (generic is null) return [$"nothing can: {HostSignature.CSharpName(d)} has by-ref or pointer parameters"];
        var lines = new List<string>();
        if (!dm.CanConvert(generic)) lines.Add($"d => d.DelegateManager.{HostSignature.RegistrationCall(generic)}");
        lines.Add($"d => d.DelegateManager.RegisterConvertor<{HostSignature.CSharpName(d)}>()");
        return lines.ToArray();
    }
}
