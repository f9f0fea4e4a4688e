using System.CommandLine;

namespace Tidewell.App;

/// <summary>`tidewell patch ...`.</summary>
public static class PatchCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("patch", "Patch tools.");
        return command;
    }
}
