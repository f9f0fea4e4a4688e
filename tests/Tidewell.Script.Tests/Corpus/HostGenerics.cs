/*
 * .NET generic collections, LINQ, Enum, Nullable, Activator and task types are closed over the
 * structs, enums, records and classes declared here. Most of the declared types differ in how they
 * define equality or order, which decides whether the library merges, finds or sorts their values.
 * Each Corpus method builds its own data and joins the outcomes into one string, so a single wrong
 * comparison, copy or name changes the result. The private helpers cover enum constraints and
 * async methods, and no static state links one method to another.
 */
using System;
using System.Collections.Generic;
using System.Linq;

public enum Suit { Hearts, Spades, Clubs, Diamonds }

[Flags]
public enum Perk : byte { None = 0, Swift = 1, Sturdy = 2, Keen = 4, All = Swift | Sturdy | Keen }

public enum Big : long { Low = -5, High = 1L << 40 }

/// <summary>
/// First and Primary share a number, as do Second and Other, so a value alone cannot tell which
/// name was written in the source.
/// </summary>
public enum Alias { First = 1, Primary = 1, Second = 2, Other = 2, Last = 3 }

public struct Cell
{
    public int X, Y;
    public Cell(int x, int y) { X = x; Y = y; }
    public override string ToString() => "(" + X + "," + Y + ")";
}

/// <summary>
/// Equality and hash use Id alone, so tags with different labels are the same key.
/// </summary>
public struct Tag : IEquatable<Tag>
{
    public int Id;
    public string Label;
    public Tag(int id, string label) { Id = id; Label = label; }
    public bool Equals(Tag other) => Id == other.Id;
    public override bool Equals(object obj) => obj is Tag t && Equals(t);
    public override int GetHashCode() => Id;
    public override string ToString() => Label + Id;
}

/// <summary>
/// Order, equality and hash all look at Level and ignore Name; they must keep agreeing, or sorted
/// and hashed collections would disagree on duplicates.
/// </summary>
public class Rank : IComparable<Rank>, IEquatable<Rank>
{
    public int Level;
    public string Name;
    public Rank(int level, string name) { Level = level; Name = name; }
    public int CompareTo(Rank other) => Level.CompareTo(other.Level);
    public bool Equals(Rank other) => other != null && other.Level == Level;
    public override bool Equals(object obj) => Equals(obj as Rank);
    public override int GetHashCode() => Level;
    public override string ToString() => Name;
}

public record Hero(string Name, int Power);

public record struct Spot(int X, int Y);

public class Unit { public string Name; public Unit(string n) { Name = n; } public override string ToString() => Name; }

public class Roster<T>
{
    public readonly List<T[]> Rows = new List<T[]>();
    /// <summary>
    /// Several arguments are packed into a new array that becomes one row, so Count adds up
    /// elements and not calls.
    /// </summary>
    public void Add(params T[] row) => Rows.Add(row);
    public int Count => Rows.Sum(r => r.Length);
}


/// <summary>
/// Implements the typed Equals and a hash but not Equals(object), so callers that go through the
/// interface compare text while those holding an object compare references.
/// </summary>
public class Token : IEquatable<Token>
{
    public string Text;
    public Token(string t) { Text = t; }
    public bool Equals(Token other) => other != null && other.Text == Text;
    public override int GetHashCode() => Text.Length;
}

public abstract record Shape(string Name) { public abstract double Area { get; } }
public record Circle(double R) : Shape("circle") { public override double Area => 3 * R * R; }
public record Rect(double W, double H) : Shape("rect") { public override double Area => W * H; }

public readonly record struct Range2(int Lo, int Hi) { public int Span => Hi - Lo; }

public struct Score2 : IComparable<Score2>
{
    public int V;
    public Score2(int v) { V = v; }
    public int CompareTo(Score2 o) => V.CompareTo(o.V);
    public override string ToString() => "s" + V;
}

public class Pool<T> where T : struct
{
    public T? Last;
    public readonly List<T?> History = new List<T?>();
    public void Put(T? v) { Last = v; History.Add(v); }
    /// <summary>
    /// Falls back both when null was put last and when nothing was put at all, as Last starts out
    /// null.
    /// </summary>
    public T Or(T fallback) => Last ?? fallback;
}


