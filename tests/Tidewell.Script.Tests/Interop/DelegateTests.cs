/*
 * Covers interpreted lambdas and methods that host code receives as real delegates. A domain
 * either runs in open mode or has its signatures registered through DelegateManager, and the same
 * entries must give the same results both ways. With neither, a conversion needed by host code
 * fails with a message naming the missing registration, while delegates used purely inside the
 * domain still work. The other tests look at the convertor alone, and at the direct calls,
 * allocation and exceptions of delegates returned to the host.
 */
using Tidewell.Script.Tests.Interop.Host;

namespace Tidewell.Script.Tests.Interop;

/// <summary>Hot-fix methods handed to host code as delegates: registered signatures and convertors, open mode, identity, multicast.</summary>
public sealed class DelegateTests
{
    /// <summary>
    /// The entries pass delegates to List, LINQ, Notifier and string.Create, so between them they
    /// need Comparison, Func, Action, Predicate and span signatures.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        using Tidewell.Script.Tests.Interop.Host;

        public class Hero
        {
            public string Name;
            public int Level;
            public Hero(string name, int level) { Name = name; Level = level; }
        }

        public static class Entry
        {
            public static string SortInts()
            {
                var list = new List<int> { 5, 1, 4, 2 };
                list.Sort((a, b) => b - a);
                return string.Join(",", list);
            }

            public static string OrderAndGroup()
            {
                var heroes = new List<Hero> { new Hero("cy", 2), new Hero("al", 3), new Hero("bo", 2) };
                var ordered = heroes.OrderBy(h => h.Level).ThenBy(h => h.Name).Select(h => h.Name);
                var groups = heroes.GroupBy(h => h.Level).Select(g => g.Key + ":" + g.Count());
                return string.Join(",", ordered) + "|" + string.Join(",", groups);
            }

            public static int CheapLoot(List<Loot> loot) => loot.FindAll(l => l.Value < 10).Count;

            static int hits;
            static void OnA(int v) { hits += v; }
            static void OnB(int v) { hits += 10 * v; }

            public static string Events()
            {
                hits = 0;
                var n = new Notifier();
                n.Handler += OnA;
                n.Handler += OnB;
                n.Raise(1);
                n.Handler -= OnA;
                n.Raise(1);
                n.Changed += OnA;
                n.Changed += OnA;
                n.Changed -= OnA;
                n.RaiseEvent(2);
                Action<int> mine = OnB;
                n.Handler = mine;
                bool same = n.Handler == mine && ReferenceEquals(n.Stored(), mine);
                return hits + ":" + same;
            }

            public static Func<int, int> Doubler() => x => x * 2;
            public static Func<string, Hero> Maker() => n => new Hero(n, n.Length);
            public static Action<int> Thrower() => x => throw new InvalidOperationException("no " + x);

            static bool IsEven(int v) => v % 2 == 0;

            public static string Converted()
            {
                var n = new Notifier();
                n.Filter += IsEven;
                n.Filter -= IsEven;
                bool removed = n.Filter == null;
                n.Filter += IsEven;
                return removed + ":" + n.CountMatching(1, 2, 4, 7) + ":" + (n.Filter == (Predicate<int>)IsEven);
            }

            public static string Created() => string.Create(3, 'k', (span, c) => { for (int i = 0; i < span.Length; i++) span[i] = (char)(c + i); });

