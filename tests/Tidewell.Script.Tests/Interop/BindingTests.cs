/*
 * Compares ways for interpreted code to call host members: by reflection, through generated
 * binding source, and through direct stubs made for busy call sites. The generated source is
 * compiled in memory with Roslyn and loaded once, and its Register method is then applied to each
 * domain that needs it. Result tests run the same script with and without bindings. Allocation
 * tests run a short and a long loop on the current thread and compare the difference, so fixed
 * costs cancel out and a cost per call stands out.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tidewell.Script.Tests.Interop.Host;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Generated call stubs: the same results as the reflective path, deterministic output, and no allocation for primitive arguments.</summary>
public sealed class BindingTests
{
    /// <summary>
    /// All touches a constructor, a property, instance and static methods, an enum, a struct and an
    /// array. Loop repeats a single call with primitive arguments, for the allocation test.
    /// </summary>
    private const string Source = """
        using Tidewell.Engine;
        using Tidewell.Script.Tests.Interop.Host;

        public static class Entry
        {
            public static string All()
            {
                var c = new Calc(5);
                c.Bump(3);
                c.Value = c.Value * 2;
                var v = Calc.Shift(new Vector3(1f, 2f, 3f), 0.5f);
                return Calc.Add(2, 40) + " " + Calc.Mix(1.5f, 2.25, 10L, true) + " " + Calc.Label("hero", Calc.Worse(Mood.Calm), '#')
                    + " " + c.Value + " " + v + " " + Calc.Sum(new[] { 1, 2, 3 });
            }

            public static int Loop(int n)
            {
                int s = 0;
                for (int i = 0; i < n; i++) s = Calc.Add(s, i);
                return s;
            }
        }
        """;

    /// <summary>
    /// Lazy makes the tests share one compiled assembly; a failed compilation is remembered too,
    /// and shows up again in the other test that asks for the delegate.
    /// </summary>
    private static readonly Lazy<Func<ScriptDomain, int>> Register = new(() =>
    {
        string code = BindingGenerator.Generate("Generated.Test", "CalcBindings", BindingGenerator.MembersOf(typeof(Calc)));
        // The runtime's own assemblies come from the host's path list; the script runtime, the
        // test host types and the engine are appended because the generated code refers to them.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(ScriptDomain).Assembly.Location).Append(typeof(Calc).Assembly.Location).Append(typeof(Tidewell.Engine.Vector3).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("calc_bindings", [CSharpSyntaxTree.ParseText(code)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        // Diagnostics are joined with the generated source, so a failure can be read without
        // reproducing the generation.
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics) + "\n" + code);
        // Loading into the default context makes the stubs bind to the same Calc and ScriptDomain
        // types that the tests use; a second copy of those types would not match.
        var asm = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(image.ToArray()));
        return asm.GetType("Generated.Test.CalcBindings")!.GetMethod("Register")!.CreateDelegate<Func<ScriptDomain, int>>();
    });

    [Fact]
    public void StubsGiveTheSameResultsAsReflection()
    {
        var reflective = InteropModules.Load(Source).Run("Entry", "All");
        // Register returns the number of bindings it made, which must equal the number of members
        // offered, so a silently skipped member fails here.
        var bound = InteropModules.Load(Source, register: d => Assert.Equal(BindingGenerator.MembersOf(typeof(Calc)).Count(), Register.Value(d)));
        Assert.Equal(reflective, bound.Run("Entry", "All"));
        // Value goes from 5 to 8 by Bump and doubles to 16. Mix negates 1.5 + 2.25 + 10 to give
        // -13.75, and Worse turns Calm into Angry. The fixed text also catches both paths being
        // wrong in the same way.
        Assert.StartsWith("42 -13.75 #hero:Angry 16 (1.50, 2.50, 3.50) 6", (string)reflective!);
    }

    [Fact]
    public void TheGeneratorIsDeterministicAndSkipsWhatAStubCannotCall()
    {
        var members = BindingGenerator.MembersOf(typeof(Calc)).ToList();
        string code = BindingGenerator.Generate("N", "C", members);
        // Reversing the input must not change the text, so the generator's output cannot depend on
        // the order in which members are supplied.
        Assert.Equal(code, BindingGenerator.Generate("N", "C", Enumerable.Reverse(members)));
        Assert.DoesNotContain(".Invoke(", code);
        // Scorer is abstract, so its constructor cannot be called with new; a non-null result is
        // the reason for the refusal.
        Assert.NotNull(BindingGenerator.Unsupported(typeof(Scorer).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Public).First()));
        // Make is an open generic method, with no type argument for a stub to call it with.
        // Generate throws when given such a member instead of leaving it out.
        Assert.NotNull(BindingGenerator.Unsupported(typeof(Factory).GetMethod(nameof(Factory.Make))!));
        Assert.Throws<ArgumentException>(() => BindingGenerator.Generate("N", "C", [typeof(Factory).GetMethod(nameof(Factory.Make))!]));
    }

    [Fact]
    public void CallsWithPrimitiveArgumentsThroughStubsAllocateNothing()
    {
        var bound = InteropModules.Load(Source, register: d => Register.Value(d));
        var reflective = InteropModules.Load(Source);
        long Allocated(ScriptDomain d, int n)
        {
            // A first run takes one-time costs, such as preparing the method, out of the
            // measurement.
            d.Run("Entry", "Loop", 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Run("Entry", "Loop", n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long few = Allocated(bound, 10), many = Allocated(bound, 10_000);
        // The long run makes 9,990 more calls, so the limit is about one byte a call; even one
        // boxed int for each call would go far beyond it.
        Assert.True(many - few < 10_000, $"10000 bound calls allocated {many - few} bytes more than 10");
        // Without registered bindings a site called often gets a direct stub of its own: no allocation either.
        long unboundFew = Allocated(reflective, 10), unboundMany = Allocated(reflective, 10_000);
        Assert.True(unboundMany - unboundFew < 10_000, $"10000 unbound calls allocated {unboundMany - unboundFew} bytes more than 10");
    }

    private const string WalkSource = """
        using Tidewell.Engine;

        public static class Walk
        {
            public static string Run(int n)
            {
                var o = new SceneObject("walker");
                for (int i = 0; i < n; i++)
                {
                    var p = o.position;
                    o.position = new Vector3(p.x + 1f, p.y + 0.5f, p.z - (i & 3));
                }
                return o.position.x + " " + o.position.y + " " + o.position.z;
            }
        }
        """;

    /// <summary>
    /// Reading and writing position passes a Vector3 both ways through the stub. The native loop
    /// gives the expected text after 40 turns, and the allocation check follows on the same domain.
    /// </summary>
    [Fact]
    public void DirectStubsCarryInlineValuesWithoutAllocating()
    {
        var d = InteropModules.Load(WalkSource, register: domain => domain.RegisterValueTypeBinder(new Tidewell.Script.Engine.Vector3Binder()));
        string Run(int n) => (string)d.Run("Walk", "Run", n)!;
        var native = new Tidewell.Engine.SceneObject("walker");
        for (int i = 0; i < 40; i++)
        {
            var p = native.position;
            // The mask makes z fall by 0, 1, 2, 3 in turn, so the three components change
            // differently and a swapped or stale one would show.
            native.position = new Tidewell.Engine.Vector3(p.x + 1f, p.y + 0.5f, p.z - (i & 3));
        }
        Assert.Equal(native.position.x + " " + native.position.y + " " + native.position.z, Run(40));
        long Allocated(int n)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The result is thrown away: this run only warms up the path before the two measured ones.
        Allocated(20);
        long few = Allocated(10), many = Allocated(10_000);
        // The final string differs a little in length between the two runs; the limit leaves room
        // for that but not for a boxed vector in each turn.
        Assert.True(many - few < 10_000, $"10000 turns allocated {many - few} bytes more than 10");
    }
}
