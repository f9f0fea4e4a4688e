/*
 * Checks MonoStaticMethod, which resolves a static host method by type and name and runs it with
 * arguments kept in slots between calls. The methods of Targets record what they receive in the
 * static Received list, which the tests compare with the expected calls. That list outlives a test
 * instance, so it is cleared both before and after each test.
 */
using System.Reflection;

namespace Tidewell.Shell.Tests.App;

public sealed class MonoStaticMethodTests : IDisposable
{
    public MonoStaticMethodTests() => Targets.Received.Clear();
    public void Dispose() => Targets.Received.Clear();

    public static class Targets
    {
        /// <summary>
        /// The recording methods add a new array per call, so a later change to the handle's slots
        /// can't alter what was recorded earlier.
        /// </summary>
        public static readonly List<object?[]> Received = new();

        public static void None() => Received.Add([]);
        public static void One(object? a) => Received.Add([a]);
        public static void Two(object? a, object? b) => Received.Add([a, b]);
        public static void Three(object? a, object? b, object? c) => Received.Add([a, b, c]);
        public static void Fails() => throw new FormatException("from the target");

        /// <summary>
        /// Two overloads of one name, there only to make a lookup by name alone ambiguous; neither
        /// is run.
        /// </summary>
        public static void Twice() { }
        public static void Twice(int a) { }

    }

    [Fact]
    public void SlotsThatACallDoesNotWriteKeepTheirEarlierValue()
    {
        var handle = new MonoStaticMethod(typeof(Targets), nameof(Targets.Two));

        handle.Run("x", "y");
        handle.Run("a");
        handle.Run();

        Assert.Equal([["x", "y"], ["a", "y"], ["a", "y"]], Targets.Received);
    }

    [Fact]
    public void EveryArgumentCountFillsItsSlotsInOrder()
    {
        var three = new MonoStaticMethod(typeof(Targets), nameof(Targets.Three));

        three.Run(1, 2, 3);
        // Fills the first two slots and leaves 3 from the previous call in the third, so the
        // target receives 4, 5, 3.
        three.Run(4, 5);
        new MonoStaticMethod(typeof(Targets), nameof(Targets.None)).Run();

        Assert.Equal([[1, 2, 3], [4, 5, 3], []], Targets.Received);
    }

    [Fact]
    public void MoreArgumentsThanParametersAreRefusedBeforeAnythingChangesOrRuns()
    {
        var none = new MonoStaticMethod(typeof(Targets), nameof(Targets.None));
        var one = new MonoStaticMethod(typeof(Targets), nameof(Targets.One));
        one.Run("kept");

        Assert.Throws<IndexOutOfRangeException>(() => none.Run("a"));
        Assert.Throws<IndexOutOfRangeException>(() => one.Run("a", "b"));
        Assert.Throws<IndexOutOfRangeException>(() => one.Run("a", "b", "c"));
        // Running with no arguments exposes the stored slot: "kept" again means that the refused
        // calls wrote neither "a" nor anything else into it.
        one.Run();

        Assert.Equal([["kept"], ["kept"]], Targets.Received);
    }

    [Fact]
    public void TheTargetsOwnExceptionReachesTheCaller()
    {
        var handle = new MonoStaticMethod(typeof(Targets), nameof(Targets.Fails));
        // Assert.Throws demands the exact type, so a FormatException wrapped in a
        // TargetInvocationException, as plain reflection would deliver it, fails here.
        Assert.Equal("from the target", Assert.Throws<FormatException>(handle.Run).Message);
    }

    [Fact]
    public void AMissingAmbiguousOrInstanceMethodFailsAtResolution()
    {
        Assert.Throws<MissingMethodException>(() => new MonoStaticMethod(typeof(Targets), "NoSuchMethod"));
        Assert.Throws<MissingMethodException>(() => new MonoStaticMethod(typeof(Targets), "one")); // names match case-sensitively
        Assert.Throws<AmbiguousMatchException>(() => new MonoStaticMethod(typeof(Targets), nameof(Targets.Twice)));
        // GetHashCode is found but needs an instance, so it is refused when the handle is built
        // and not at the first Run.
        Assert.Throws<ArgumentException>(() => new MonoStaticMethod(typeof(object), nameof(GetHashCode)));
    }
}
