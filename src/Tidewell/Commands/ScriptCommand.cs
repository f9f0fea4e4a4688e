using System.CommandLine;

namespace Tidewell.App;

/// <summary>`tidewell script ...`.</summary>
public static class ScriptCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        Command command = new("script", "Script tools.");
        return command;
    }
}
