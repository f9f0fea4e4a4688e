/*
 * Builds the module command: its new subcommand writes a starter project, and publish comes from
 * ModulePublishCommand. The new action checks the folder, then the module name, then the data
 * folder, and only after that lets ModuleTemplate.Write create files, so a refused command leaves
 * the disk as it was. The start command and run option worked out here go both into the template
 * and into the printed next steps, which keeps the two in agreement.
 */
using System.CommandLine;
using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>`tidewell module ...`: a new hot-fix module project, and publishing one.</summary>
public static class ModuleCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("module", "Hot-fix module tools.");
        command.Subcommands.Add(CreateNew(stdout));
        command.Subcommands.Add(ModulePublishCommand.Create(stdout, stderr));
        return command;
    }

    // tidewell module new DIR [--name NAME] [--project-data DIR]
    private static Command CreateNew(TextWriter stdout)
    {
        Argument<string> folder = new("DIR") { Description = "The folder of the new project (made if missing; must be empty)." };
        Option<string?> name = new("--name") { Description = "The module's name (default: the folder's name): the project file's name and its log lines' prefix." };
        Option<string?> projectData = new("--project-data")
        {
            Description = "The project data folder the build writes the editor-mode module files into (default: the one this tidewell reads with --editor).",
        };
        Command create = new("new", "Write a ready hot-fix module project whose build runs in `tidewell --editor`.") { folder, name, projectData };
        create.SetAction(parsed =>
        {
            string dir = parsed.GetValue(folder)!;
            if (dir.Trim().Length == 0) throw new UsageException("module new: DIR needs a path");
            if (File.Exists(dir)) throw new UsageException($"module new: '{dir}' is a file");
            // A missing folder passes this check, since ModuleTemplate.Write creates it; an
            // existing one must hold no entry, or the template could overwrite a file there.
            if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
                throw new UsageException($"module new: '{dir}' is not empty; give a new or empty folder");
            // A name given with --name wins, and the folder's name is used only without one. For
            // mods/9lives, NameFromFolder returns null because of the leading digit, so the user
            // is asked for --name.
            string moduleName = parsed.GetValue(name) ?? ModuleTemplate.NameFromFolder(dir)
                ?? throw new UsageException($"module new: the folder name of '{dir}' is no module name; give one with --name");
            // Catches a bad --name value; a name taken from the folder has already passed the same
            // test.
            if (!ModuleTemplate.IsValidName(moduleName))
                throw new UsageException($"module new: '{moduleName}' is no module name (letters, digits, '_', '.' and '-', not starting with a digit)");

            string? dataOption = parsed.GetValue(projectData);
            if (dataOption is not null && dataOption.Trim().Length == 0) throw new UsageException("module new: --project-data needs a path");
            // The path is made absolute because it is written into the project and the run line,
            // which may be used from another working directory.
            string data = dataOption is null ? DataFolders.ProjectData : Path.GetFullPath(dataOption);
            string tidewell = TidewellCommandLine();
            // Stays empty for the default folder, which the game finds without the option. The
            // leading space lets it be appended directly to the command.
            string runOption = dataOption is null ? "" : " --project-data " + Quoted(data);
            List<string> files = ModuleTemplate.Write(dir, moduleName, AppContext.BaseDirectory, data, tidewell, runOption);

            stdout.WriteLine($"wrote the hot-fix module '{moduleName}' in {Path.GetFullPath(dir)}: " + string.Join(", ", files.Select(Path.GetFileName)));
            stdout.WriteLine($"  dotnet build {Quoted(Path.GetFullPath(dir))}   # writes {data}/Tidewell/bundle/dll/hotfix.dll.bytes");
            stdout.WriteLine($"  {tidewell} --editor --watch{runOption}   # runs it, and reloads each new build");
            return CommandLineApp.Success;
        });
        return create;
    }

    /// <summary>How to start this tidewell from a shell: its own launcher when it has one, else dotnet over its dll.</summary>
    internal static string TidewellCommandLine()
    {
        string folder = AppContext.BaseDirectory;
        string launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "tidewell.exe" : "tidewell");
        // The result is a piece of command line, not a path: it may carry quotes or start with
        // "dotnet ", so it must not be passed to file calls.
        return File.Exists(launcher) ? Quoted(launcher) : "dotnet " + Quoted(Path.Combine(folder, "tidewell.dll"));
    }

    /// <summary>
    /// Quotes are added only for a space; other characters special to a shell are left as they are.
    /// </summary>
    private static string Quoted(string path) => path.Contains(' ') ? "\"" + path + "\"" : path;
}
