using System.CommandLine;

namespace Tidewell.App;

/// <summary>
/// The `tidewell` command line: running the game is the root command, developer tools are subcommands.
/// Exit codes: 0 success, 1 an unhandled exception in the run, 2 a usage error.
/// </summary>
public static class CommandLineApp
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        RootCommand root = new("Tidewell: the game shell and its developer tools.");
        RunGameCommand.Configure(root, stdout, stderr);
        root.Subcommands.Add(ScriptCommand.Create(stdout, stderr));
        root.Subcommands.Add(PatchCommand.Create(stdout, stderr));
        root.Subcommands.Add(BundleCommand.Create(stdout, stderr));
        root.Subcommands.Add(ModuleCommand.Create(stdout, stderr));

        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"tidewell: {parsed.Errors[0].Message} (see 'tidewell --help')");
            return UsageError;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"tidewell: {e.Message}");
            return UsageError;
        }
        catch (ModuleBuildException e)
        {
            stderr.WriteLine(e.Message);
            return Failure;
        }
        catch (Exception e)
        {
            stderr.WriteLine(e.ToString());
            return Failure;
        }
    }
}

/// <summary>A mistake in what the user typed, found after parsing (a missing file, a bad value).</summary>
public sealed class UsageException(string message) : Exception(message);
