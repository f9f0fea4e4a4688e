/*
 * Builds the `ship` command, whose action passes the streaming assets folder, label and version to
 * ShippedPatchData.Write and prints a summary from the record it returns. With only the folder
 * given, the label is "shipped" and the version 0.
 */
using System.CommandLine;
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>`tidewell patch ship`: the build pipeline's step that writes the shipped PatchData.</summary>
public static class PatchShipCommand
{
    public static Command Create(TextWriter stdout)
    {
        Option<string> streaming = new("--streaming-assets") { Description = "The output's streaming assets folder (its AssetBundles holds the shipped bundles).", Required = true };
        Option<string> build = new("--build") { Description = "The shipped build's label.", DefaultValueFactory = _ => "shipped" };
        Option<int> version = new("--version") { Description = "The version number of every shipped bundle.", DefaultValueFactory = _ => 0 };
        Command ship = new("ship", "Write the shipped PatchData (names, sizes, hashes) into STREAMING/AssetBundles.") { streaming, build, version };
        ship.SetAction(parsed =>
        {
            string folder = parsed.GetValue(streaming)!;
            PatchData record = ShippedPatchData.Write(folder, parsed.GetValue(build)!, parsed.GetValue(version));
            // Write receives only the parent folder, so the path shown is put together here; it
            // must keep naming the subdirectory that Write fills.
            stdout.WriteLine($"Wrote the shipped PatchData of build '{record.Build}': {record.Bundles!.Count} bundle(s) in {Path.Combine(folder, OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME)}");
            return CommandLineApp.Success;
        });
        return ship;
    }
}
