/*
 * Replaces static methods of the host class Factory with routines that work directly on the
 * interpreter's slot stack, and checks what interpreted callers then see. Each test registers its
 * routine through the register callback of InteropModules.Load, which runs before the module is
 * loaded, and then runs a script method that calls the replaced one. A routine reads its arguments
 * below esp, pushes its result and returns the value the push gave it.
 */
using System.Reflection;
using Tidewell.Script.Tests.Interop.Host;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Host methods replaced by routines over the slot stack: generic arguments, first registration wins, failures raised into hot-fix code.</summary>
public sealed class RedirectionTests
{
    private const string Source = """
        using System;
        using Tidewell.Script.Tests.Interop.Host;

        public class Hero { public string Name = "unset"; public Hero() { Name = "built"; } }

        public static class Entry
        {
            public static string MakeHero() => Factory.Make<Hero>().Name;
            public static int Twice(int x) => Factory.Twice(x);
            public static string Checked(int x)
            {
                try { return "ok " + Factory.Checked(x); }
                catch (InvalidOperationException e) { return "caught " + e.Message; }
            }
        }
        """;

    private static readonly MethodInfo Make = typeof(Factory).GetMethod(nameof(Factory.Make))!;

    // Make<T> for a hot-fix T: instantiate the record and run its constructor in the domain.
    private static int MakeHotFix(ScriptInterpreter it, int esp, IList<object?> mo, MethodBase method, bool isNewObj)
    {
        var t = it.GenericArgumentsOf(method).Single();
        var instance = t.Instantiate();
        it.Domain.Invoke(t.GetMethod(".ctor", 0, declaredOnly: true)!, instance);
        return it.PushObject(esp, instance);
    }

    [Fact]
    public void AGenericHostMethodIsRedirectedWithItsHotFixTypeArgument()
    {
        var d = InteropModules.Load(Source, register: d => d.RegisterRedirection(Make, MakeHotFix));
        // Instantiating alone would not give "built"; that value is assigned in the constructor
        // body, so it proves the explicit constructor call ran.
        Assert.Equal("built", d.Run("Entry", "MakeHero"));
    }

    [Fact]
    public void TheFirstRegistrationWins()
    {
        var twice = typeof(Factory).GetMethod(nameof(Factory.Twice))!;
        var d = InteropModules.Load(Source, register: d =>
        {
            // The one argument sits at esp - 1 and the result is written over it, so 4 becomes 40.
            // A win by the second registration would return -1.
            Assert.True(d.RegisterRedirection(twice, (it, esp, mo, m, n) => it.PushInt32(esp - 1, it.ReadInt32(esp - 1) * 10)));
            Assert.False(d.RegisterRedirection(twice, (it, esp, mo, m, n) => it.PushInt32(esp - 1, -1)));
        });
        Assert.Equal(40, d.Run("Entry", "Twice", 4));
    }

    [Theory]
    [InlineData(3, "ok 3")]
    [InlineData(-1, "caught negative: -1")]
    public void AFailureInARoutineIsTheHotFixCallersException(int x, string expected)
    {
        var method = typeof(Factory).GetMethod(nameof(Factory.Checked))!;
        var d = InteropModules.Load(Source, register: d => d.RegisterRedirection(method, (it, esp, mo, m, n) =>
        {
            int v = it.ReadInt32(esp - 1);
            // The throw leaves the routine before anything is pushed. The script's own catch block
            // must receive it with type and message intact, hence "caught negative: -1" for -1.
            if (v < 0) throw new InvalidOperationException("negative: " + v);
            return it.PushInt32(esp - 1, v);
        }));
        Assert.Equal(expected, d.Run("Entry", "Checked", x));
    }
}
