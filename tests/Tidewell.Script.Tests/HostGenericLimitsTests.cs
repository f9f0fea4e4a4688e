namespace Tidewell.Script.Tests;

/// <summary>Where a host generic cannot take a hot-fix type, the failure is a script error that names the generic, never the host's own exception.</summary>
public sealed class HostGenericLimitsTests
{
    private const string Source = """
        using System;
        public struct Cell { public int X; }
        public static class Entry
        {
            public static int NullableCompare()
            {
                Cell? a = new Cell { X = 1 }, b = null;
                return Nullable.Compare(a, b) > 0 ? 1 : 0;
            }
        }
        """;

    [Theory]
    [InlineData("NullableCompare", "System.Nullable.Compare cannot be instantiated over Cell")]
    public void ConstraintsAHotFixStructCannotMeetAreNamed(string entry, string expected)
    {
        var module = ModuleCompiler.Compile(Source, release: false, "limits");
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(domain.GetType("Entry")!.GetMethod(entry, 0)!, null));
        Assert.IsType<ScriptRuntimeException>(e.InnerException);
        Assert.Contains(expected, e.Message);
    }
}