public class Enemy : Unit { public int Hp; public Enemy(string n, int hp) : base(n) { Hp = hp; } }
public class Boss : Enemy { public Boss() : base("boss", 99) { } }
public class Crate2 { public int Size = 3; public Crate2() { } public Crate2(int s) { Size = s; } }

public static class Corpus
{
    public static string ListsOfModuleArrays()
    {
        // The empty row is kept: it counts towards the three rows and shows as nothing between the
        // two bars in "a,b||c".
        var rows = new List<Unit[]> { new[] { new Unit("a"), new Unit("b") }, new Unit[0] };
        rows.Add(new[] { new Unit("c") });
        var r = new Roster<Cell>();
        r.Add(new Cell(1, 2), new Cell(3, 4));
        r.Add(new Cell(5, 6));
        return rows.Count + " " + string.Join("|", rows.Select(x => string.Join(",", x.Select(u => u.Name)))) + " " + r.Count + " " + r.Rows[1][0];
    }

    public static string DictionariesOverModuleStructs()
    {
        var d = new Dictionary<Cell, string> { [new Cell(1, 1)] = "one" };
        d[new Cell(2, 3)] = "two";
        // Cell defines no equality, so ValueType's field comparison finds the existing key and
        // overwrites "one"; the count stays at 2.
        d[new Cell(1, 1)] = "uno";
        var byTag = new Dictionary<Tag, int>();
        byTag[new Tag(1, "a")] = 1;
        // Same id, so this replaces the value 1 under the existing key, and the lookup with label
        // "z" below finds 2.
        byTag[new Tag(1, "b")] = 2;
        var bySuit = new Dictionary<Suit, List<Cell>>();
        bySuit[Suit.Clubs] = new List<Cell> { new Cell(0, 9) };
        return d.Count + d[new Cell(1, 1)] + " " + byTag.Count + byTag[new Tag(1, "z")] + " " + bySuit[Suit.Clubs][0] + " " + d.ContainsKey(new Cell(2, 3));
    }

    public static string NestedGenericArguments()
    {
        var nested = new Dictionary<string, List<KeyValuePair<Suit, Cell[]>>>();
        nested["x"] = new List<KeyValuePair<Suit, Cell[]>> { new KeyValuePair<Suit, Cell[]>(Suit.Spades, new[] { new Cell(7, 8) }) };
        var tuple = Tuple.Create(new Cell(1, 0), Suit.Hearts, new Unit("u"));
        var vt = (Cell: new Cell(4, 4), Suits: new List<Suit> { Suit.Diamonds });
        // Grouped by name length, so lookup[2] holds only "aa".
        var lookup = new[] { new Unit("aa"), new Unit("b") }.ToLookup(u => u.Name.Length);
        return nested["x"][0].Key + " " + nested["x"][0].Value[0] + " " + tuple.Item1 + tuple.Item2 + tuple.Item3 + " " + vt.Cell + vt.Suits[0] + " " + lookup[2].First();
    }

    public static string NullableModuleStructs()
    {
        Cell? a = new Cell(2, 2);
        Cell? b = null;
        Suit? s = Suit.Clubs;
        Suit? none = null;
        var list = new List<Cell?> { a, b };
        // a supplies its X of 2 and the null b supplies the fallback 10, so the total is 12.
        var total = (a?.X ?? 0) + (b?.X ?? 10);
        return a.HasValue + " " + b.HasValue + " " + a.Value + " " + total + " " + s + " " + (none == null) + " " + list.Count(x => x.HasValue) + " " + a.GetValueOrDefault().Y + " " + b.GetValueOrDefault();
    }

    public static string RecordsInHostCollections()
    {
        var set = new HashSet<Hero> { new Hero("a", 1), new Hero("a", 1), new Hero("b", 2) };
        var d = new Dictionary<Hero, int> { [new Hero("k", 3)] = 7 };
        // Both coordinates count, in order: the second (1,2) is dropped while (2,1) stays, leaving
        // 2.
        var spots = new HashSet<Spot> { new Spot(1, 2), new Spot(1, 2), new Spot(2, 1) };
        var distinct = new[] { new Hero("x", 1), new Hero("x", 1) }.Distinct().Count();
        return set.Count + " " + d[new Hero("k", 3)] + " " + spots.Count + " " + distinct + " " + set.Contains(new Hero("b", 2)) + " " + new Hero("q", 9);
    }

