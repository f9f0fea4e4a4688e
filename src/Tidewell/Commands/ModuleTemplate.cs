using System.Reflection;
using System.Security;
using System.Text;
using System.Text.RegularExpressions;

namespace Tidewell.App;

/// <summary>
/// Writes a new hot-fix module project from the template files shipped inside this executable: a class library
/// compiled against this build's shell assemblies, with the two entry points and a README of the author's loop.
/// </summary>
internal static partial class ModuleTemplate
{
    // File name in the project (a null name: the project file, named after the module) and the template resource.
    private static readonly (string? file, string resource)[] Files =
    [
        (null, "module.csproj.txt"),
        ("GameEntrance.cs", "GameEntrance.cs.txt"),
        ("README.md", "README.md.txt"),
        (".gitignore", "gitignore.txt"),
    ];

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_.\-]*$")]
    private static partial Regex NamePattern();

    /// <summary>The module name a folder gives when no name is asked for, or null when its name cannot be one.</summary>
    public static string? NameFromFolder(string folder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return IsValidName(name) ? name : null;
    }

    public static bool IsValidName(string name) => NamePattern().IsMatch(name) && !name.EndsWith('.');

    /// <param name="shellDir">The folder of this build's shell assemblies.</param>
    /// <param name="projectData">The project data folder the game reads in editor mode.</param>
    /// <param name="projectDataOption">What the README's run line must add to reach that folder ("" for the default).</param>
    /// <returns>The files written, project file first.</returns>
    public static List<string> Write(string folder, string name, string shellDir, string projectData, string tidewellCommand, string projectDataOption)
    {
        Dictionary<string, string> values = new()
        {
            ["@NAME@"] = name,
            ["@TIDEWELL@"] = tidewellCommand,
            ["@PROJECT_DATA_OPTION@"] = projectDataOption,
        };
        Directory.CreateDirectory(folder);
        List<string> written = new();
        foreach ((string? file, string resource) in Files)
        {
            string text = Read(resource);
            bool project = file is null;
            var local = new Dictionary<string, string>(values)
            {
                // In the project file a path is an MSBuild value inside XML: both kinds of escaping apply.
                ["@SHELL_DIR@"] = project ? ForMsBuild(WithSlash(shellDir)) : WithSlash(shellDir),
                ["@PROJECT_DATA@"] = project ? ForMsBuild(WithSlash(projectData)) : WithSlash(projectData),
            };
            foreach (var (key, value) in local) text = text.Replace(key, value, StringComparison.Ordinal);
            string path = Path.Combine(folder, file ?? name + ".csproj");
            File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            written.Add(path);
        }
        return written;
    }

    private static string Read(string resource)
    {
        using Stream stream = typeof(ModuleTemplate).Assembly.GetManifestResourceStream("ModuleTemplate/" + resource)
            ?? throw new InvalidOperationException($"the module template '{resource}' is missing from this build");
        using StreamReader reader = new(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static string WithSlash(string folder)
    {
        string full = Path.GetFullPath(folder).Replace('\\', '/');
        return full.EndsWith('/') ? full : full + "/";
    }

    // MSBuild reads %, $, @, ; and ' in property values as its own syntax; %XX keeps them literal.
    private static string ForMsBuild(string value)
    {
        StringBuilder escaped = new();
        foreach (char c in value)
        {
            if (c is '%' or '$' or '@' or ';' or '\'' or '*' or '?') escaped.Append('%').Append(((int)c).ToString("X2"));
            else escaped.Append(c);
        }
        return SecurityElement.Escape(escaped.ToString())!;
    }
}
