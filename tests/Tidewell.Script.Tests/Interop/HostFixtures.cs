/*
 * Supplies the host side of the interop tests: classes that scripts derive from, call or hand
 * delegates to, and the adaptors that wrap script objects. HostRunner and Notifier call back into
 * whatever they receive, which brings control from host code into the interpreter. An adaptor
 * creates a wrapper that has the host type, looks up the interpreted method once when constructed,
 * and passes later calls to ScriptDomain.Invoke. Calc and Factory are plain targets with results
 * that are easy to predict.
 */
namespace Tidewell.Script.Tests.Interop.Host;

/// <summary>A host record that hot-fix predicates look at.</summary>
public sealed record Loot(string Name, int Value);

/// <summary>Host code that keeps and calls delegates set from hot-fix code.</summary>
public sealed class Notifier
{
    /// <summary>
    /// A public field can be read, compared and replaced from outside, while the Changed event
    /// below allows outside code just to add and remove handlers.
    /// </summary>
    public Action<int>? Handler;

    public event Action<int>? Changed;

    public Predicate<int>? Filter;

    public Action<int>? Stored() => Handler;

    /// <summary>
    /// With no Filter set the predicate counts as false, so the result is 0 instead of a failure.
    /// </summary>
    public int CountMatching(params int[] values) => values.Count(v => Filter?.Invoke(v) ?? false);

    public void Raise(int v) => Handler?.Invoke(v);

    public void RaiseEvent(int v) => Changed?.Invoke(v);
}

/// <summary>A host base class hot-fix classes derive from through <see cref="ScorerAdaptor"/>.</summary>
public abstract class Scorer
{
    public abstract int Score(int x);

    /// <summary>
    /// Calls the abstract Score on this object, so for a wrapper the call leads back to the
    /// script's override.
    /// </summary>
    public int Twice(int x) => 2 * Score(x);
}

public static class HostRunner
{
    public static int Use(Scorer scorer, int x) => scorer.Twice(x);

    /// <summary>Takes the first <paramref name="count"/> items, then disposes the enumerator early.</summary>
    public static string Take(IEnumerator<object> items, int count)
    {
        // The count is tested before MoveNext, so an endless iterator is advanced exactly count
        // times and no further. A null item is written as "null".
        var seen = new List<string>();
        while (seen.Count < count && items.MoveNext()) seen.Add(items.Current?.ToString() ?? "null");
        ((IDisposable)items).Dispose();
        return string.Join(",", seen);
    }

    public static int CountPlain(System.Collections.IEnumerator items)
    {
        // Counts by MoveNext alone: Current is not read and the enumerator is not disposed.
        int n = 0;
        while (items.MoveNext()) n++;
        return n;
    }

    public static List<object> SortWith(List<object> items, IComparer<object> comparer)
    {
        // Sorts in place, so the returned list is the one that was passed in, and the caller sees
        // it reordered as well.
        items.Sort(comparer);
        return items;
    }
}

/// <summary>A test's own cross-binding adaptor: its wrapper derives from the host base and forwards Score.</summary>
public sealed class ScorerAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(Scorer);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(ScriptDomain domain, HotFixInstance instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, HotFixInstance instance) : Scorer, IHotFixLinked
    {
        /// <summary>
        /// Looked up from the host's method rather than by name alone, and kept for the life of the
        /// wrapper so that Score does not search on every call.
        /// </summary>
        private readonly ScriptMethod? score = instance.Type.FindImplementation(typeof(Scorer).GetMethod(nameof(Score))!);
        public HotFixInstance Instance => instance;
        /// <summary>
        /// The argument and the result travel as objects, so the int is boxed on the way in and
        /// unboxed on the way out.
        /// </summary>
        public override int Score(int x) => (int)domain.Invoke(score!, instance, x)!;
    }
}

/// <summary>Hot-fix comparers over hot-fix instances.</summary>
public sealed class ComparerAdaptor : HostTypeAdaptor
{
    public override Type BaseHostType => typeof(IComparer<HotFixInstance>);
    public override Type AdaptorType => typeof(ComparerAdaptor);
    public override object CreateInstance(ScriptDomain domain, HotFixInstance instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, HotFixInstance instance) : IComparer<object>, IHotFixLinked
    {
        /// <summary>
        /// Found by name and parameter count, inherited methods included. For ByRankDescending this
        /// gives ByRankBase.Compare, which takes two objects.
        /// </summary>
        private readonly ScriptMethod? compare = instance.Type.GetMethod("Compare", 2);
        public HotFixInstance Instance => instance;
        public int Compare(object? x, object? y) => (int)domain.Invoke(compare!, instance, x, y)!;
    }
}

/// <summary>Host generic and plain methods that redirections replace.</summary>
public static class Factory
{
    /// <summary>
    /// The type argument is known only at the call, which is why the binding generator refuses this
    /// method.
    /// </summary>
    public static T Make<T>() where T : new() => new T();

    public static int Twice(int x) => 2 * x;

    public static int Checked(int x) => x;
}

/// <summary>
/// The values start at 1 and leave a gap, so a number mistaken for a position, or a default of 0,
/// would not print as a valid name.
/// </summary>
public enum Mood { Calm = 1, Angry = 7 }

/// <summary>Host members that generated bindings call directly.</summary>
public sealed class Calc
{
    public Calc(int start) => Value = start;

    public int Value { get; set; }

    /// <summary>
    /// Returns the new value: from 5, Bump(3) stores and returns 8.
    /// </summary>
    public int Bump(int by) => Value += by;

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// Takes four different primitive types, so an argument passed with the wrong type or in the
    /// wrong place changes the sum or its sign.
    /// </summary>
    public static double Mix(float f, double d, long l, bool neg) => (neg ? -1 : 1) * (f + d + l);

    public static string Label(string name, Mood mood, char tag) => $"{tag}{name}:{mood}";

    public static Mood Worse(Mood m) => m == Mood.Calm ? Mood.Angry : m;

    /// <summary>
    /// Takes and returns a struct, so a vector crosses the call in both directions: (1, 2, 3)
    /// shifted by 0.5 gives (1.5, 2.5, 3.5).
    /// </summary>
    public static Tidewell.Engine.Vector3 Shift(Tidewell.Engine.Vector3 v, float by) => new(v.x + by, v.y + by, v.z + by);

    public static int Sum(int[] values) => values.Sum();
}