            public static int InsideOnly()
            {
                Func<int, int> twice = x => x * 2;
                Comparison<int> cmp = (a, b) => a - b;
                return twice(20) + cmp(3, 1);
            }
        }
        """;

    /// <summary>
    /// The list matches what the Source entries need. Leaving one out makes the registered mode
    /// fail while the open mode still passes.
    /// </summary>
    private static void RegisterAll(ScriptDomain d)
    {
        var m = d.DelegateManager;
        // SortInts needs two steps: the Func shape describes how the lambda is called, and the
        // convertor turns that Func into the Comparison that List.Sort takes.
        m.RegisterFunction<int, int, int>();
        m.RegisterConvertor<Comparison<int>>();
        // Hero has no host type of its own, so its instances appear in signatures as
        // HotFixInstance. These two serve the Level and Name selectors in OrderAndGroup.
        m.RegisterFunction<HotFixInstance, int>();
        m.RegisterFunction<HotFixInstance, string>();
        // The second Select receives groups rather than heroes, so the grouping type itself is the
        // parameter.
        m.RegisterFunction<IGrouping<int, HotFixInstance>, string>();
        m.RegisterFunction<Loot, bool>();
        // This convertor is written out by hand, whereas the ones for Comparison<int> and
        // Predicate<int> use the overload without an argument; both forms are exercised.
        m.RegisterConvertor<Predicate<Loot>>(act => new Predicate<Loot>(x => ((Func<Loot, bool>)act)(x)));
        m.RegisterAction<int>();
        m.RegisterFunction<int, bool>();
        m.RegisterConvertor<Predicate<int>>();
        // A span cannot be boxed or stored as an object, so string.Create's callback has a
        // registration of its own instead of a Func or Action shape.
        m.RegisterSpanDelegate<System.Buffers.SpanAction<char, char>>();
    }

    /// <summary>
    /// The text serves as a readable label for the test case; the flag decides the setup.
    /// </summary>
    public static TheoryData<string, bool> Modes => new() { { "open", true }, { "registered", false } };

    [Theory]
    [MemberData(nameof(Modes))]
    public void HostCodeRunsHotFixCallbacks(string mode, bool open)
    {
        _ = mode;
        var d = InteropModules.Load(Source, open, open ? null : RegisterAll);
        // The lambda returns b - a, which sorts in descending order.
        Assert.Equal("5,4,2,1", d.Run("Entry", "SortInts"));
        // Level 2 sorts before 3 and names break the tie, giving bo, cy, al. GroupBy keeps the
        // order of first appearance, so level 2, from "cy", leads.
        Assert.Equal("bo,cy,al|2:2,3:1", d.Run("Entry", "OrderAndGroup"));
        // Values 3 and 9 are below 10 and 30 is not, so two items remain.
        Assert.Equal(2, d.Run("Entry", "CheapLoot", new List<Loot> { new("a", 3), new("b", 30), new("c", 9) }));
        // Both handlers add 1 + 10, OnB alone adds 10, and the one OnA left on Changed adds 2: 23
        // in all. Removal works only if converting the same method twice gives equal delegates,
        // and True shows that the stored delegate keeps its identity.
        Assert.Equal("23:True", d.Run("Entry", "Events"));
        // Removing IsEven must leave a null Filter. After it is added again, 2 and 4 match, and a
        // fresh conversion of IsEven still compares equal.
        Assert.Equal("True:2:True", d.Run("Entry", "Converted"));
        // The callback fills three characters counting up from 'k'.
        Assert.Equal("klm", d.Run("Entry", "Created"));
    }

    /// <summary>
    /// Each case gives the entry to run, the signature expected in the message and the registration
    /// call that the message should suggest.
    /// </summary>
    [Theory]
    [InlineData("SortInts", "(int, int) → int", "RegisterConvertor<System.Comparison<int>>")]
    [InlineData("OrderAndGroup", "(object) → int", "RegisterFunction<object, int>()")]
    [InlineData("Events", "(int)", "RegisterAction<int>()")]
    [InlineData("Created", "span parameters", "RegisterSpanDelegate<System.Buffers.SpanAction<char, char>>()")]
    public void AMissingRegistrationNamesWhatToRegister(string entry, string signature, string call)
    {
        var d = InteropModules.Load(Source);
        var e = Assert.Throws<ScriptException>(() => d.Run("Entry", entry));
        // The registration error is raised during script execution, so it arrives as the inner
        // exception of the ScriptException.
        var inner = Assert.IsType<DelegateRegistrationException>(e.InnerException);
        Assert.Contains(signature, inner.Message);
        Assert.Contains(call, inner.Message);
    }

    /// <summary>
    /// twice(20) gives 40 and cmp(3, 1) gives 2. Neither delegate leaves interpreted code, so no
    /// host delegate type has to be produced.
    /// </summary>
    [Fact]
    public void DelegatesThatStayInsideTheDomainNeedNoRegistration()
        => Assert.Equal(42, InteropModules.Load(Source).Run("Entry", "InsideOnly"));

    [Fact]
    public void AConvertorChecksTheGenericTypeAtInvocationNotAtConversion()
    {
        var convert = DelegateConvertor.For<Predicate<int>>();
        // The convertor for a delegate type is reused, not built anew for each request.
        Assert.Same(convert, DelegateConvertor.For<Predicate<int>>());
        var good = (Predicate<int>)convert(new Func<int, bool>(x => x > 2));
        Assert.True(good(3));
        // Converting a Func with the wrong parameter type succeeds; the cast inside runs on the
        // first call, and that is where the exception appears.
        var wrong = (Predicate<int>)convert(new Func<string, bool>(s => s.Length > 0));
        Assert.Throws<InvalidCastException>(() => wrong(1));
    }

    [Fact]
    public void HostCodeCallsHotFixDelegatesWithoutArgumentArrays()
    {
        var d = InteropModules.Load(Source, open: true);
        var twice = (Func<int, int>)d.Run("Entry", "Doubler")!;
        Assert.Equal(42, twice(21));
        int sum = 0;
        // These calls warm up the delegate before measuring. Their results count in sum, so the
        // total checked below covers both loops.
        for (int i = 0; i < 5000; i++) sum += twice(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) sum += twice(i);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Less than a byte a call: what the runtime itself may allocate now and then is no per-call box.
        Assert.True(spent < 10_000, $"10000 primitive callbacks allocated {spent} bytes");
        // Doubling the sums of 0 to 4999 and 0 to 9999 gives 124,985,000, which fits in an int.
        Assert.Equal(2 * (4999 * 5000 / 2 + 9999 * 10000 / 2), sum);
        // The script declares Func<string, Hero>, but the host has no Hero type and receives the
        // result as object.
        var make = (Func<string, object>)d.Run("Entry", "Maker")!;
        Assert.Equal("Hero", Assert.IsType<HotFixInstance>(make("ann")).Type.FullName);
        var fail = (Action<int>)d.Run("Entry", "Thrower")!;
        var e = Assert.Throws<ScriptException>(() => fail(3));
        Assert.Contains("no 3", e.Message);
        // A delegate must still work after another callback in the same domain has thrown.
        Assert.Equal(8, twice(4));
    }
}
