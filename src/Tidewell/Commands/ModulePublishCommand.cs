/*
 * Declares the options of module publish and hands their values to ModulePublisher.Publish, which
 * does the building, packing and comparing. The action then prints the published folder and the
 * lines of BuildChanges.Describe. Failures arrive as exceptions and are mapped in
 * CommandLineApp.Run: a UsageException exits with 2, a failed module build with 1.
 */
using System.CommandLine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>`tidewell module publish PROJECT --build LABEL --version N --out DIR [--bundles DIR]`.</summary>
internal static class ModulePublishCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Argument<string> project = new("PROJECT") { Description = "The module's project file, or the folder holding it." };
        Option<string> build = new("--build") { Description = "The build's label.", Required = true };
        Option<int> version = new("--version") { Description = "The version number of the build.", Required = true };
        Option<string> output = new("--out") { Description = "The platform output folder; the build goes to OUT/Full/N.", Required = true };
        Option<string?> bundles = new("--bundles") { Description = "Folder of the other bundles to publish with the module (bundle name = path below it)." };
        Command publish = new("publish", "Build the module in Release, pack and sign its bundle, publish it with the other bundles and print what changed.")
        {
            project, build, version, output, bundles,
        };
        publish.SetAction(parsed =>
        {
            int n = parsed.GetValue(version);
            // The parser guarantees only an integer, so the range is checked here, before the slow
            // Release build starts. Zero is a valid version.
            if (n < 0) throw new UsageException($"module publish: --version must be zero or more, not {n}");
            // The signing key loader is passed on uncalled, leaving it to the publisher when the
            // key is needed.
            ModulePublisher.Result result = ModulePublisher.Publish(
                parsed.GetValue(project)!, parsed.GetValue(build)!, n, parsed.GetValue(output)!, parsed.GetValue(bundles),
                HotFixSigner.LoadDefault);
            stdout.WriteLine($"Published build '{result.Record.Build}' version {n}: {result.Record.Bundles!.Count} bundle(s) in {result.Folder}");
            foreach (string line in result.Changes.Describe()) stdout.WriteLine(line);
            return CommandLineApp.Success;
        });
        return publish;
    }
}