    public static string ComparableModuleClasses()
    {
        var l = new List<Rank> { new Rank(3, "c"), new Rank(1, "a"), new Rank(2, "b") };
        l.Sort();
        var arr = new[] { new Rank(9, "z"), new Rank(4, "d") };
        Array.Sort(arr);
        var max = l.Max();
        // Sorting by the object itself uses Rank's CompareTo, so level 0, named "o", comes first.
        var ordered = new[] { new Rank(5, "e"), new Rank(0, "o") }.OrderBy(r => r).First();
        // A level already present is refused, so "dup" is dropped and "two" stays; the set reads
        // "one,two".
        var sorted = new SortedSet<Rank> { new Rank(2, "two"), new Rank(1, "one"), new Rank(2, "dup") };
        var eq = new HashSet<Rank> { new Rank(1, "x"), new Rank(1, "y") };
        // IndexOf compares by level only, so a rank named "?" matches "b" at index 1.
        return string.Join(",", l) + " " + string.Join(",", arr.AsEnumerable()) + " " + max + " " + ordered + " " + string.Join(",", sorted) + " " + eq.Count + " " + l.IndexOf(new Rank(2, "?"));
    }

    public static string ComparerDefaults()
    {
        var tags = EqualityComparer<Tag>.Default;
        var cells = EqualityComparer<Cell>.Default;
        var ranks = Comparer<Rank>.Default;
        return tags.Equals(new Tag(1, "a"), new Tag(1, "b")) + " " + tags.Equals(new Tag(1, "a"), new Tag(2, "a")) + " " + cells.Equals(new Cell(1, 2), new Cell(1, 2))
            + " " + ranks.Compare(new Rank(1, ""), new Rank(2, "")) + " " + EqualityComparer<Rank>.Default.Equals(new Rank(4, "a"), new Rank(4, "b")) + " " + EqualityComparer<Suit>.Default.Equals(Suit.Clubs, Suit.Clubs);
    }

    public static string EnumsToHostGenerics()
    {
        var parsed = Enum.Parse<Suit>("Clubs");
        var ok = Enum.TryParse<Suit>("Spades", out var sp);
        // On failure the out value is the enum's default, which is Hearts, so this part reads
        // "FalseHearts".
        var bad = Enum.TryParse<Suit>("Nope", out var none);
        var values = Enum.GetValues<Suit>();
        var names = Enum.GetNames<Suit>();
        var defined = Enum.IsDefined(Suit.Hearts);
        return parsed + " " + ok + sp + " " + bad + none + " " + string.Join(",", values.AsEnumerable()) + " " + string.Join(",", names) + " " + defined + " " + (int)parsed + " " + Enum.Parse<Perk>("Swift, Keen");
    }

    public static string FlagsEnums()
    {
        var p = Perk.Swift | Perk.Keen;
        var all = Perk.All;
        // No member has the value 8, so it prints as the number.
        var odd = (Perk)8;
        // A combination with its own name prints as that name, so all reads "All" while p reads
        // "Swift, Keen"; -5 in X format takes 16 hex digits because the enum is a long.
        return p + " " + all + " " + p.HasFlag(Perk.Keen) + " " + p.HasFlag(Perk.Sturdy) + " " + odd + " " + Perk.None + " " + (p & ~Perk.Swift) + " " + p.ToString("D") + " " + Big.High + " " + Big.Low.ToString("X");
    }

    public static string EnumsAsConvertible()
    {
        IConvertible c = Suit.Diamonds;
        Enum e = Perk.Sturdy;
        object boxed = Suit.Spades;
        // A boxed enum is both its own type and an Enum, and High goes through as 1099511627776,
        // which would not fit an int.
        return c.ToInt32(null) + " " + Convert.ToInt64(Big.High) + " " + e + " " + (boxed is Suit) + " " + (boxed is Enum) + " " + boxed.GetType().Name + " " + Suit.Clubs.CompareTo(Suit.Hearts) + " " + typeof(Suit).IsEnum + " " + Enum.GetUnderlyingType(typeof(Perk)).Name;
    }

    public static string EnumsInHostCollections()
    {
        var set = new HashSet<Suit> { Suit.Hearts, Suit.Hearts, Suit.Clubs };
        var list = new List<Suit> { Suit.Diamonds, Suit.Hearts, Suit.Clubs };
        // Sorts by number and not by name, giving Hearts, Clubs, Diamonds.
        list.Sort();
        var counts = list.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        return set.Count + " " + string.Join(",", list) + " " + counts[Suit.Hearts] + " " + list.Contains(Suit.Spades) + " " + list.Max();
    }

