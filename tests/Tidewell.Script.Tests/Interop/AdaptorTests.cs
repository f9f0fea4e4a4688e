/*
 * Checks that instances of interpreted classes work where host code expects a host base class or
 * interface. The tests compile the shared Source through InteropModules.Load, register the
 * adaptors they need in its callback and run a static entry method by name. The entry passes a
 * hot-fix object to HostRunner, whose calls return through the adaptor's wrapper to the
 * interpreted method. The remaining tests cover the refusal when no adaptor is registered and the
 * method lookups themselves.
 */
using Tidewell.Script.Tests.Interop.Host;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Hot-fix classes deriving from host classes and implementing host interfaces, reached from host code through wrappers.</summary>
public sealed class AdaptorTests
{
    /// <summary>
    /// ByRankDescending implements IComparer explicitly and inherits a public Compare(object,
    /// object), so a lookup by the plain name has to climb to ByRankBase.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using Tidewell.Script.Tests.Interop.Host;

        public class PlusOne : Scorer
        {
            public override int Score(int x) => x + 1;
            public int Self(int x) => Twice(x);
        }

        public class Item { public int Rank; public Item(int r) { Rank = r; } }
        public class ByRankBase { public int Compare(object a, object b) => ((Item)b).Rank - ((Item)a).Rank; }
        public class ByRankDescending : ByRankBase, IComparer<Item>
        {
            int IComparer<Item>.Compare(Item a, Item b) => Compare(a, b);
        }

        public static class Steps
        {
            public static string Log = "";
            public static IEnumerator<object> Walk()
            {
                try
                {
                    for (int i = 0; ; i++) yield return "s" + i;
                }
                finally { Log += "disposed"; }
            }
            public static System.Collections.IEnumerator Three() { yield return 1; yield return 2; yield return 3; }
            public static string Run() => HostRunner.Take(Walk(), 2) + ":" + Log + ":" + HostRunner.CountPlain(Three());
        }

        public static class Entry
        {
            public static int ThroughHost(int x) => HostRunner.Use(new PlusOne(), x);
            public static int ThroughSelf(int x) => new PlusOne().Self(x);
            public static string Sorted()
            {
                var items = new List<object> { new Item(2), new Item(5), new Item(1) };
                var sorted = HostRunner.SortWith(items, (IComparer<object>)(object)new ByRankDescending());
                var ranks = new List<string>();
                foreach (Item i in sorted) ranks.Add(i.Rank.ToString());
                return string.Join(",", ranks);
            }
        }
        """;

    [Fact]
    public void HotFixIteratorsReachHostCodeAsEnumeratorsAndDisposables()
    {
        var d = InteropModules.Load(Source, register: d => d.RegisterAdaptor(new EnumeratorAdaptor()));
        // Walk never ends by itself: Take stops after two items and disposes it, which runs the
        // finally block. Operands are evaluated left to right, so Log already holds "disposed"
        // when Run reads it, and Three supplies the final 3.
        Assert.Equal("s0,s1:disposed:3", d.Run("Steps", "Run"));
    }

    private static ScriptDomain Load() => InteropModules.Load(Source, register: d =>
    {
        d.RegisterAdaptor(new ScorerAdaptor());
        d.RegisterAdaptor(new ComparerAdaptor());
    });

    [Fact]
    public void AHotFixSubclassOfAHostClassIsCalledBackThroughItsWrapper()
    {
        var d = Load();
        // The host's Twice(3) calls Score(3) on the wrapper, the override returns 4, and doubling
        // gives 8.
        Assert.Equal(8, d.Run("Entry", "ThroughHost", 3));
        // Here the call starts in hot-fix code: Self calls the inherited host method, which must
        // still come back to the override.
        Assert.Equal(8, d.Run("Entry", "ThroughSelf", 3));
    }

    /// <summary>
    /// Compare returns b's rank minus a's, so ranks 2, 5 and 1 come out highest first.
    /// </summary>
    [Fact]
    public void HostSortingUsesAHotFixComparerFoundInItsBaseClass()
        => Assert.Equal("5,2,1", Load().Run("Entry", "Sorted"));

    [Fact]
    public void WithoutAnAdaptorOverridingAHostClassIsRefusedNamingTheAdaptorToRegister()
    {
        var d = InteropModules.Load(Source);
        var e = Assert.Throws<ScriptException>(() => d.Run("Entry", "ThroughHost", 3));
        // The message has to name both the overridden member and the full host type, because that
        // tells the reader which adaptor to register.
        Assert.Contains("overrides Score", e.Message);
        Assert.Contains("register a cross-binding adaptor for Tidewell.Script.Tests.Interop.Host.Scorer", e.Message);
    }

    [Fact]
    public void LookupsTellDeclaredFromInheritedAndInterpretedFromHost()
    {
        var d = Load();
        var derived = d.GetType("ByRankDescending")!;
        // The explicit interface implementation is not found under the plain name, so a search
        // limited to declared methods gives null while the inherited search succeeds.
        Assert.Null(derived.GetMethod("Compare", 2, declaredOnly: true));
        Assert.True(derived.GetMethod("Compare", 2)!.IsInterpreted);
        var toString = d.TypeOf(typeof(object)).GetMethod("ToString", 0)!;
        // Neither hot-fix class overrides ToString, so the virtual lookup ends at the host's own
        // method.
        Assert.False(derived.GetVirtualMethod(toString)!.IsInterpreted);
        Assert.True(d.GetType("PlusOne")!.FindImplementation(typeof(Scorer).GetMethod("Score")!)!.IsInterpreted);
    }
}
