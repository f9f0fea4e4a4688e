/*
 * Exercises ScriptDomain from the outside: one C# source is compiled to a module in memory,
 * loaded, and run through type lookup, method lookup and Invoke. Each test builds its own domain,
 * because loaded modules, registered host bases and MaxCallDepth belong to a domain; only the
 * compiled bytes are shared, through ModuleCompiler's cache. An exception raised while script code
 * runs is expected as a ScriptException around the real one, and a stream that cannot be loaded as
 * a ScriptLoadException that leaves no type behind.
 */
namespace Tidewell.Script.Tests;

/// <summary>The domain facade the shell codes against: loading, lookup, invocation, limits and hot-fix stacks.</summary>
public sealed class ScriptDomainTests
{
    /// <summary>
    /// The tests find these members by name and argument count, so renaming one or changing its
    /// parameters breaks lookups that the compiler cannot check. Adding or removing a line above
    /// the throw in Fail also moves FailLine.
    /// </summary>
    private const string Source = """
        using System;
        namespace Game
        {
            public class Outer
            {
                public class Inner { public static int Answer() => 42; }
            }
            public class Base
            {
                public int Hp = 5;
                public virtual string Describe() => "base";
                public int Heal(int amount) { Hp += amount; return Hp; }
            }
            public class Widget : System.Collections.ObjectModel.Collection<int>
            {
                public int Size;
                public Widget(int size) { Size = size; }
            }
            public class Hero : Base
            {
                public string Name = "unset";
                public Hero() { Name = "ctor ran"; }
                public override string Describe() => "hero " + Name;
                public override string ToString() => "Hero(" + Hp + ")";
            }
            public static class Entry
            {
                public static int Add(int a, long b, double c, bool d, string e) => a + (int)b + (int)c + (d ? 1 : 0) + e.Length;
                public static int Recurse(int n) => Recurse(n + 1) + 1;
                public static void Fail()
                {
                    var x = 1;
                    throw new InvalidOperationException("boom " + x);
                }
                public static Widget MakeWidget() => new Widget(3);
                public static int UsesTypedReference()
                {
                    int x = 3;
                    var r = __makeref(x);
                    return __refvalue(r, int);
                }
                public static long Sum(int n) => n == 0 ? 0 : n + Sum(n - 1);
                public static int Down(int n) { if (n <= 0) return n; return Down(n - 1); }
            }
        }
        """;

    private const int FailLine = 33;

