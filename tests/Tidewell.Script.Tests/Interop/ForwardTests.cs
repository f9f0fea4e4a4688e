/*
 * Tests ScriptDomain.Forward, which runs an interpreted override for a host wrapper and returns
 * whether it did so. A false result means that the same member is already being forwarded for that
 * wrapper on that thread, so the caller should take the base path. Load publishes the domain,
 * script object and wrapper in ForwardFixture, through which the Nested hook forwards again while
 * it is still running. Seen and Count on the script object record which calls got through.
 */
namespace Tidewell.Script.Tests.Interop;

/// <summary>
/// What a wrapper's hooks go through (ScriptDomain.Forward): the hot-fix override's base call told apart per wrapper,
/// member and thread, the guard released after a failure, an argument passed as Invoke passes it, nothing allocated.
/// </summary>
public sealed class ForwardTests
{
    /// <summary>
    /// Count tells how often a hook ran and Seen which way each nested forward went, so a call that
    /// is wrongly blocked or let through changes at least one of them.
    /// </summary>
    private const string Source = """
        using Tidewell.Script.Tests.Interop;

        public class Hooks
        {
            public int Count;
            public string Seen = "";
            public void Tick() { Count++; }
            // Host code the override calls forwards again: member 1 is the one running (a base call), 2 is not.
            public void Nested()
            {
                Count++;
                Seen += (ForwardFixture.Again(1) ? "again;" : "base;") + (ForwardFixture.Again(2) ? "other;" : "none;");
                Seen += ForwardFixture.OnOtherThread(1) ? "thread;" : "blocked;";
            }
            public void Take(string s) { Seen += s + ";"; }
            public void Fail() { Count++; throw new System.InvalidOperationException("hook failed"); }
        }
        """;

    private static (ScriptDomain Domain, HotFixInstance Hooks, object Wrapper) Load()
    {
        var d = InteropModules.Load(Source);
        var hooks = d.GetType("Hooks")!.Instantiate();
        var wrapper = new object();
        // The fixture is static because the script reaches it without a reference to the test.
        // These fields must be set before Nested runs; xUnit runs the tests of one class one after
        // another, so they do not overwrite each other's values.
        ForwardFixture.Domain = d;
        ForwardFixture.Hooks = hooks;
        ForwardFixture.Wrapper = wrapper;
        return (d, hooks, wrapper);
    }

    private static ScriptMethod Hook(ScriptDomain d, string name, int parameters = 0) => d.GetType("Hooks")!.GetMethod(name, parameters)!;

    private static T Field<T>(HotFixInstance hooks, string name) => (T)hooks.GetFieldValue(name)!;

    [Fact]
    public void AForwardOfTheSameMemberOnTheSameWrapperAndThreadIsTheBaseCall()
    {
        var (d, hooks, wrapper) = Load();
        // Nested runs under member 1, so Again(1) returns false and takes the "base;" branch.
        Assert.True(d.Forward(Hook(d, "Nested"), hooks, wrapper, 1));
        // Again(2) ran Tick; the other thread's forward of member 1 is its own, not a base call.
        Assert.Equal("base;other;thread;", Field<string>(hooks, "Seen"));
        // Nested counts once, and the Tick calls for member 2 and on the other thread add two
        // more.
        Assert.Equal(3, Field<int>(hooks, "Count"));
        // Once the forward is over, the same member forwards again.
        Assert.True(d.Forward(Hook(d, "Tick"), hooks, wrapper, 1));
        // A new wrapper is used here, and the two Tick calls raise the count from 3 to 5.
        Assert.True(d.Forward(Hook(d, "Tick"), hooks, new object(), 1));
        Assert.Equal(5, Field<int>(hooks, "Count"));
    }

    [Fact]
    public void AFailingOverrideSurfacesAsFromInvokeAndReleasesTheGuard()
    {
        var (d, hooks, wrapper) = Load();
        var fail = Hook(d, "Fail");
        // The second round is the real check: a guard still held after the first failure would
        // make Forward return false without throwing, and Count would stay at 1.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ScriptException>(() => d.Forward(fail, hooks, wrapper, 3));
            Assert.IsType<InvalidOperationException>(e.InnerException);
        }
        Assert.Equal(2, Field<int>(hooks, "Count"));
        Assert.True(d.Forward(Hook(d, "Take", 1), hooks, wrapper, 4, "arg"));
        Assert.Equal("arg;", Field<string>(hooks, "Seen"));
        d.Unload();
        Assert.Throws<ScriptDomainUnloadedException>(() => d.Forward(Hook(d, "Tick"), hooks, wrapper, 3));
        // Being refused after unloading must not leave the member marked as forwarding either.
        Assert.False(BaseCallGuard.IsForwarding(wrapper, 3));
    }

    [Fact]
    public void AForwardOfAParameterlessHookAllocatesNothing()
    {
        var (d, hooks, wrapper) = Load();
        var tick = Hook(d, "Tick");
        // Returns the smallest of three measurements, so a stray allocation in one run does not
        // count against the hook.
        long Least(int calls)
        {
            long least = long.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < calls; i++) d.Forward(tick, hooks, wrapper, 0);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        Least(100);
        // Requiring equality for 10 and 10,000 calls means that no allocation may grow with the
        // count, while a constant cost of measuring cancels out.
        Assert.Equal(Least(10), Least(10_000));
    }
}

/// <summary>Host code that hot-fix hooks call back into: forwards on the wrapper the test set up.</summary>
public static class ForwardFixture
{
    public static ScriptDomain Domain = null!;
    public static HotFixInstance Hooks = null!;
    public static object Wrapper = null!;

    /// <summary>
    /// Forwards Tick rather than the running hook, so a forward that gets through adds to Count
    /// without recursing into Nested.
    /// </summary>
    public static bool Again(int member) => Domain.Forward(Domain.GetType("Hooks")!.GetMethod("Tick", 0)!, Hooks, Wrapper, member);

    public static bool OnOtherThread(int member)
    {
        // Join keeps the outer forward active on the first thread while the second one runs, and
        // makes the result visible before it is read.
        bool ran = false;
        var thread = new Thread(() => ran = Again(member));
        thread.Start();
        thread.Join();
        return ran;
    }
}
