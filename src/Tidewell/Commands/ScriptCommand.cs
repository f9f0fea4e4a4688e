/*
 * Builds the `script` command group and implements `script run`. The parsed values are packed into
 * a RunRequest, which goes either to the interpreter's ScriptDomain or to the CLR's own loader.
 * Both paths follow the same steps: read the module, find the static method by name and argument
 * count, convert the arguments, time the call and print the result. They share ReadModule, Convert
 * and Print, so that their output can be compared. A request that cannot be met throws
 * UsageException, while an exception from the called method is printed and gives the Failure exit
 * code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Tidewell.Script;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>`tidewell script run`: runs a static method of a module in a fresh script domain, or natively for comparison.</summary>
public static class ScriptCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("script", "Script tools.");
        command.Subcommands.Add(CreateRun(stdout, stderr));
        command.Subcommands.Add(ScriptBindingsCommand.Create(stdout, stderr));
        command.Subcommands.Add(ScriptCheckCommand.Create(stdout, stderr));
        return command;
    }

    private static Command CreateRun(TextWriter stdout, TextWriter stderr)
    {
        Option<bool> native = new("--native") { Description = "Run the method with the CLR's own loader instead of the interpreter." };
        Option<bool> strict = new("--strict") { Description = "Give the domain only the shell's registrations." };
        Option<bool> time = new("--time") { Description = "Print the elapsed milliseconds of the call on stderr." };
        Argument<string> module = new("MODULE") { Description = "The module file (.dll); a .pdb beside it is loaded too." };
        Argument<string> type = new("TYPE") { Description = "Full name of the type (nested types as Outer/Inner)." };
        Argument<string> method = new("METHOD") { Description = "Name of a static method of TYPE." };
        Argument<string[]> args = new("ARG") { Description = "Arguments, converted to the parameter types.", Arity = ArgumentArity.ZeroOrMore };
        Command run = new("run", "Run a static method of a module and print its result.") { native, strict, time, module, type, method, args };
        run.SetAction(parse =>
        {
            var request = new RunRequest(parse.GetValue(module)!, parse.GetValue(type)!, parse.GetValue(method)!,
                parse.GetValue(args) ?? [], parse.GetValue(native), parse.GetValue(time), parse.GetValue(strict));
            return request.Native ? RunNative(request, stdout, stderr) : RunInterpreted(request, stdout, stderr);
        });
        return run;
    }

    /// <summary>
    /// Carries the parsed command line to both runners. Strict is read only by the interpreted one.
    /// </summary>
    private sealed record RunRequest(string Module, string Type, string Method, string[] Args, bool Native, bool Time, bool Strict);

    /// <summary>
    /// What `--strict` gives the domain: the shell's own registrations, so a module author meets the missing-signature
    /// error a device would give.
    /// </summary>
    public static Action<ScriptDomain> ShellRegistrations { get; set; } = AppMain.RunRegistrations;

    private static int RunInterpreted(RunRequest r, TextWriter stdout, TextWriter stderr)
    {
        byte[] image = ReadModule(r.Module);
        // "game.dll" leads to "game.pdb" in the same folder; the symbols are optional.
        string pdbPath = Path.ChangeExtension(r.Module, ".pdb");
        // Ordinary C# (LINQ, sorting, events) runs without registrations unless --strict asks for a device's rules.
        var domain = new ScriptDomain { DelegateManager = { AllowUnregistered = !r.Strict } };
        // The registrations go in before the module is loaded, the order ScriptCheckCommand.Run
        // keeps too.
        if (r.Strict) ShellRegistrations(domain);
        try
        {
            // Without a .pdb the stream is null, which `using` accepts. The file is closed again
            // as soon as loading ends, before the method runs.
            using var pdb = File.Exists(pdbPath) ? File.OpenRead(pdbPath) : null;
            domain.LoadModule(new MemoryStream(image), pdb, new DebugSymbolReader());
        }
        catch (ScriptLoadException e)
        {
            throw new UsageException($"{r.Module}: {e.Message}");
        }
        var type = domain.GetType(r.Type) ?? throw new UsageException($"type '{r.Type}' not found in {r.Module}");
        // Overloads are told apart by argument count only: the first static match is taken, and
        // its parameter types then decide how the texts are converted.
        var method = type.GetMethods().FirstOrDefault(m => m.Name == r.Method && m.IsStatic && m.ParameterCount == r.Args.Length)
            ?? throw new UsageException($"no static method {r.Type}.{r.Method} with {r.Args.Length} parameter(s)");
        var parameterTypes = method.ParameterClrTypes();
        // Converted before the clock starts, so --time covers the call alone.
        var values = Convert(r.Args, parameterTypes);
        var clock = Stopwatch.StartNew();
        try
        {
            // The method is static, so there is no instance to pass.
            var result = domain.Invoke(method, null, values);
            clock.Stop();
            Print(result, method.ReturnsValue, stdout);
            return CommandLineApp.Success;
        }
        catch (ScriptException e)
        {
            // Stopped before the trace is written, so the printing does not count towards the
            // time.
            clock.Stop();
            stderr.WriteLine(e.ToString());
            return CommandLineApp.Failure;
        }
        finally
        {
            // Runs after success and failure alike. 12.3456 ms is printed as "12.346 ms", with a
            // point whatever the machine's culture.
            if (r.Time) stderr.WriteLine($"time: {clock.Elapsed.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture)} ms");
        }
    }

    private static int RunNative(RunRequest r, TextWriter stdout, TextWriter stderr)
    {
        // The bytes are not used here; the call makes a missing file give the same error as the
        // interpreted run.
        ReadModule(r.Module);
        // Only a collectible context can be unloaded, which the outer finally block relies on.
        var context = new AssemblyLoadContext("script-run", isCollectible: true);
        try
        {
            Assembly assembly;
            try
            {
                assembly = context.LoadFromAssemblyPath(Path.GetFullPath(r.Module));
            }
            catch (BadImageFormatException e)
            {
                throw new UsageException($"{r.Module}: not a .NET module ({e.Message})");
            }
            // Reflection writes nested types with a plus sign, so Outer/Inner is looked up as
            // Outer+Inner.
            var type = assembly.GetType(r.Type.Replace('/', '+'), throwOnError: false)
                ?? throw new UsageException($"type '{r.Type}' not found in {r.Module}");
            // Private static methods can be run as well. Inherited static methods are not found,
            // as that would take FlattenHierarchy.
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
            var method = type.GetMethods(flags).FirstOrDefault(m => m.Name == r.Method && m.GetParameters().Length == r.Args.Length)
                ?? throw new UsageException($"no static method {r.Type}.{r.Method} with {r.Args.Length} parameter(s)");
            var values = Convert(r.Args, method.GetParameters().Select(p => p.ParameterType).ToArray());
            var clock = Stopwatch.StartNew();
            try
            {
                // Without DoNotWrapExceptions the method's own exception would arrive inside a
                // TargetInvocationException, and the printed trace would start with the wrapper.
                var result = method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, null);
                clock.Stop();
                Print(result, method.ReturnType != typeof(void), stdout);
                return CommandLineApp.Success;
            }
            catch (Exception e)
            {
                // Native code throws ordinary CLR exceptions, so this path catches every type
                // where the interpreted one catches ScriptException.
                clock.Stop();
                stderr.WriteLine(e.ToString());
                return CommandLineApp.Failure;
            }
            finally
            {
                if (r.Time) stderr.WriteLine($"time: {clock.Elapsed.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture)} ms");
            }
        }
        finally
        {
            // Unload only starts the process; the memory is released once nothing refers to the
            // module's types or objects any more.
            context.Unload();
        }
    }

    private static byte[] ReadModule(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"module not found: {path}");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Needs at least as many types as arguments. Both callers ensure this by choosing a method
    /// whose parameter count equals the argument count.
    /// </summary>
    private static object?[] Convert(string[] args, Type[] types)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var t = types[i];
            try
            {
                // Strings and objects take the text as it stands, and enums match names in any
                // case. Nullable types are unwrapped first because ChangeType cannot convert to
                // them: for int? the text "5" is converted as an int. The invariant culture makes
                // "1.5" mean the same on every machine.
                values[i] = t == typeof(string) || t == typeof(object) ? args[i]
                    : t.IsEnum ? Enum.Parse(t, args[i], ignoreCase: true)
                    : System.Convert.ChangeType(args[i], Nullable.GetUnderlyingType(t) ?? t, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                // Arguments are counted from one in the message, so index 0 is reported as
                // argument 1.
                throw new UsageException($"argument {i + 1} ('{args[i]}') is not a {t.Name}");
            }
        }
        return values;
    }

    private static void Print(object? result, bool returnsValue, TextWriter stdout)
    {
        // A void method prints nothing, which keeps it apart from a method that returned null and
        // prints "null".
        if (!returnsValue) return;
        // Numbers and dates are formatted with the invariant culture, so interpreted and native
        // output do not vary with the machine's locale.
        stdout.WriteLine(result switch
        {
            null => "null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => result.ToString(),
        });
    }
}