    /// <summary>
    /// Without symbols the domain gets a null PDB stream, so stack traces have to fall back to IL
    /// offsets. The module name "facade" becomes the file name facade.cs in the PDB, which the
    /// stack trace assertions look for.
    /// </summary>
    private static ScriptDomain Load(bool symbols = true, bool release = false)
    {
        var module = ModuleCompiler.Compile(Source, release, "facade");
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module.Image), symbols ? new MemoryStream(module.Pdb) : null, new DebugSymbolReader());
        return domain;
    }

    [Theory]
    [InlineData("Game.Outer/Inner")]
    [InlineData("Game.Outer+Inner")]
    public void NestedTypesAreFoundByEitherSeparator(string name)
    {
        var domain = Load();
        var type = domain.GetType(name);
        Assert.NotNull(type);
        Assert.True(type.IsHotFix);
        // Answer is static, so the instance argument is null.
        Assert.Equal(42, domain.Invoke(type.GetMethod("Answer", 0)!, null));
        Assert.Null(domain.GetType("Game.Missing"));
    }

    [Fact]
    public void MethodsAreFoundWithInheritedOnesUnlessDeclaredOnly()
    {
        var domain = Load();
        var hero = domain.GetType("Game.Hero")!;
        Assert.NotNull(hero.GetMethod("Heal", 1));
        // Heal is declared on Base, so it is found from Hero only while the search may climb to
        // the base type. The lookup with 2 arguments fails because the count must match Heal's
        // single parameter.
        Assert.Null(hero.GetMethod("Heal", 1, declaredOnly: true));
        Assert.Null(hero.GetMethod("Heal", 2));
        Assert.Equal("Game.Base", hero.BaseType!.FullName);
        // Hero and Base are both script types, so the host type reported for Hero is what lies
        // beneath them, plain object.
        Assert.Equal(typeof(object), hero.HostType);
        var describe = domain.GetType("Game.Base")!.GetMethod("Describe", 0)!;
        // Dispatch starts from the base declaration and must land on the very method record that
        // Hero declares, hence Same and not Equal.
        Assert.Same(hero.GetMethod("Describe", 0, declaredOnly: true), hero.GetVirtualMethod(describe));
    }

    [Fact]
    public void InstantiateLeavesFieldsAtDefaultsAndToStringRunsTheOverride()
    {
        var domain = Load();
        var hero = domain.GetType("Game.Hero")!;
        // Neither the constructor nor the field initialisers run: Hp is 0 and not 5, and Name is
        // null and not "unset" or "ctor ran".
        var instance = hero.Instantiate();
        Assert.Equal("Hero(0)", instance.ToString());
        Assert.Null(instance.GetFieldValue("Name"));
        instance.SetFieldValue("Hp", 2);
        Assert.Equal("Hero(2)", instance.ToString());
        instance.SetFieldValue("Hp", 0);
        // Hp was put back to 0, so Heal(7) stores and returns 0 + 7 = 7. Describe then joins "hero
        // " with a null Name, which adds nothing.
        Assert.Equal(7, domain.Invoke(hero.GetMethod("Heal", 1)!, instance, 7));
        Assert.Equal("hero ", domain.Invoke(hero.GetMethod("Describe", 0)!, instance));
        instance.HostLink = "host side";
        Assert.Equal("host side", instance.HostLink);
    }

    [Fact]
    public void ArgumentsAreConvertedToParameterTypes()
    {
        var domain = Load();
        var add = domain.GetType("Game.Entry")!.GetMethod("Add", 5)!;
        // The sum is 11: the cast in Add truncates 3.9 to 3, true counts 1 and "four" has length
        // 4. A mix-up between the int, long, double, bool and string slots would change it.
        Assert.Equal(1 + 2 + 3 + 1 + 4, domain.Invoke(add, null, 1, 2L, 3.9, true, "four"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HotFixExceptionCarriesTheHotFixStack(bool symbols)
    {
        var domain = Load(symbols);
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(domain.GetType("Game.Entry")!.GetMethod("Fail", 0)!, null));
        // The script's own exception is kept as the inner one, with its real type.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("boom 1", e.Message);
        Assert.Contains("Game.Entry.Fail", e.ScriptStackTrace);
        // With a PDB the frame shows file and line; without one it shows the method and a
        // four-digit hexadecimal IL offset.
        if (symbols) Assert.Contains($"facade.cs:line {FailLine}", e.StackTrace);
        else Assert.Matches(@"Game\.Entry\.Fail\(\) at IL_[0-9a-f]{4}", e.StackTrace);
    }

    [Fact]
    public void AHostBaseWithNothingOverriddenNeedsNoRegistrationAndARegisteredOneMakesTheHostObject()
    {
        var domain = Load();
        var plain = (HotFixInstance)domain.Invoke(domain.GetType("Game.Entry")!.GetMethod("MakeWidget", 0)!, null)!;
        // Collection<int> is the host base of Widget. With no factory registered, the linked host
        // object is still a real Collection<int>, created empty.
        Assert.Empty(Assert.IsType<System.Collections.ObjectModel.Collection<int>>(plain.HostLink));

        // A second domain keeps the unregistered run from influencing the registered one.
        domain = Load();
        // The factory puts a 7 in the collection as a marker: finding it in HostLink proves that
        // this object was used and not one the domain made by itself.
        domain.RegisterHostBase(typeof(System.Collections.ObjectModel.Collection<int>), hi => new System.Collections.ObjectModel.Collection<int> { 7 });
        var widget = (HotFixInstance)domain.Invoke(domain.GetType("Game.Entry")!.GetMethod("MakeWidget", 0)!, null)!;
        Assert.Equal([7], Assert.IsType<System.Collections.ObjectModel.Collection<int>>(widget.HostLink));
        Assert.Equal("Game.Widget", widget.Type.FullName);
        // Size is set by Widget's constructor body, so 3 shows that the script constructor still
        // ran with a factory-made host object.
        Assert.Equal(3, widget.GetFieldValue("Size"));
    }

    [Fact]
    public void RecursionPastMaxCallDepthIsAScriptExceptionAndTheDomainStaysUsable()
    {
        var domain = Load();
        // Recurse has no end condition, so any finite limit is reached; a low one keeps the run
        // short.
        domain.MaxCallDepth = 500;
        var entry = domain.GetType("Game.Entry")!;
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(entry.GetMethod("Recurse", 1)!, null, 0));
        Assert.Contains("MaxCallDepth (500)", e.Message);
        // A successful call afterwards shows that the aborted frames were unwound.
        Assert.Equal(42, domain.Invoke(domain.GetType("Game.Outer/Inner")!.GetMethod("Answer", 0)!, null));
    }

    [Fact]
    public void ALoweredMaxCallDepthHoldsAfterADeepRunGrewTheFrames()
    {
        // The call path checks depth against a limit it keeps beside the frame array: it must follow the setting.
        var domain = Load(release: true);
        var entry = domain.GetType("Game.Entry")!;
        // Sum(n) nests n + 1 calls, from n down to 0, so this run needs 20,001 frames and makes
        // the frame storage grow far beyond the limit set next.
        Assert.Equal(20_000L * 20_001 / 2, domain.Invoke(entry.GetMethod("Sum", 1)!, null, 20_000));
        domain.MaxCallDepth = 300;
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(entry.GetMethod("Sum", 1)!, null, 1_000));
        Assert.Contains("MaxCallDepth (300)", e.Message);
        // 201 nested calls fit under 300, so the lowered limit stops only what exceeds it.
        Assert.Equal(200L * 201 / 2, domain.Invoke(entry.GetMethod("Sum", 1)!, null, 200));
    }

    [Fact]
    public void ACallThatWouldReturnAtItsFirstTestStillCountsTowardsMaxCallDepth()
    {
        // Down's first instruction returns for n <= 0, so its last call is answered without a frame; the depth is checked first.
        var domain = Load(release: true);
        domain.MaxCallDepth = 300;
        var down = domain.GetType("Game.Entry")!.GetMethod("Down", 1)!;
        Assert.Equal(-5, domain.Invoke(down, null, -5));
        // Down(299) makes 300 calls, for 299 down to 0, which is exactly the limit. Down(300)
        // needs one more and must fail, even though that last call would return at once.
        Assert.Equal(0, domain.Invoke(down, null, 299));
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(down, null, 300));
        Assert.Contains("MaxCallDepth (300)", e.Message);
    }

    [Fact]
    public void TheDefaultDepthAdmitsWhatTheMainThreadRunsNativelyAndStillStopsARunaway()
    {
        // Natively this method goes about 270,000 calls deep on the main thread before its stack overflows.
        var domain = Load(release: true);
        var entry = domain.GetType("Game.Entry")!;
        // The expected value is 33,800,130,000, beyond the range of int, so the L suffix is needed
        // to keep the multiplication from overflowing.
        Assert.Equal(260_000L * 260_001 / 2, domain.Invoke(entry.GetMethod("Sum", 1)!, null, 260_000));
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(entry.GetMethod("Recurse", 1)!, null, 0));
        var runaway = Assert.IsType<ScriptRuntimeException>(e.InnerException);
        // The message is checked in two halves, because the line number and IL offset between them
        // depend on the compiled code.
        Assert.StartsWith($"call depth exceeded MaxCallDepth ({ScriptDomain.DefaultMaxCallDepth}) calling Game.Entry.Recurse (at Game.Entry.Recurse() in ", runaway.Message);
        Assert.Matches(@"facade\.cs:line \d+, IL_[0-9a-f]{4}\)$", runaway.Message);
        Assert.Equal(10_000L * 10_001 / 2, domain.Invoke(entry.GetMethod("Sum", 1)!, null, 10_000));
    }

    [Fact]
    public void AnUnsupportedInstructionNamesTheMethodAndTheInstruction()
    {
        var domain = Load(release: true);
        // __makeref compiles to the mkrefany instruction, which the interpreter does not run. The
        // error must name both method and instruction so that the script author can find the
        // cause.
        var e = Assert.Throws<ScriptException>(() => domain.Invoke(domain.GetType("Game.Entry")!.GetMethod("UsesTypedReference", 0)!, null));
        Assert.Contains("Game.Entry.UsesTypedReference", e.Message);
        Assert.Contains("mkrefany", e.Message);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void AStreamThatIsNotAModuleIsRefusedWithNothingRegistered(byte[] bytes)
    {
        var domain = new ScriptDomain();
        var e = Assert.Throws<ScriptLoadException>(() => domain.LoadModule(new MemoryStream(bytes)));
        Assert.Contains("not a .NET module", e.Message);
        // A failed load must leave the type table as it was, so the lookup gives null.
        Assert.Null(domain.GetType("Game.Hero"));
    }

    [Fact]
    public void ABadSymbolStreamRegistersNothing()
    {
        var module = ModuleCompiler.Compile(Source, false, "facade");
        var domain = new ScriptDomain();
        // The image is good and only the symbol stream is bad, so this fails unless types are
        // registered after the symbols have been read. Loading the same image into the same domain
        // must then succeed, which a half-finished registration could prevent.
        Assert.Throws<ScriptLoadException>(() => domain.LoadModule(new MemoryStream(module.Image), new MemoryStream([1, 2, 3]), new DebugSymbolReader()));
        Assert.Null(domain.GetType("Game.Hero"));
        domain.LoadModule(new MemoryStream(module.Image));
        Assert.NotNull(domain.GetType("Game.Hero"));
    }
}
