/*
 * Each Corpus method covers one narrow language form, such as ref and out through generic
 * delegates, multi-dimensional arrays, or a generic exception closed over an array type, and
 * returns a value that is easy to compare. The methods share no state.
 */
using System;
using System.Collections.Generic;

public delegate bool TryGet<T>(string s, out T value);
public delegate void Swap<T>(ref T a, ref T b);
public class Grid<T> { public T[,] Cells = new T[2, 3]; public T Get(int i, int j) => Cells[i, j]; }
public class Hero { public int Hp; }
public struct Cell { public int V; }
public class Boxed<T> : Exception { }

public static class Corpus
{
    static bool ParseInt(string s, out int v) => int.TryParse(s, out v);
    static void SwapInts(ref int a, ref int b) { var t = a; a = b; b = t; }

    /// <summary>
    /// The call on the left runs first and fills v before v is read, giving "True 42".
    /// </summary>
    public static string GenericOutDelegate() { TryGet<int> f = ParseInt; return f("42", out var v) + " " + v; }
    public static string GenericRefDelegate() { Swap<int> f = SwapInts; int a = 1, b = 2; f(ref a, ref b); return a + " " + b; }
    public static int GenericGrid() { var g = new Grid<int>(); g.Cells[1, 2] = 5; return g.Get(1, 2); }
    public static int ModuleClassGrid() { var g = new Hero[2, 2]; g[1, 1] = new Hero { Hp = 3 }; return g[1, 1].Hp; }
    /// <summary>
    /// The element is written in place; working on a copy of the struct would return 0 and not 4.
    /// </summary>
    public static int StructGrid() { var g = new Cell[2, 2]; g[1, 0].V = 4; return g[1, 0].V; }
    public static string CatchGenericOverModuleArray()
    {
        try { throw new Boxed<Hero[]>(); }
        catch (Boxed<Hero[]> e) { return e.GetType().Name; }
    }
    public static string CharConcat() { string s = "a"; char c = 'b'; return s + c; }
    /// <summary>
    /// Cell overrides no Equals, so the comparison falls back to ValueType's field-by-field one and
    /// is true.
    /// </summary>
    public static bool StructEqualityComparer() => EqualityComparer<Cell>.Default.Equals(new Cell { V = 1 }, new Cell { V = 1 });
}
