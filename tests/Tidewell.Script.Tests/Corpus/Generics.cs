/*
 * Generic classes, structs, interfaces, methods and a generic virtual method are used with both
 * value and reference type arguments, and each Corpus method joins the results into one string.
 * The types do not depend on each other beyond Box and Item, which GenericHotFixArgs nests inside
 * host collections. Box.Made is the only static state.
 */
using System;
using System.Collections.Generic;

public class Box<T>
{
    public T Value;
    /// <summary>
    /// Each closed type has its own counter, raised by the constructor and never reset, so
    /// GenericTypes reads 1 for int, string and double only on its first call.
    /// </summary>
    public static int Made;
    public Box(T v) { Value = v; Made++; }
    public T Get() => Value;
    public Box<U> Map<U>(Func<T, U> f) => new Box<U>(f(Value));
    public override string ToString() => "Box(" + Value + ")";
}

public struct Pair<A, B>
{
    public A First;
    public B Second;
    public Pair(A a, B b) { First = a; Second = b; }
    public Pair<B, A> Swap() => new Pair<B, A>(Second, First);
}

public interface IVisitor<T> { T Visit(int n); }
public class Doubler : IVisitor<int> { public int Visit(int n) => n * 2; }
public class Namer : IVisitor<string> { public string Visit(int n) => "#" + n; }

public abstract class Animal { public abstract string Speak<T>(T extra); }
public class Dog : Animal { public override string Speak<T>(T extra) => "woof " + extra + " " + typeof(T).Name; }

public class Stack2<T> where T : IComparable<T>
{
    private readonly List<T> items = new List<T>();
    public void Push(T t) => items.Add(t);
    public T Max()
    {
        // Needs at least one pushed item, since index 0 of an empty list throws; the strict >
        // below keeps the earliest of equal items.
        T best = items[0];
        foreach (var i in items) if (i.CompareTo(best) > 0) best = i;
        return best;
    }
}

public static class Util
{
    public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    public static void Swap<T>(ref T a, ref T b) { T t = a; a = b; b = t; }
    public static T Default<T>() => default(T);
    public static bool IsNull<T>(T v) where T : class => v == null;
    public static string Describe<T>(T v) => typeof(T).Name + "=" + v;
    public static T Create<T>() where T : new() => new T();
}

public class Item { public int N = 7; public override string ToString() => "item" + N; }

public static class Corpus
{
    public static string GenericTypes()
    {
        var a = new Box<int>(5);
        var b = new Box<string>("x");
        // U is inferred as double from the lambda, so this makes a Box<double> holding 7.5 and
        // leaves the Box<int> count at 1.
        var c = a.Map(v => v * 1.5);
        return $"{a.Get()} {b.Get()} {c} {Box<int>.Made} {Box<string>.Made} {Box<double>.Made}";
    }

    public static string GenericStructs()
    {
        var p = new Pair<int, string>(1, "one");
        var q = p.Swap();
        return $"{p.First}{p.Second} {q.First}{q.Second}";
    }

    public static string GenericMethods()
    {
        int x = 1, y = 2;
        Util.Swap(ref x, ref y);
        string s = "a", t = "b";
        Util.Swap(ref s, ref t);
        // The swaps above are seen through ref, so these parts read "21" and "ba"; the literal 4.5
        // is described as "Double=4.5".
        return $"{Util.Max(3, 9)} {Util.Max("pear", "apple")} {x}{y} {s}{t} {Util.Default<int>()} {Util.Default<string>() == null} {Util.IsNull<string>(null)} {Util.Describe(4.5)} {Util.Create<Item>()}";
    }

    public static string GenericInterfaces()
    {
        IVisitor<int> d = new Doubler();
        IVisitor<string> n = new Namer();
        return d.Visit(21) + n.Visit(3);
    }

    public static string GenericVirtual()
    {
        Animal a = new Dog();
        // The override is picked at run time while T comes from each call, giving "woof 5
        // Int32|woof s String".
        return a.Speak(5) + "|" + a.Speak("s");
    }

    public static string Constraints()
    {
        var s = new Stack2<int>();
        s.Push(3); s.Push(11); s.Push(7);
        var t = new Stack2<string>();
        t.Push("b"); t.Push("z"); t.Push("a");
        // Compares numbers in one closed type and strings in the other, giving 11 and z.
        return s.Max() + t.Max();
    }

    public static string GenericHotFixArgs()
    {
        var boxes = new List<Box<Item>> { new Box<Item>(new Item()), new Box<Item>(new Item { N = 9 }) };
        var r = "";
        foreach (var b in boxes) r += b.Get().N;
        var dict = new Dictionary<string, Box<Item>>();
        dict["a"] = boxes[1];
        // The box goes through ToString to Item's own, so the parts "79", "item9" and 2 join as
        // "79item92".
        return r + dict["a"].Value + boxes.Count;
    }
}
