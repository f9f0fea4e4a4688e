/*
 * Exercises arrays of primitives, strings, classes and structs: element access, jagged and
 * rectangular shapes, initialisers, copying, resizing and ranges. Each public method builds its
 * own arrays and returns a summary of them. Cell is a class and Spark a struct, so a copied array
 * shares its Cell objects but holds separate Spark values, and several results depend on that
 * difference.
 */
using System;
using System.Collections.Generic;

public class Cell { public int V; }

public struct Spark { public float X, Life; public bool Dead => Life <= 0; }

public static class Corpus
{
    public static string OneDimensional()
    {
        var a = new int[5];
        for (int i = 0; i < a.Length; i++) a[i] = i * i;
        var d = new double[] { 1.5, 2.5 };
        var s = new string[] { "a", null, "c" };
        var b = new byte[] { 250, 5 };
        // 250 + 10 is 260, which wraps to 4 in a byte.
        b[0] += 10;
        var l = new long[3];
        l[2] = long.MaxValue;
        var bs = new bool[2];
        bs[1] = true;
        var cs = new char[] { 'x', 'y' };
        return $"{string.Join(",", a)} {d[0] + d[1]} {s[1] == null}{s.Length} {b[0]} {l[2]} {bs[0]}{bs[1]} {cs[1]}";
    }

    public static string Jagged()
    {
        var j = new int[3][];
        // Row i holds i + 1 values: 0, then 1 and 2, then 2, 3 and 4, for a sum of 12.
        for (int i = 0; i < 3; i++) { j[i] = new int[i + 1]; for (int k = 0; k <= i; k++) j[i][k] = i + k; }
        int sum = 0;
        foreach (var row in j) foreach (var v in row) sum += v;
        return sum + "/" + j[2].Length;
    }

    public static string MultiDimensional()
    {
        var m = new int[3, 4];
        for (int i = 0; i < 3; i++) for (int k = 0; k < 4; k++) m[i, k] = i * 10 + k;
        return $"{m[2, 3]} {m.GetLength(0)} {m.GetLength(1)} {m.Length} {m.Rank}";
    }

    public static string HotFixElements()
    {
        var cells = new Cell[3];
        cells[1] = new Cell { V = 4 };
        // Array covariance lets a Cell[] be seen as object[]; it is the same array, not a copy.
        object[] objs = cells;
        var list = new List<Cell>(cells);
        return $"{cells[0] == null} {cells[1].V} {objs.Length} {list.Count} {Array.IndexOf(cells, cells[1])}";
    }

    public static int OutOfRange()
    {
        var a = new int[2];
        // The last valid index is 1, so this read throws IndexOutOfRangeException out of the
        // method.
        return a[2];
    }

    public static string Initialisers()
    {
        int[] big = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };
        long[] ls = { 1L << 40, 2, 3 };
        var sum = 0L;
        foreach (var x in big) sum += x;
        foreach (var x in ls) sum += x;
        return sum.ToString();
    }

    public static string Library()
    {
        var a = new[] { 5, 3, 9, 1 };
        Array.Sort(a);
        // Clone gives a separate array, so setting c[0] leaves a[0] at 1.
        var c = (int[])a.Clone();
        c[0] = 100;
        var r = new int[6];
        Array.Copy(a, 0, r, 2, 4);
        return $"{string.Join(",", a)} {string.Join(",", c)} {string.Join(",", r)} {Array.Empty<string>().Length}";
    }

    public static string ResizeArraysOfModuleStructs()
    {
        var sparks = new Spark[2];
        sparks[1].Life = 3;
        Array.Resize(ref sparks, 5);
        sparks[4].Life += 1;
        var same = sparks;
        // Resizing to the current length keeps the same array, so old and same still refer to one
        // object.
        Array.Resize(ref same, 5);
        var old = sparks;
        // A different length allocates a new array. The 9 written next goes into that one, and
        // old[1].Life stays 3.
        Array.Resize(ref sparks, 2);
        sparks[1].Life = 9;
        Spark[] none = null;
        // A null array is accepted and replaced by a new one of two default elements, whose Life
        // of 0 makes Dead true.
        Array.Resize(ref none, 2);
        Cell[] cells = [new Cell { V = 4 }];
        Array.Resize(ref cells, 2);
        int[] ints = [1, 2];
        Array.Resize(ref ints, 3);
        return $"{old.Length} {old[1].Life} {old[4].Life} {ReferenceEquals(old, same)} {sparks[1].Life} {none[1].Dead} {cells[0].V}{cells[1] == null} {string.Join(",", ints)}";
    }

    public static string RangesOfModuleStructArrays()
    {
        var sparks = new Spark[4];
        for (int i = 0; i < sparks.Length; i++) sparks[i].Life = i;
        // A range over an array copies it, so writing 50 to middle[0] leaves sparks[1].Life at 1.
        // The cells range below copies references only, so tail[0].V = 7 does show in cells[1].
        var middle = sparks[1..3];
        middle[0].Life = 50;
        Cell[] cells = [new Cell { V = 1 }, new Cell { V = 2 }];
        var tail = cells[1..];
        tail[0].V = 7;
        int[] ints = [1, 2, 3, 4];
        string bounds;
        try { _ = sparks[2..9]; bounds = "none"; }
        catch (ArgumentOutOfRangeException) { bounds = "out of range"; }
        return $"{sparks[1].Life} {middle[0].Life} {middle.Length} {cells[1].V} {string.Join(",", ints[1..^1])} {bounds}";
    }
}