    public static string ArraysOfModuleTypesNameTheirType()
    {
        object units = new Unit[2];
        object cells = new Cell[1];
        object suits = new Suit[1];
        object jag = new Unit[1][];
        // Array names come from the element type, so the jagged one is "Unit[][]"; units also
        // counts as object[] because arrays of reference types are covariant.
        return units.GetType().Name + " " + cells.GetType().Name + " " + suits.GetType().Name + " " + jag.GetType().Name + " " + (units is Unit[]) + " " + (units is object[]) + " " + typeof(Cell[]).Name;
    }

    public static string GenericMethodsOverModuleTypes()
    {
        var a = Array.Empty<Cell>().Length;
        var b = Enumerable.Repeat(new Cell(1, 1), 3).Select(c => c.X).Sum();
        var c2 = new[] { Suit.Clubs, Suit.Hearts }.OrderBy(s => s).First();
        // Found at index 1 by id 2, although the label is "c" and not "b".
        var d = Array.IndexOf(new[] { new Tag(1, "a"), new Tag(2, "b") }, new Tag(2, "c"));
        var e = new List<Cell>(new[] { new Cell(3, 3) }).ToArray()[0];
        var f = Array.ConvertAll(new[] { 1, 2 }, i => new Cell(i, i));
        return a + " " + b + " " + c2 + " " + d + " " + e + " " + f[1];
    }

    public static string EquatableWithoutObjectEquals()
    {
        var l = new List<Token> { new Token("a"), new Token("bb") };
        var d = new Dictionary<Token, int> { [new Token("k")] = 1 };
        // List, Dictionary, Distinct and the default comparer pick up IEquatable and see equal
        // text, whereas the cast to object at the end of the return selects reference equality and
        // gives False.
        return l.Contains(new Token("bb")) + " " + l.IndexOf(new Token("a")) + " " + d.ContainsKey(new Token("k")) + " " + new[] { new Token("x"), new Token("x") }.Distinct().Count()
            + " " + EqualityComparer<Token>.Default.Equals(new Token("q"), new Token("q")) + " " + new Token("z").Equals((object)new Token("z"));
    }

    public static string RecordFeatures()
    {
        var c = new Circle(2);
        // Copies the record and replaces R only in the copy, so c keeps an area of 12 while c2 has
        // 27.
        var c2 = c with { R = 3 };
        Shape s = new Rect(2, 5);
        var (w, h) = (Rect)s;
        // The last circle equals c by value, so Distinct leaves three shapes; the smallest area is
        // the rectangle's 10, against 12 and 27.
        var shapes = new List<Shape> { c, c2, s, new Circle(2) };
        var r = new Range2(3, 8);
        var r2 = r with { Hi = 10 };
        return c + " " + c2.Area + " " + (c == new Circle(2)) + " " + (c != c2) + " " + s.Name + w + h + " " + shapes.Distinct().Count() + " " + shapes.OrderBy(x => x.Area).First().Name
            + " " + r + " " + r2.Span + " " + (r == new Range2(3, 8)) + " " + new HashSet<Range2> { r, new Range2(3, 8) }.Count;
    }

    public static string SortingModuleStructs()
    {
        var arr = new[] { new Score2(5), new Score2(1), new Score2(3) };
        Array.Sort(arr);
        var list = new List<Score2> { new Score2(9), new Score2(2) };
        list.Sort();
        var sorted = new SortedDictionary<Score2, string> { [new Score2(4)] = "four", [new Score2(0)] = "zero" };
        // Relies on the sort two lines up; in s2, s9 the search lands on index 1.
        var idx = list.BinarySearch(new Score2(9));
        var desc = list.OrderByDescending(x => x).ToList();
        return string.Join(",", arr.AsEnumerable()) + " " + string.Join(",", list) + " " + string.Join(",", sorted.Values) + " " + idx + " " + desc[0] + " " + arr.Max() + " " + Comparer<Score2>.Default.Compare(arr[0], arr[1]);
    }

    /// <summary>
    /// The struct and Enum constraints allow the typed Enum.Parse&lt;T&gt; call, with T known only
    /// from each call.
    /// </summary>
    static T ParseEnum<T>(string s) where T : struct, Enum => Enum.Parse<T>(s);
    static string NameOf<T>(T v) where T : struct, Enum => v.ToString() + ":" + Convert.ToInt32(v);

