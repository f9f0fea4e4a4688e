/*
 * Exercises C# language and runtime features in small groups: sample interfaces, structs,
 * delegates, awaitables and generic types come first, and the static class at the end drives them.
 * Its public methods take no arguments and return a string joined from the values they observed,
 * so changing a sample type or the order of statements changes that text. Private helpers beside
 * them supply the generic, iterator or by-reference step being exercised. Holder, Tally and
 * LaterAwaiter keep static state that outlives a call, so RefLocalsAndReturns and
 * RefsIntoMoreLocations give different totals when run again in the same process.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

public class HitArgs : EventArgs
{
    public int Damage;
    public HitArgs(int d) { Damage = d; }
}

public class Target
{
    public event EventHandler<HitArgs> Hit;
    public int Taken;
    /// <summary>
    /// With no subscriber Hit is null, and the conditional call then skips both the invocation and
    /// the creation of the HitArgs.
    /// </summary>
    public void Strike(int d) { Hit?.Invoke(this, new HitArgs(d)); }
}

public interface IGreeter { string Name { get; } string Greet() => "hello " + Name; }
/// <summary>
/// Overrides the inherited default through an explicit interface member, so a class that only
/// supplies Name, such as Loud, greets in capitals when called as IGreeter.
/// </summary>
public interface ILoudGreeter : IGreeter { string IGreeter.Greet() => "HELLO " + Name; }
public class Plain : IGreeter { public string Name => "plain"; }
public class Loud : ILoudGreeter { public string Name => "loud"; }
/// <summary>
/// The public Greet matches the interface member, and a class implementation wins over both
/// interface defaults: the result is "hi own".
/// </summary>
public class Own : ILoudGreeter { public string Name => "own"; public string Greet() => "hi " + Name; }

public interface IShape<TSelf> where TSelf : IShape<TSelf>
{
    /// <summary>
    /// Implementers must supply Unit and +, which generic code reaches through the type parameter
    /// without having an instance.
    /// </summary>
    static abstract TSelf Unit { get; }
    static abstract TSelf operator +(TSelf a, TSelf b);
    /// <summary>
    /// Used when an implementer declares no Kind of its own: Line yields "shape", while Square
    /// replaces it with "square".
    /// </summary>
    static virtual string Kind => "shape";
    int Size { get; }
}
public struct Square : IShape<Square>
{
    public int Side;
    public static Square Unit => new Square { Side = 1 };
    public static Square operator +(Square a, Square b) => new Square { Side = a.Side + b.Side };
    public static string Kind => "square";
    /// <summary>
    /// Size is the area and not the side, so adding units grows it quadratically: two units give 4,
    /// four give 16.
    /// </summary>
    public int Size => Side * Side;
}
public class Line : IShape<Line>
{
    public int Len;
    public static Line Unit => new Line { Len = 1 };
    public static Line operator +(Line a, Line b) => new Line { Len = a.Len + b.Len };
    public int Size => Len;
}

public interface IName { string Who(); }
public class BaseNamed : IName { public string Who() => "base"; }
/// <summary>
/// Naming IName again in the base list is what remaps the interface call to "renamed"; a call
/// through BaseNamed still gives "base".
/// </summary>
public class Renamed : BaseNamed, IName { string IName.Who() => "renamed"; }
/// <summary>
/// Hides Who only for callers typed as Again. IName is not listed again, so interface calls keep
/// the mapping made by Renamed.
/// </summary>
public class Again : Renamed { public new string Who() => "again"; }

public class Bag<T>
{
    private readonly List<T> items = new List<T>();
    /// <summary>
    /// Adds to this same bag and returns it, so chained calls build one object and not copies.
    /// </summary>
    public Bag<T> With(T t) { items.Add(t); return this; }
    /// <summary>
    /// Runs lazily: items are read while the caller enumerates, and adding to the bag in the middle
    /// of that makes the list enumerator throw.
    /// </summary>
    public IEnumerable<string> Labels(string prefix) { foreach (var i in items) yield return prefix + i; }
    public IEnumerable<U> Map<U>(Func<T, U> f) { foreach (var i in items) yield return f(i); }
    /// <summary>
    /// The modulo wraps large indexes: with three items, index 4 picks item 1. An empty bag fails
    /// with a division by zero when the returned function is called, not when it is made.
    /// </summary>
    public Func<int, T> Picker() => i => items[i % items.Count];
    public int CountWhere(Func<T, bool> p) => items.Count(x => p(x));
}

public struct Counter : IDisposable
{
    public int N;
    public void Bump() => N++;
    /// <summary>
    /// Adding 100 makes it visible in N which copy of the struct was disposed.
    /// </summary>
    public void Dispose() { N += 100; }
    public override string ToString() => "Counter" + N;
    public string Show() => "[" + ToString() + "]";
}

public interface IBump { void Bump(); int Value { get; } }
public struct Ticker : IBump { public int N; public void Bump() => N++; public int Value => N; }

public struct Vec { public int X, Y; public Vec(int x, int y) { X = x; Y = y; } }
public class Holder { public Vec V; public Vec[] Vs = new Vec[2]; public int[] Ints = new int[3]; public static Vec Shared; public static int Total; }

public enum Suit2 { A, B }

public class Awaitable
{
    public int Value;
    public Awaiter GetAwaiter() => new Awaiter(this);
}
public struct Awaiter : INotifyCompletion
{
    private readonly Awaitable source;
    public Awaiter(Awaitable s) { source = s; }
    /// <summary>
    /// Being complete at once means await goes straight to GetResult, without suspending or
    /// registering a continuation.
    /// </summary>
    public bool IsCompleted => true;
    public int GetResult() => source.Value * 2;
    public void OnCompleted(Action continuation) => continuation();
}
public class Later
{
    public LaterAwaiter GetAwaiter() => new LaterAwaiter();
}
public class LaterAwaiter : INotifyCompletion
{
    private Action next;
    public static LaterAwaiter Pending;
    /// <summary>
    /// Reporting incomplete forces the awaiting method to suspend and hand its continuation to
    /// OnCompleted.
    /// </summary>
    public bool IsCompleted => false;
    public string GetResult() => "later";
    /// <summary>
    /// Stores the continuation instead of running it, then publishes this awaiter in Pending so
    /// that other code can resume it with Fire. Pending holds just the latest awaiter, so a second
    /// suspension replaces the first.
    /// </summary>
    public void OnCompleted(Action continuation) { next = continuation; Pending = this; }
    public void Fire() => next();
}

public abstract class Shape2 { public abstract double Area(); }
public sealed class Outer
{
    public class Inner { }
    public struct InnerStruct { }
    public enum InnerEnum { A }
    /// <summary>
    /// Deep declares no type parameter but takes T from Gen, so reflection reports it as generic.
    /// </summary>
    public class Gen<T> { public class Deep { } }
}

namespace Game.Rules
{
    public class Rule { }
    public class Table<K, V> { }
}


public delegate bool TryGet<T>(string key, out T value);
public delegate void Mutate<T>(ref T value, T by);
public delegate TOut Convert2<TIn, TOut>(in TIn value);
public delegate ref int Slotter(int[] a, int i);
public delegate void Swapper(ref Vec a, ref Vec b);

public class Oops<T> : Exception { public T Payload; public Oops(T p) : base("oops") { Payload = p; } }

public struct Money : IComparable<Money>, IFormattable
{
    public long Cents;
    public Money(long c) { Cents = c; }
    public int CompareTo(Money other) => Cents.CompareTo(other.Cents);
    /// <summary>
    /// Format "S" gives whole units by integer division, so 990 becomes "$9"; other formats, null
    /// included, give the raw cents. The provider is ignored.
    /// </summary>
    public string ToString(string format, IFormatProvider provider) => format == "S" ? "$" + Cents / 100 : Cents.ToString();
}


/// <summary>
/// Twice calls Report through the interface, so an implementer that replaces Report changes Twice
/// as well: Pears gives "pears:many" two times over.
/// </summary>
public interface ICounter<T> { T Count { get; } string Report() => "count=" + Count; string Twice() => Report() + Report(); }
public class Apples : ICounter<int> { public int Count => 3; }
public class Pears : ICounter<string> { public string Count => "many"; public string Report() => "pears:" + Count; }
public class GreenApples : Apples { }
public struct Crate : ICounter<int> { public int N; public int Count => N; }

public class Calc<T> where T : IShape<T>
{
    public T Twice(T a) => a + a;
    /// <summary>
    /// Starts from one unit and adds n - 1 more, so n of 1, 0 or less returns a single unit.
    /// </summary>
    public T FromUnits(int n) { var acc = T.Unit; for (int i = 1; i < n; i++) acc = acc + T.Unit; return acc; }
}

public abstract class Mapper<TIn> { public abstract TOut Map<TOut>(TIn v, Func<TIn, TOut> f); public virtual string Name<TX>() => "base:" + typeof(TX).Name; }
public class LoudMapper<TIn> : Mapper<TIn>
{
    public override TOut Map<TOut>(TIn v, Func<TIn, TOut> f) => f(v);
    /// <summary>
    /// Appends the base result for the same TX, so m.Name&lt;Vec&gt;() on an int mapper gives
    /// "loud:Vec/Int32 base:Vec".
    /// </summary>
    public override string Name<TX>() => "loud:" + typeof(TX).Name + "/" + typeof(TIn).Name + " " + base.Name<TX>();
}

public class Outer2<T>
{
    public T Seed;
    /// <summary>
    /// The counter lives in the closure, so repeated calls to one returned function share it while
    /// another Describer call starts again at 0. Seed is read through this at call time, not copied
    /// when the function is made.
    /// </summary>
    public Func<U, string> Describer<U>(U extra)
    {
        int calls = 0;
        return u => { calls++; Func<string> inner = () => Seed + "/" + extra + "/" + u + "/" + calls + "/" + typeof(T).Name + typeof(U).Name; return inner(); };
    }
    public async System.Threading.Tasks.Task<string> Later<U>(U v) { await System.Threading.Tasks.Task.CompletedTask; return Seed + ":" + v; }
    /// <summary>
    /// Skips elements that compare equal to the default of U, so 0, 3, 4 yields pairs for 3 and 4
    /// only. The pairs are produced lazily.
    /// </summary>
    public IEnumerable<(T, U)> Zip<U>(IEnumerable<U> us) where U : IComparable<U> { foreach (var u in us) if (u.CompareTo(default) != 0) yield return (Seed, u); }
}


public readonly struct Fixed : System.Numerics.IAdditionOperators<Fixed, Fixed, Fixed>, IParsable<Fixed>, System.Numerics.IAdditiveIdentity<Fixed, Fixed>, IEquatable<Fixed>
{
    /// <summary>
    /// Holds the value in hundredths: Raw 175 prints as 1.75, and parsing "7" stores 700.
    /// </summary>
    public readonly int Raw;
    public Fixed(int raw) { Raw = raw; }
    public static Fixed operator +(Fixed a, Fixed b) => new Fixed(a.Raw + b.Raw);
    public static Fixed AdditiveIdentity => new Fixed(0);
    public static Fixed Parse(string s, IFormatProvider p) => new Fixed(int.Parse(s) * 100);
    /// <summary>
    /// When parsing fails int.TryParse leaves v at 0, so result is a zero Fixed and only the return
    /// value tells failure from a parsed "0".
    /// </summary>
    public static bool TryParse(string s, IFormatProvider p, out Fixed result) { var ok = int.TryParse(s, out var v); result = new Fixed(v * 100); return ok; }
    public bool Equals(Fixed other) => Raw == other.Raw;
    public override string ToString() => (Raw / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}


/// <summary>
/// Statics exist once per closed type, so Tally&lt;Vec&gt;.Count and Tally&lt;int&gt;.Count are
/// separate variables.
/// </summary>
public static class Tally<T> { public static int Count; public static Vec Last; }
public class Gauge
{
    public byte Level = 250;
    public short Small = 32767;
    public char Letter = 'a';
    public Tidewell.Engine.Vector3 Pos;
    public Tidewell.Engine.Vector3[] Trail = new Tidewell.Engine.Vector3[2];
    public int Hits;
    /// <summary>
    /// readonly protects the array reference and not its elements, which is why Slot can hand out
    /// writable references into it.
    /// </summary>
    private readonly Vec[] store = { new Vec(1, 1), new Vec(2, 2) };
    public ref Vec Slot(int i) => ref store[i];
    public ref readonly Vec Peek(int i) => ref store[i];
    public ref int HitsRef => ref Hits;
}


/// <summary>
/// Alignment of the int adds three bytes of padding before B and three after C, giving 12 bytes and
/// not 6.
/// </summary>
public struct Packed { public byte A; public int B; public byte C; }
/// <summary>
/// The string field makes the runtime choose the field order itself, so the size does not follow
/// from the declaration order.
/// </summary>
public struct WithRef { public byte A; public string S; public short B; }
public struct Nested2 { public Packed P; public long L; public Suit2 E; }
public struct Empty0 { }
/// <summary>
/// Both fields start at offset 0 and share the same four bytes, while the explicit Size stretches
/// the struct to 16.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 16)]
public struct Overlay { [System.Runtime.InteropServices.FieldOffset(0)] public int I; [System.Runtime.InteropServices.FieldOffset(0)] public float F; }
/// <summary>
/// Pack = 1 removes the padding before the long, so the size is 1 + 8 = 9.
/// </summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
public struct Tight { public byte A; public long B; }
public struct GenericPair<T> { public T A; public byte B; }

public static class Corpus
{
    public static string EventArgsSubclass()
    {
        var t = new Target();
        // The sender is the Target that raised the event, so damage accumulates on it: 3 + 4 = 7.
        t.Hit += (s, e) => ((Target)s).Taken += e.Damage;
        t.Strike(3);
        t.Strike(4);
        EventArgs a = new HitArgs(9);
        // The static type is EventArgs, yet the pattern match, GetType and the inherited ToString
        // see the runtime type HitArgs.
        return t.Taken + " " + (a is HitArgs h ? h.Damage : -1) + " " + (a is EventArgs) + " " + a.GetType().Name + " " + a.ToString();
    }

    public static string DefaultInterfaceMethods()
    {
        IGreeter p = new Plain(), l = new Loud(), o = new Own();
        return p.Greet() + " | " + l.Greet() + " | " + o.Greet();
    }

    static T Sum<T>(int n) where T : IShape<T>
    {
        // Seeding with Unit means the type needs no zero, but n below 1 still returns one unit.
        T acc = T.Unit;
        for (int i = 1; i < n; i++) acc = acc + T.Unit;
        return acc;
    }
    static string KindOf<T>() where T : IShape<T> => T.Kind;

    public static string StaticAbstractMembers()
        => Sum<Square>(3).Side + " " + Sum<Line>(4).Len + " " + Sum<Square>(2).Size + " " + KindOf<Square>() + " " + KindOf<Line>();

    public static string ExplicitReimplementation()
    {
        IName a = new BaseNamed(), b = new Renamed(), c = new Again();
        // The first three calls go through IName and give base, renamed, renamed. The last two
        // bind to the static type and give base, again.
        return a.Who() + " " + b.Who() + " " + c.Who() + " " + ((BaseNamed)c).Who() + " " + new Again().Who();
    }

    public static string IteratorsAndLambdasInGenericTypes()
    {
        var b = new Bag<int>().With(1).With(2).With(3);
        var s = new Bag<string>().With("x").With("yy");
        return string.Join(",", b.Labels("n")) + " " + string.Join(",", b.Map(i => i * 1.5)) + " " + b.Picker()(4) + " " + s.Picker()(1)
            + " " + b.CountWhere(i => i > 1) + " " + string.Join(",", s.Map(x => x.Length));
    }

    static IEnumerable<T> Repeat<T>(T v, int n, Func<T, T> step)
    {
        // Applies step two times per element, so Repeat(1, 4, x => x + 1) yields 1, 3, 5, 7.
        Func<T, T> twice = x => step(step(x));
        for (int i = 0; i < n; i++) { yield return v; v = twice(v); }
    }
    static IEnumerable<string> Pairs<T>(IEnumerable<T> src) where T : struct
    {
        // The index is attached before filtering, so it stays the source position: 5, 6, 7 gives
        // "5@0" and "7@2".
        foreach (var g in src.Select((x, i) => (x, i)).Where(p => p.i % 2 == 0)) yield return g.x + "@" + g.i;
    }

    public static string GenericIteratorsWithLambdas()
        => string.Join(",", Repeat(1, 4, x => x + 1)) + " " + string.Join(",", Repeat("a", 3, x => x + "b")) + " " + string.Join(",", Pairs(new[] { 5, 6, 7 }));

    static ref int Pick(int[] a, int i) => ref a[i];
    static ref Vec Slot(Vec[] a, int i) => ref a[i];
    static void AddIn(in Vec v, ref int total) => total += v.X + v.Y;
    static void Twice(ref int x) => x *= 2;
    static int ReadOnly(ref readonly Vec v) => v.X * 10 + v.Y;

    public static string RefLocalsAndReturns()
    {
        var h = new Holder();
        // e aliases the array element, so the two writes below leave Ints[1] at 5 + 2 = 7.
        ref int e = ref h.Ints[1];
        e = 5;
        e += 2;
        Pick(h.Ints, 2) = 9;
        ref Vec v = ref h.Vs[0];
        v.X = 3;
        v.Y += 4;
        Slot(h.Vs, 1).X = 6;
        ref int fy = ref h.Vs[1].Y;
        fy = 8;
        ref Vec sv = ref Holder.Shared;
        sv.X = 11;
        // Aliases a static field that is not reset here: the first call leaves (0 + 5) * 2 = 10,
        // the next (10 + 5) * 2 = 30.
        ref int st = ref Holder.Total;
        st += 5;
        Twice(ref st);
        Twice(ref h.Vs[0].X);
        Twice(ref h.V.Y);
        int total = 0;
        // By now Vs[0] is (6, 4) because X was doubled through a reference, and Vs[1] is (6, 8),
        // so total becomes 10 + 14 = 24.
        AddIn(in h.Vs[0], ref total);
        AddIn(h.Vs[1], ref total);
        var loc = new Vec(1, 2);
        ref Vec lr = ref loc;
        lr.X = 7;
        return string.Join(",", h.Ints) + " " + h.Vs[0].X + "," + h.Vs[0].Y + " " + h.Vs[1].X + "," + h.Vs[1].Y + " " + Holder.Shared.X + " " + Holder.Total + " " + h.V.Y + " " + total + " " + loc.X + " " + ReadOnly(in h.Vs[1]);
    }

    public static string NarrowStoresTruncate()
    {
        // Compound assignment and ++ compute in int and convert back to the narrow type, which
        // wraps in an unchecked context: 250 + 10 = 260 is stored as 4. A checked context would
        // throw instead.
        byte b = 250;
        b += 10;
        short s = short.MaxValue;
        s++;
        char c = 'z';
        // 122 + 65500 = 65622, which wraps to 86.
        c += (char)65500;
        sbyte sb = -128;
        sb--;
        ushort us = 0;
        us--;
        var bytes = new byte[1];
        bytes[0] = 200;
        bytes[0] += 100;
        var chars = new char[] { 'a' };
        // Adding 65535 is the same as subtracting 1 modulo 65536, so 97 becomes 96.
        chars[0] += (char)65535;
        var h = new byte[] { 255 };
        ref byte rb = ref h[0];
        rb++;
        // b is already 4 here, so 304 is cut to 48.
        int sum = unchecked((byte)(b + 300));
        return b + " " + s + " " + (int)c + " " + sb + " " + us + " " + bytes[0] + " " + (int)chars[0] + " " + h[0] + " " + sum;
    }

    /// <summary>
    /// Bumps the array elements in place, since a constrained call on items[i] neither boxes nor
    /// copies the struct.
    /// </summary>
    static void BumpAll<T>(T[] items) where T : IBump { for (int i = 0; i < items.Length; i++) items[i].Bump(); }
    /// <summary>
    /// item is a by-value copy for a struct, so the caller's variable keeps its count: a fresh
    /// Ticker returns 2 and stays at 0.
    /// </summary>
    static int BumpCopy<T>(T item) where T : IBump { item.Bump(); item.Bump(); return item.Value; }

    public static string StructsThroughInterfaces()
    {
        var t = new Ticker();
        // Boxing copies t, so bumps through boxed never reach t.N.
        IBump boxed = t;
        boxed.Bump();
        boxed.Bump();
        var t2 = (Ticker)boxed;
        t2.Bump();
        // Copies the reference and not the struct, so again and boxed share one box.
        IBump again = boxed;
        again.Bump();
        var arr = new Ticker[2];
        BumpAll(arr);
        // t is boxed anew for the list while boxed goes in as the existing box. The loop therefore
        // raises list[0] to 1 and boxed to 4.
        var list = new List<IBump> { t, boxed };
        foreach (var x in list) x.Bump();
        var c = new Counter();
        // The using statement disposes its own copy of the struct, so the 100 added by Dispose is
        // lost and c.N stays 1.
        using (c) { c.Bump(); }
        return t.N + " " + boxed.Value + " " + t2.N + " " + arr[0].N + " " + BumpCopy(t) + " " + t.N + " " + list[0].Value + " " + c.N;
    }

    public static string StructToStringOnThis()
    {
        var c = new Counter { N = 4 };
        object o = c;
        return c.Show() + " " + c + " " + o + " " + $"{c}";
    }

    static async Task<int> AwaitCustom()
    {
        var a = new Awaitable { Value = 21 };
        int x = await a;
        return x + await new Awaitable { Value = 1 };
    }

    public static string CustomAwaitables()
    {
        // Both awaits finish synchronously, so the task is already complete and Result does not
        // block: 21 * 2 + 1 * 2 = 44.
        var t = AwaitCustom();
        var r = t.Result.ToString();
        string got = null;
        Func<Task> f = async () => { got = await new Later(); };
        // Runs up to the await and returns an unfinished task. Pending is set during this call, so
        // Fire may only come after it.
        var pending = f();
        var before = pending.IsCompleted;
        // Runs the rest of the lambda inline, so got is set and the task is complete by the next
        // line. before has to be read ahead of this.
        LaterAwaiter.Pending.Fire();
        return r + " " + before + " " + pending.IsCompleted + " " + got;
    }

    public static string TypeReflection()
    {
        var ts = new[] { typeof(Shape2), typeof(Outer), typeof(Outer.Inner), typeof(Outer.InnerStruct), typeof(Outer.InnerEnum), typeof(Vec), typeof(IName), typeof(Game.Rules.Rule) };
        // Some flags follow from the kind of type and not from a modifier: structs and enums
        // report sealed, and interfaces report abstract but not class.
        var flags = string.Join(";", ts.Select(t => t.Name + ":" + (t.IsAbstract ? "a" : "") + (t.IsSealed ? "s" : "") + (t.IsNested ? "n" : "") + (t.IsValueType ? "v" : "") + (t.IsEnum ? "e" : "") + (t.IsInterface ? "i" : "") + (t.IsClass ? "c" : "")));
        // Types in the global namespace have a null Namespace, which leaves an empty middle part;
        // generic names carry an arity suffix.
        var names = string.Join(";", new[] { typeof(Outer.Inner), typeof(Game.Rules.Rule), typeof(Bag<int>), typeof(Game.Rules.Table<string, Vec>), typeof(Outer.Gen<int>.Deep), typeof(Bag<>) }
            .Select(t => t.Name + "|" + t.Namespace + "|" + (t.IsGenericType ? "g" : "")));
        return flags + " " + names + " " + typeof(Outer.Inner).FullName + " " + typeof(Game.Rules.Rule).FullName + " " + new Outer.Inner().GetType().DeclaringType?.Name;
    }

    static bool Lookup(string key, out int value) { value = key.Length; return key.Length > 1; }
    static bool LookupName(string key, out string value) { value = key + "!"; return true; }
    static void Add(ref int v, int by) => v += by;
    static void Wrap(ref string v, string by) => v = by + v + by;

    public static string GenericDelegatesWithByRefParameters()
    {
        TryGet<int> get = Lookup;
        TryGet<string> names = LookupName;
        // Lookup sets its out value even when it returns false, so "abc" gives true and 3 while
        // "a" gives false and 1.
        bool ok = get("abc", out var n);
        bool bad = get("a", out var m);
        names("x", out var s);
        Mutate<int> add = Add;
        int total = 1;
        add(ref total, 5);
        add(ref total, 5);
        Mutate<string> wrap = Wrap;
        string w = "o";
        wrap(ref w, "*");
        Mutate<Vec> shift = (ref Vec v, Vec by) => { v.X += by.X; v.Y += by.Y; };
        var vec = new Vec(1, 1);
        shift(ref vec, new Vec(2, 3));
        Convert2<Vec, int> len = (in Vec v) => v.X * v.X + v.Y * v.Y;
        TryGet<Vec> lam = (string k, out Vec v) => { v = new Vec(k.Length, 0); return true; };
        lam("four", out var got);
        Slotter at = Pick;
        var arr = new[] { 1, 2, 3 };
        // The delegate returns a reference, so its result can be assigned to: the array ends as 1,
        // 20, 8.
        at(arr, 1) = 20;
        at(arr, 2) += 5;
        Swapper swap = (ref Vec a, ref Vec b) => { var t = a; a = b; b = t; };
        var va = new Vec(1, 0);
        var vb = new Vec(2, 0);
        swap(ref va, ref vb);
        // Both handlers of the combined delegate receive the same references in order, so the swap
        // runs first and Y = 9 then lands in va.
        swap += (ref Vec a, ref Vec b) => a.Y = 9;
        swap(ref va, ref vb);
        // The string on the left makes each + a concatenation, so va.X, va.Y and vb.X print as
        // "192" and are not summed.
        return ok + " " + n + " " + bad + " " + m + " " + s + " " + total + " " + w + " " + vec.X + "," + vec.Y + " " + len(vec) + " " + got.X + " " + string.Join(",", arr) + " " + va.X + va.Y + vb.X;
    }

    public static string CheckedUnsignedArithmetic()
    {
        // Ten below the maximum leaves room for + 5 but not for + 20.
        ulong big = ulong.MaxValue - 10;
        uint zero = 0, one = 1;
        ulong a = checked(big + 5);
        ulong b = checked(a - 3);
        ulong ten = 10;
        ulong c = checked(ten - ten);
        uint umax = uint.MaxValue;
        // Evaluated left to right, so the subtraction comes first and the addition returns to the
        // maximum without overflow.
        uint u = checked(umax - one + one);
        ulong hi = 1UL << 63;
        ulong d = checked(hi + (hi - 1));
        string over = "";
        // The addition throws before over += e can run, so over gains only the tag; the three
        // blocks below work alike, giving "addsubusubmul".
        try { ulong e = checked(big + 20); over += e; } catch (OverflowException) { over += "add"; }
        ulong three = 3, four = 4;
        try { ulong f = checked(three - four); over += f; } catch (OverflowException) { over += "sub"; }
        try { uint g = checked(zero - one); over += g; } catch (OverflowException) { over += "usub"; }
        try { ulong h = checked(hi * 2); over += h; } catch (OverflowException) { over += "mul"; }
        ulong p1 = 4294967296UL, p2 = 4294967295UL;
        // 2^32 * (2^32 - 1) = 2^64 - 2^32 still fits, unlike hi * 2 above.
        ulong prod = checked(p1 * p2);
        return a + " " + b + " " + c + " " + u + " " + d + " " + over + " " + prod;
    }

    /// <summary>
    /// Needs at least one item, since an empty array fails on items[0]. Equal items keep the
    /// earliest.
    /// </summary>
    static T Largest<T>(T[] items) where T : IComparable<T>
    {
        T best = items[0];
        foreach (var i in items) if (i.CompareTo(best) > 0) best = i;
        return best;
    }
    static string Show<T>(T v) where T : IFormattable => v.ToString("S", null) + "/" + v.ToString(null, null);

    public static string HostInterfacesThroughConstraints()
    {
        var ms = new[] { new Money(250), new Money(990), new Money(15) };
        var best = Largest(ms);
        var list = new List<Money>(ms);
        // Sort uses Money's own CompareTo, which orders by cents and puts 15 first.
        list.Sort();
        return best.Cents + " " + Show(best) + " " + list[0].Cents + " " + Largest(new[] { 3, 9, 2 }) + " " + $"{best:S}";
    }

    static T SumAll<T>(T[] xs) where T : System.Numerics.INumber<T>
    {
        T acc = T.Zero;
        foreach (var x in xs) acc += x;
        // Adds One after the sum, so the result is one above the total: 1, 2, 3 gives 7 and an
        // empty array gives 1.
        return acc + T.One;
    }

    public static string GenericMathOverHostNumbers()
        => SumAll(new[] { 1, 2, 3 }) + " " + SumAll(new[] { 0.5, 0.25 }) + " " + SumAll(new decimal[] { 1.1m, 2.2m }) + " " + int.CreateChecked(7.0);

    public static string CatchGenericExceptionsOverHotFixArrays()
    {
        string r = "";
        // Closed generic exceptions are unrelated types, so the int[] handler is passed over and
        // the Vec[] one matches.
        try { throw new Oops<Vec[]>(new[] { new Vec(4, 5) }); }
        catch (Oops<int[]>) { r += "wrong"; }
        catch (Oops<Vec[]> e) { r += "vecs" + e.Payload[0].Y; }
        // The two elements stay null, and only the array length is read.
        try { throw new Oops<Holder[]>(new Holder[2]); }
        catch (Oops<Vec[]>) { r += "wrong"; }
        catch (Oops<Holder[]> e) { r += " holders" + e.Payload.Length; }
        try { throw new Oops<List<Vec>>(new List<Vec> { new Vec(1, 2) }); }
        catch (Oops<List<Vec>> e) { r += " list" + e.Payload[0].X; }
        return r;
    }

    public static string GenericDefaultInterfaceMembers()
    {
        // Crate is boxed by the conversion, and GreenApples inherits both Count and the interface
        // mapping from Apples.
        ICounter<int> a = new Apples(), g = new GreenApples(), c = new Crate { N = 7 };
        ICounter<string> p = new Pears();
        return a.Report() + " " + g.Twice() + " " + p.Report() + " " + p.Twice() + " " + c.Report();
    }

    public static string StaticAbstractInGenericTypes()
    {
        var sq = new Calc<Square>();
        var ln = new Calc<Line>();
        // Gives 6, 16 and 5: the side is doubled, four units make a square of area 16, and the
        // line sums its lengths.
        return sq.Twice(new Square { Side = 3 }).Side + " " + sq.FromUnits(4).Size + " " + ln.FromUnits(5).Len;
    }

    public static string GenericVirtualMethodsInGenericTypes()
    {
        Mapper<int> m = new LoudMapper<int>();
        Mapper<string> s = new LoudMapper<string>();
        return m.Map(4, x => x * 2.5) + " " + s.Map("ab", x => x.Length) + " " + m.Name<Vec>() + " " + s.Name<string>();
    }

    public static string ClosuresAndAsyncInGenericMethodsOfGenericTypes()
    {
        var o = new Outer2<int> { Seed = 5 };
        var d = o.Describer(0.5);
        // The result is dropped, but the call raises the shared counter, so the next text shows 2.
        d(1.5);
        var text = d(2.5);
        var later = o.Later(new Vec(1, 2).X).Result;
        var zipped = string.Join(",", o.Zip(new[] { 0, 3, 4 }));
        var os = new Outer2<string> { Seed = "s" };
        return text + " " + later + " " + zipped + " " + os.Describer(Suit2.B)(Suit2.A) + " " + os.Later(Suit2.B).Result;
    }

    public static string StructCopiesInCollections()
    {
        var list = new List<Counter> { new Counter { N = 1 } };
        // The list indexer returns a copy, so the bump leaves the list at 1 until copy is stored
        // back below.
        var copy = list[0];
        copy.Bump();
        var arr = new[] { new Counter { N = 5 } };
        // An array element is a variable, so this changes it in place, unlike the list and
        // dictionary reads.
        arr[0].Bump();
        var dict = new Dictionary<int, Counter> { [1] = new Counter { N = 2 } };
        var fromDict = dict[1];
        fromDict.Bump();
        // Boxes the value 6; the bump that follows takes the element to 7 and leaves the box
        // alone.
        object boxed = arr[0];
        arr[0].Bump();
        var unboxed = (Counter)boxed;
        list[0] = copy;
        return list[0].N + " " + copy.N + " " + arr[0].N + " " + dict[1].N + " " + fromDict.N + " " + unboxed.N + " " + boxed.Equals(unboxed) + " " + list.Contains(copy);
    }

    public static string TypeRelationsOfModuleTypes()
    {
        // IsSubclassOf is strict, so a type is not a subclass of itself, whereas IsAssignableFrom
        // also accepts derived types and implemented interfaces.
        var r = typeof(BaseNamed).IsAssignableFrom(typeof(Again)) + " " + typeof(Again).IsAssignableFrom(typeof(BaseNamed)) + " " + typeof(IName).IsAssignableFrom(typeof(Renamed))
            + " " + typeof(Again).IsSubclassOf(typeof(BaseNamed)) + " " + typeof(BaseNamed).IsSubclassOf(typeof(BaseNamed)) + " " + typeof(Renamed).IsInstanceOfType(new Again())
            + " " + typeof(Renamed).IsInstanceOfType("x") + " " + string.Join(",", typeof(Renamed).GetInterfaces().Select(i => i.Name))
            + " " + (new Again().GetType().BaseType == typeof(Renamed)) + " " + (typeof(Bag<int>).GetGenericTypeDefinition() == typeof(Bag<>)) + " " + typeof(Bag<Vec>).GetGenericArguments()[0].Name
            + " " + (new Bag<int>().GetType() == typeof(Bag<int>)) + " " + typeof(Outer.Inner).DeclaringType.Name;
        return r;
    }

    /// <summary>
    /// Starts from the additive identity, so an empty sequence returns that identity.
    /// </summary>
    static T Total<T>(IEnumerable<T> xs) where T : System.Numerics.IAdditionOperators<T, T, T>, System.Numerics.IAdditiveIdentity<T, T>
    {
        T acc = T.AdditiveIdentity;
        foreach (var x in xs) acc += x;
        return acc;
    }
    static T ParseAll<T>(string[] parts) where T : IParsable<T>, System.Numerics.IAdditionOperators<T, T, T>, System.Numerics.IAdditiveIdentity<T, T>
        => Total(parts.Select(p => T.Parse(p, null)));

    public static string HostGenericMathOverModuleStructs()
    {
        var a = new Fixed(150) + new Fixed(25);
        var t = Total(new[] { new Fixed(100), new Fixed(5) });
        var p = ParseAll<Fixed>(new[] { "1", "2", "3" });
        var ok = Fixed.TryParse("7", null, out var seven);
        var ints = ParseAll<int>(new[] { "4", "5" });
        IEquatable<Fixed> eq = a;
        // List.Contains finds the equal value through IEquatable<Fixed>, comparing Raw.
        return a + " " + t + " " + p + " " + ok + seven + " " + ints + " " + eq.Equals(new Fixed(175)) + " " + new List<Fixed> { a }.Contains(new Fixed(175));
    }

    static void Bump(ref byte b) => b += 10;
    static int Sum(in Vec a, in Vec b) => a.X + b.X + a.Y + b.Y;

    public static string RefsIntoMoreLocations()
    {
        var g = new Gauge();
        ref int count = ref Tally<Vec>.Count;
        count += 3;
        ref Vec last = ref Tally<Gauge>.Last;
        last.Y = 8;
        ref byte level = ref g.Level;
        // 250 + 10 wraps to 4, and Bump then raises it to 14.
        level += 10;
        Bump(ref g.Level);
        ref short small = ref g.Small;
        small++;
        ref char letter = ref g.Letter;
        // 97 - 98 is -1, which wraps to 65535.
        letter -= (char)98;
        ref var pos = ref g.Pos;
        pos.x = 4;
        ref var step = ref g.Trail[1];
        step.y = 6;
        g.Slot(0).X = 40;
        g.Slot(1) = new Vec(7, 7);
        // Without ref this copies the element, so peek keeps X = 40.
        var peek = g.Peek(0);
        g.HitsRef++;
        System.Threading.Interlocked.Increment(ref g.Hits);
        System.Threading.Interlocked.Add(ref Tally<Vec>.Count, 10);
        int a = 1, b = 2;
        bool pickA = false;
        ref int chosen = ref pickA ? ref a : ref b;
        // pickA is false, so this writes b. The next line only rebinds the reference to a and
        // changes no value.
        chosen = 20;
        chosen = ref a;
        chosen = 10;
        int captured = 5;
        Action twice = () => captured *= 2;
        // The lambda lifts captured into a closure object, and the reference points at that same
        // field: (5 + 1) * 2 = 12.
        ref int cap = ref captured;
        cap += 1;
        twice();
        return Tally<Vec>.Count + " " + Tally<Gauge>.Last.Y + " " + Tally<int>.Count + " " + g.Level + " " + g.Small + " " + (int)g.Letter + " " + g.Pos.x + " " + g.Trail[1].y
            + " " + peek.X + " " + g.Slot(1).Y + " " + g.Hits + " " + a + b + " " + captured + " " + Sum(new Vec(1, 2), g.Slot(1));
    }

    /// <summary>
    /// The factor 100 keeps both sizes readable in one number: 12 * 100 + 9 = 1209.
    /// </summary>
    static unsafe int SizeofOperator() => sizeof(Packed) * 100 + sizeof(Tight);

    public static string SizesOfModuleStructs()
    {
        // For a class such as HitArgs this is the size of a reference, which depends on the
        // process's bitness, and an empty struct counts as 1.
        int Size<T>() => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        return Size<Packed>() + " " + Size<WithRef>() + " " + Size<Nested2>() + " " + Size<Empty0>() + " " + Size<Overlay>() + " " + Size<Tight>()
            + " " + Size<GenericPair<long>>() + " " + Size<GenericPair<Packed>>() + " " + Size<Vec>() + " " + Size<int>() + " " + Size<Suit2>() + " " + Size<HitArgs>() + " " + SizeofOperator();
    }

    public static string FullNamesOfGenericModuleTypes()
        => typeof(Bag<int>).FullName + " | " + typeof(Bag<Vec>).FullName + " | " + typeof(Game.Rules.Table<string, Bag<Outer.Inner>>).FullName + " | " + typeof(Bag<>).FullName
            + " | " + new Bag<Holder>().GetType().FullName + " | " + typeof(Outer.Gen<Suit2>.Deep).FullName + " | " + typeof(Vec).AssemblyQualifiedName;
}
