using System.CommandLine;

namespace Tidewell.App;

/// <summary>`tidewell bundle ...`.</summary>
public static class BundleCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("bundle", "Bundle tools.");
        return command;
    }
}
