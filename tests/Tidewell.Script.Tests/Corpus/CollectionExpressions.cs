/*
 * Builds collections from collection expressions for many target types, then makes library calls
 * that take params arguments or may bind to spans. Each Corpus method sets up its own data and
 * folds what it observes into one string, so a wrong element, count or order shows as different
 * text. The methods share no state and can run in any order. Card is an element class declared
 * beside them, and its ToString lets string.Join print names.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading.Tasks;

public class Card
{
    public string Name;
    public Card(string name) { Name = name; }
    public override string ToString() => Name;
}

public static class Corpus
{
    public static string ListTarget()
    {
        int a = 4;
        List<int> xs = [1, 2, 3, a];
        xs.Add(5);
        List<string> names = ["x", "y"];
        List<Card> cards = [new Card("ace"), new Card("king")];
        List<int> empty = [];
        // Gives 1,2,3,4,5|x,y|ace,king|0; the 5 shows that a list made from an expression can
        // still grow.
        return string.Join(",", xs) + "|" + string.Join(",", names) + "|" + string.Join(",", cards) + "|" + empty.Count;
    }

    public static string ArrayTargets()
    {
        int[] a = [1, 2, 3];
        int n = 7;
        int[] b = [n, n + 1];
        string[] s = ["p", "q"];
        Card[] c = [new Card("queen")];
        return $"{a.Sum()} {b[1]} {s[1]} {c[0]} {a.Length + b.Length + s.Length + c.Length}";
    }

    public static string Spreads()
    {
        int[] xs = { 1, 2, 3 };
        List<int> ys = [10, 20];
        int[] all = [.. xs, 4, .. ys];
        List<int> list = [0, .. xs];
        IEnumerable<int> lazy = xs.Where(x => x > 1);
        // A Where query does not know its length in advance, so the array can be sized only by
        // enumerating it; the result is 2,3,99.
        int[] fromLazy = [.. lazy, 99];
        ReadOnlySpan<int> span = [.. xs, .. xs];
        return string.Join(",", all) + "|" + string.Join(",", list) + "|" + string.Join(",", fromLazy) + "|" + span.Length;
    }

    public static string InterfaceTargets()
    {
        int k = 3;
        IEnumerable<int> e = [1, 2, k];
        IReadOnlyList<int> r = [4, 5];
        IReadOnlyCollection<string> rc = ["a"];
        IList<int> l = [6, 7];
        ICollection<int> c = [8];
        IEnumerable<int> one = [k];
        IEnumerable<int> none = [];
        IReadOnlyList<int> spread = [.. r, k];
        // An IList<int> target yields a mutable list, so this Add succeeds and l prints as 6,7,9.
        l.Add(9);
        return $"{e.Sum()} {r[1]} {r.Count} {rc.First()} {string.Join(",", l)} {c.Count} {one.Single()} {none.Count()} {string.Join(",", spread)} {r.Contains(5)} {string.Join(",", r.Select(x => x * 2))}";
    }

    public static string ReadOnlyListBehaviour()
    {
        IReadOnlyList<int> r = [1, 2, 3];
        var asList = (IList<int>)r;
        string result = asList.IsReadOnly + " " + asList.IndexOf(2);
        // The object behind a read-only target can be cast to IList<int> but refuses changes. The
        // refusal is recorded and Count stays 3, giving True 1 refused 1,2,3 3.
        try { asList.Add(4); } catch (NotSupportedException) { result += " refused"; }
        var copy = new int[3];
        ((ICollection<int>)r).CopyTo(copy, 0);
        return result + " " + string.Join(",", copy) + " " + r.Count;
    }

    public static string ArrayContainsBindsToSpans()
    {
        int[] a = { 3, 1, 4, 1, 5 };
        string[] s = { "x", "y" };
        char[] c = { 'a', 'b' };
        // Contains on an array may bind to a span method or to LINQ, depending on the language
        // version; both must answer True False True True here.
        return $"{a.Contains(4)} {a.Contains(9)} {s.Contains("y")} {c.Contains('b')} {Array.IndexOf(a, 5)}";
    }

    public static string WhenAllOfTwo()
    {
        var t1 = Task.FromResult(1);
        var t2 = Task.FromResult(2);
        Task.WhenAll(t1, t2).Wait();
        var both = Task.WhenAll(t1, t2).Result;
        var any = Task.WhenAny(t1, t2).Result;
        // WhenAny may return either finished task, so the test accepts both; the sum is 1 + 2 = 3.
        return both.Sum() + " " + Task.WhenAll(Task.CompletedTask, Task.CompletedTask).IsCompleted + " " + (any == t1 || any == t2);
    }

    public static string AppendJoin()
    {
        var sb = new StringBuilder();
        sb.AppendJoin(", ", 1, 2, 3).Append('|').AppendJoin('-', "a", "b").Append('|').AppendJoin("/", new[] { "p", "q" });
        return sb.ToString();
    }

    public static string ParamsCallsOnHost()
    {
        var set = new HashSet<int> { 1 };
        string max = Math.Max(1, 2) + " " + string.Concat("a", "b", "c", "d", "e", "f");
        var joined = string.Join('+', 1, 2, 3, 4);
        var formatted = string.Format("{0}{1}{2}{3}{4}", 1, 2, 3, 4, 5);
        // Path.Join inserts the platform's directory separator, so this part of the result differs
        // between Windows and Unix.
        var path = System.IO.Path.Join("a", "b", "c", "d");
        return max + " " + joined + " " + formatted + " " + path + " " + set.Count;
    }

    public static string CollectionOfModuleTypes()
    {
        var a = new Card("a");
        List<Card> list = [a, new Card("b")];
        IEnumerable<Card> seq = [a];
        Card[] arr = [.. list, a];
        ReadOnlySpan<Card> span = [a, a];
        return string.Join(",", list) + "|" + seq.Count() + "|" + arr.Length + "|" + span[1].Name;
    }

    public static string ImmutableTarget()
    {
        ImmutableArray<int> ia = [1, 2, 3];
        ImmutableList<string> il = ["a", "b"];
        return ia.Length + " " + il.Count + " " + il[1];
    }

    public static string DictionaryAndHashSet()
    {
        // The second "a" is dropped as a duplicate, so Count is 2.
        HashSet<string> set = ["a", "b", "a"];
        var dict = new Dictionary<string, int> { ["x"] = 1 };
        // As a constructor argument the expression selects the IEnumerable<int> overload, not the
        // int capacity one, so the stack holds two items.
        Stack<int> stack = new([1, 2]);
        return set.Count + " " + dict["x"] + " " + stack.Count;
    }
}
