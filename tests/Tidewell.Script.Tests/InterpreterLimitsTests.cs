/*
 * Checks that script forms the interpreter does not support end in a ScriptException with a
 * telling message. Each case loads Source into its own domain and invokes one parameterless method
 * of Entry by name. A counterpart test runs a struct with explicit layout whose fields do not
 * overlap, which marks where the refusal must stop.
 */
namespace Tidewell.Script.Tests;

/// <summary>Forms the interpreter cannot run stop with a script error that names what to change, never a host exception or a wrong result.</summary>
public sealed class InterpreterLimitsTests
{
    /// <summary>
    /// Union puts an int and a float both at offset 0, so they share bytes. Apart puts the float at
    /// offset 4, just behind the four bytes of the int, and is therefore allowed.
    /// </summary>
    private const string Source = """
        using System;
        using System.Runtime.InteropServices;
        public struct Cell { public int X; }
        [StructLayout(LayoutKind.Explicit)]
        public struct Union { [FieldOffset(0)] public int I; [FieldOffset(0)] public float F; }
        [StructLayout(LayoutKind.Explicit)]
        public struct Apart { [FieldOffset(0)] public int I; [FieldOffset(4)] public float F; }
        public static class Entry
        {
            public static int NullableCompare()
            {
                Cell? a = new Cell { X = 1 }, b = null;
                return Nullable.Compare(a, b) > 0 ? 1 : 0;
            }
            public static int Members() => typeof(Cell).GetFields().Length;
            public static int Overlapping() { var u = new Union { I = 1 }; return (int)u.F; }
            public static int Separate() { var a = new Apart { I = 3, F = 2 }; return a.I + (int)a.F; }
        }
        """;

    [Theory]
    [InlineData("NullableCompare", "System.Nullable.Compare cannot be instantiated over Cell")]
    [InlineData("Overlapping", "Union lays its fields I and F over each other")]
    [InlineData("Members", "reflection over the members and attributes of the hot-fix type Cell is not supported")]
    public void UnsupportedFormsAreNamed(string entry, string expected)
    {
        var domain = Load();
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(domain.GetType("Entry")!.GetMethod(entry, 0)!, null));
        // The text is looked for in one of two places: in the outer message when the cause is a
        // ScriptRuntimeException, otherwise in the message of the inner exception itself. An inner
        // exception is expected either way.
        Assert.Contains(expected, e.InnerException is ScriptRuntimeException ? e.Message : e.InnerException!.Message);
    }

    [Fact]
    public void ExplicitLayoutWithoutOverlapRuns()
    {
        var domain = Load();
        Assert.Equal(5, domain.Invoke(domain.GetType("Entry")!.GetMethod("Separate", 0)!, null));
    }

    private static ScriptDomain Load()
    {
        // Compiled as a debug build, with the symbols passed along to the domain.
        var module = ModuleCompiler.Compile(Source, release: false, "limits");
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module.Image), new MemoryStream(module.Pdb), new DebugSymbolReader());
        return domain;
    }
}