    public static string EnumsThroughReflectionAndConstraints()
    {
        var values = (Suit[])Enum.GetValues(typeof(Suit));
        // Names come back ordered by value, so index 1 is Swift, after None.
        var names = Enum.GetNames(typeof(Perk));
        var boxed = Enum.Parse(typeof(Suit), "Diamonds");
        var back = (Suit)boxed;
        var ok = Enum.TryParse("Keen", out Perk keen);
        var name = Enum.GetName(Suit.Spades);
        Suit? maybe = Suit.Clubs;
        var text = string.Format("{0} {1:D} {2:G}", Suit.Hearts, Suit.Clubs, Perk.Swift | Perk.Sturdy);
        // Nothing in Suit has the value 9, so this is false, although a cast from 9 would be
        // accepted.
        var defined = Enum.IsDefined(typeof(Suit), 9);
        return values.Length + " " + names[1] + " " + back + " " + ok + keen + " " + name + " " + ParseEnum<Suit>("Spades") + " " + NameOf(Perk.Keen) + " " + maybe.Value + " " + text + " " + defined + " " + (boxed is Suit);
    }

    public static string NullablesInGenericModuleCode()
    {
        var p = new Pool<Cell>();
        p.Put(new Cell(1, 2));
        p.Put(null);
        var q = new Pool<Suit>();
        q.Put(Suit.Spades);
        var r = new Pool<int>();
        // p had null put last, so it returns the fallback (9,9), q returns the stored Spades over
        // Hearts, and r, which was never filled, returns 4.
        return p.History.Count + " " + p.History[0] + " " + p.History[1].HasValue + " " + p.Or(new Cell(9, 9)) + " " + q.Or(Suit.Hearts) + " " + r.Or(4) + " " + (p.Last == null);
    }

    /// <summary>
    /// The awaited task is already complete, so the method finishes without suspending and reading
    /// Result does not have to wait.
    /// </summary>
    static async System.Threading.Tasks.Task<Cell> MakeLater(int x) { await System.Threading.Tasks.Task.CompletedTask; return new Cell(x, x + 1); }
    static async System.Threading.Tasks.Task<Suit> SuitLater() { await System.Threading.Tasks.Task.FromResult(0); return Suit.Diamonds; }

    public static string MoreHostGenericsOverModuleTypes()
    {
        var lazy = new Lazy<Unit>(() => new Unit("lazy"));
        Func<Cell?, Suit?> f = c => c.HasValue ? Suit.Spades : null;
        var kv = new KeyValuePair<Cell, Unit>(new Cell(1, 1), new Unit("v"));
        var concurrent = new System.Collections.Concurrent.ConcurrentDictionary<Cell, int>();
        // The key is absent, so 1 is stored; the equal but separate Cell in the next call finds it
        // and the update makes it 2.
        concurrent.AddOrUpdate(new Cell(2, 2), 1, (k, v) => v + 1);
        concurrent.AddOrUpdate(new Cell(2, 2), 1, (k, v) => v + 1);
        var suitsByCell = new Dictionary<Suit, Cell[]> { [Suit.Hearts] = new[] { new Cell(0, 0) } };
        var cells = MakeLater(4).Result;
        var suit = SuitLater().Result;
        var nullableEq = EqualityComparer<Cell?>.Default.Equals(new Cell(1, 2), new Cell(1, 2));
        var stack = new Stack<Suit?>();
        stack.Push(null);
        stack.Push(Suit.Clubs);
        // The pops run left to right: the first gives Clubs, the second the null pushed before it,
        // so the end reads "ClubsFalse".
        return lazy.Value + " " + f(new Cell(0, 0)) + (f(null) == null) + " " + kv.Key + kv.Value + " " + concurrent[new Cell(2, 2)] + " " + suitsByCell[Suit.Hearts].Length
            + " " + cells + " " + suit + " " + nullableEq + " " + stack.Pop() + stack.Pop().HasValue;
    }

