/*
 * Script-defined types, lambdas, comparers and an iterator are handed to .NET collections and
 * LINQ, so the library calls back into the code declared here. Make supplies most of the comparer
 * and iterator cases with scores whose points repeat, which brings out ties and duplicates. The
 * other methods fill their own collections and fold every result into one string. No static state
 * is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Score { public string Name; public int Points; public override string ToString() => Name + "=" + Points; }

public class ByPointsDescending : IComparer<Score>
{
    /// <summary>
    /// The subtraction gives the right sign only while the difference fits an int; the points here
    /// run from 0 to 2.
    /// </summary>
    public int Compare(Score a, Score b) => b.Points - a.Points;
}

public class NameEquality : IEqualityComparer<Score>
{
    public bool Equals(Score a, Score b) => a.Name == b.Name;
    /// <summary>
    /// Equal names have equal lengths, so this agrees with Equals; different names of one length
    /// merely share a bucket.
    /// </summary>
    public int GetHashCode(Score s) => s.Name.Length;
}

public static class Corpus
{
    /// <summary>
    /// Nothing is built until the caller enumerates, and each call starts afresh; the points run 0,
    /// 2, 1, 0, 2, 1.
    /// </summary>
    static IEnumerable<Score> Make(int n)
    {
        for (int i = 0; i < n; i++) yield return new Score { Name = "m" + i, Points = i * 5 % 3 };
    }

    /// <summary>
    /// OrderBy is stable, so equal points keep their iterator order and the names come out as m2,
    /// m5, m1, m4.
    /// </summary>
    public static string LinqOverHotFixIterator()
        => string.Join(",", Make(6).Where(s => s.Points > 0).OrderBy(s => s.Points).Select(s => s.Name)) + " " + Make(4).Count() + " " + string.Join("|", Make(2));

    public static string ExceptionsThroughHostCallbacks()
    {
        var r = "";
        var list = new List<int> { 1, 2, 3 };
        // ToList is what runs the lambda; without it the query stays unread and the throw at 3
        // never happens.
        try { list.Where(x => x < 3 ? true : throw new InvalidOperationException("at " + x)).ToList(); }
        catch (InvalidOperationException e) { r += e.Message; }
        // The throw at 2 runs its finally, then passes through ForEach and stops the loop, so 3 is
        // not visited and ";f1;f2;caught" is added.
        try { list.ForEach(x => { try { if (x == 2) throw new ArgumentException(); } finally { r += ";f" + x; } }); }
        catch (ArgumentException) { r += ";caught"; }
        return r;
    }

    public static string HotFixComparers()
    {
        var l = new List<Score>(Make(5));
        l.Sort(new ByPointsDescending());
        var set = new HashSet<Score>(new NameEquality()) { new Score { Name = "a" }, new Score { Name = "a" }, new Score { Name = "bb" } };
        // Here a comparison of 0 means a duplicate, so one of the two zero-point scores is dropped
        // and three remain; Min is the highest score because the order is reversed.
        var sorted = new SortedSet<Score>(Make(4), new ByPointsDescending());
        return string.Join(",", l) + " " + set.Count + " " + sorted.Count + " " + sorted.Min;
    }

    public static string Lists()
    {
        var l = new List<Score>();
        for (int i = 0; i < 5; i++) l.Add(new Score { Name = "p" + i, Points = (i * 7) % 5 });
        l.Sort((a, b) => a.Points.CompareTo(b.Points));
        // Sorted by points the list is p0, p3, p1, p4, p2, so removing the head leaves p3 at index
        // 0.
        l.RemoveAt(0);
        var idx = l.FindIndex(s => s.Name == "p3");
        return string.Join(",", l) + " " + idx + " " + l.Count + " " + l.Contains(l[1]);
    }

    public static string Dictionaries()
    {
        var d = new Dictionary<string, Score>();
        d["a"] = new Score { Name = "a", Points = 1 };
        d.Add("b", new Score { Name = "b", Points = 2 });
        var got = d.TryGetValue("b", out var s);
        var miss = d.TryGetValue("z", out var none);
        var keys = string.Join("", d.Keys);
        int total = 0;
        foreach (var kv in d) total += kv.Value.Points;
        // Score overrides no equality, so the lookup works only because it passes the same object,
        // not one with equal fields.
        var byScore = new Dictionary<Score, int> { [d["a"]] = 10 };
        return $"{got}{s} {miss}{none == null} {keys} {total} {byScore[d["a"]]} {d.ContainsKey("a")}";
    }

    public static string Linq()
    {
        var scores = new List<Score>();
        for (int i = 0; i < 8; i++) scores.Add(new Score { Name = "s" + i, Points = i * 3 % 7 });
        var top = scores.Where(s => s.Points > 2).OrderByDescending(s => s.Points).Select(s => s.Name).ToList();
        var sum = scores.Sum(s => s.Points);
        var any = scores.Any(s => s.Points == 6);
        var first = scores.First(s => s.Points == 0);
        // Groups appear in the order their key is first met: 0 with five scores, then 1 with
        // three.
        var grouped = scores.GroupBy(s => s.Points % 2).Select(g => g.Key + ":" + g.Count());
        var nums = Enumerable.Range(1, 5).Select(x => x * x).Where(x => x % 2 == 1).ToArray();
        return $"{string.Join(",", top)} {sum} {any} {first} {string.Join(",", grouped)} {string.Join(",", nums)} {scores.Max(s => s.Points)}";
    }

    public static string MathAndBuilder()
    {
        var sb = new StringBuilder();
        sb.Append(Math.Max(3, 9)).Append(' ').Append(Math.Abs(-2.5)).Append(' ').Append(Math.Floor(2.7)).Append(' ').Append(Math.Pow(2, 10));
        // Math.Round takes a midpoint to the even neighbour by default, so 2.5 gives 2.
        sb.Append(' ').Append(Math.Clamp(15, 0, 10)).Append(' ').Append(Math.Round(2.5)).Append(' ').Append(Math.Sign(-4));
        return sb.ToString();
    }

    public static string Collections()
    {
        var q = new Queue<int>();
        q.Enqueue(1); q.Enqueue(2);
        var st = new Stack<string>();
        st.Push("a"); st.Push("b");
        var hs = new HashSet<int> { 1, 2, 2, 3 };
        var sl = new SortedList<string, int> { ["b"] = 2, ["a"] = 1 };
        return $"{q.Dequeue()} {q.Count} {st.Pop()} {hs.Count} {string.Join(",", sl.Keys)}";
    }

    public static string HostProperties()
    {
        var s = "hello";
        var l = new List<int>(capacity: 10) { 1 };
        var now = new DateTime(2020, 1, 2, 3, 4, 5);
        return $"{s.Length} {l.Capacity} {now.Hour} {now.DayOfWeek} {TimeSpan.FromMinutes(90).TotalHours} {Environment.NewLine.Length > 0}";
    }

    public static string EngineTypes()
    {
        var v = new Tidewell.Engine.Vector3(1, 2, 3);
        var w = new Tidewell.Engine.Vector3(0.5f, 0, 0);
        // The brackets make this a float addition; without them the two x values would be joined
        // as text.
        return (v.x + w.x) + " " + v.y;
    }
}