    public static string OfTypeAndCastOverModuleClasses()
    {
        var all = new List<object> { new Unit("u"), new Enemy("e", 5), "text", new Boss(), 7, null };
        var enemies = all.OfType<Enemy>().Select(e => e.Name + e.Hp);
        // OfType accepts derived classes, so u, e and the boss make 3, while the text, the 7 and
        // the null are skipped.
        var units = all.OfType<Unit>().Count();
        var bosses = all.OfType<Boss>().Count();
        var strings = all.OfType<string>().Count();
        var cast = new List<Unit> { new Enemy("a", 1), new Boss() }.Cast<Enemy>().Sum(e => e.Hp);
        string bad;
        // Unlike OfType, Cast throws on the first element that does not fit; that is the plain
        // Unit, and it happens only once ToList enumerates.
        try { bad = all.Cast<Enemy>().ToList().Count.ToString(); } catch (InvalidCastException) { bad = "cast"; }
        // The plain 3 is a boxed int and not a Suit, so only two elements pass.
        var suits = new List<object> { Suit.Clubs, 3, Suit.Hearts }.OfType<Suit>().Count();
        return string.Join(",", enemies) + " " + units + " " + bosses + " " + strings + " " + cast + " " + bad + " " + suits;
    }

    public static string ActivatorOverModuleTypes()
    {
        var c = (Crate2)Activator.CreateInstance(typeof(Crate2));
        var d = (Crate2)Activator.CreateInstance(typeof(Crate2), 8);
        // Cell declares only a two-argument constructor, yet a struct can still be created without
        // arguments, with its fields zeroed.
        var cell = (Cell)Activator.CreateInstance(typeof(Cell));
        var list = (List<int>)Activator.CreateInstance(typeof(List<int>));
        return c.Size + " " + d.Size + " " + cell + " " + list.Count;
    }

    public static string HostStructsHoldingModuleStructsCopy()
    {
        var t = (new Cell(1, 1), 3);
        var t2 = t;
        // The tuple and the Cell inside it are both values, so this changes t2 only; t ends at
        // (2,1) and t2 at (9,1).
        t2.Item1.X = 9;
        t.Item1.X += 1;
        var list = new List<(Cell, int)> { (new Cell(2, 2), 1) };
        var e = list[0];
        e.Item1.X = 50;
        var added = (new Cell(5, 5), 0);
        list.Add(added);
        // The list took its own copy on Add, so its second entry still reads (5,5).
        added.Item1.Y = 77;
        var kv = new KeyValuePair<int, Cell>(1, new Cell(4, 4));
        var c = kv.Value;
        c.X = 7;
        var nested = new List<KeyValuePair<string, (Cell, Suit)>> { new("k", (new Cell(6, 6), Suit.Spades)) };
        var n = nested[0].Value;
        n.Item1.X = 0;
        var d = new Dictionary<int, Cell> { [1] = new Cell(1, 1) };
        var x = d[1];
        x.X = 6;
        // Stores x as it is now, (6,1); the change on the next line stays in the local and d[1]
        // remains (1,1).
        d[2] = x;
        x.X = 7;
        return t.Item1 + " " + t2.Item1 + " " + list[0].Item1 + " " + e.Item1 + " " + list[1].Item1 + " " + kv.Value + c + " " + nested[0].Value.Item1 + n.Item2 + " " + d[1] + d[2] + x;
    }

    public static string EnumsWithSharedValues()
    {
        var a = Alias.Primary;
        object boxed = Alias.Other;
        // .NET does not promise which of two names sharing a number is printed; only Last and the
        // D format, which gives 2, do not hinge on that.
        return a + " " + boxed + " " + $"{Alias.Last}" + " " + Enum.GetName(Alias.First) + " " + string.Join(",", Enum.GetNames<Alias>()) + " " + (Alias)2 + " " + ((Alias)2).ToString("D");
    }

    public static string NullableTypesOfModuleStructs()
    {
        var t = typeof(Cell?);
        // The final check needs the type argument written with its assembly, so it holds only when
        // the module's assembly name begins with HostGenerics.
        return t.Name + " " + (Nullable.GetUnderlyingType(t) == typeof(Cell)) + " " + t.IsGenericType + " " + (t.GetGenericTypeDefinition() == typeof(Nullable<>)) + " " + t.GetGenericArguments()[0].Name
            + " " + t.IsValueType + " " + (t == typeof(Cell?)) + " " + (Nullable.GetUnderlyingType(typeof(Suit?)) == typeof(Suit)) + " " + t.FullName.StartsWith("System.Nullable`1[[Cell, HostGenerics");
    }
}
