/*
 * Reads and writes multidimensional and jagged arrays through direct indexing, compound
 * assignment, ref locals and a generic wrapper. Tile, a struct, tests updates made in place inside
 * an array, and Piece, a class, tests null cells and references. Grid wraps a two-dimensional
 * array behind an indexer, a ref-returning At and an iterator. The Corpus methods allocate their
 * own arrays and return the cells, sizes and type names they observe as text.
 */
using System;
using System.Collections.Generic;

public struct Tile
{
    public int Height;
    public char Glyph;
    public override string ToString() => Glyph.ToString() + Height;
}

public class Piece
{
    public string Name;
    public Piece(string n) { Name = n; }
}

public class Grid<T>
{
    public readonly T[,] Cells;
    public Grid(int w, int h) { Cells = new T[w, h]; }
    public T this[int x, int y] { get => Cells[x, y]; set => Cells[x, y] = value; }
    /// <summary>
    /// Returns the cell itself, not a copy, so a caller can change one field of a struct; the
    /// indexer's getter returns a value, which does not allow that.
    /// </summary>
    public ref T At(int x, int y) => ref Cells[x, y];
    public int Width => Cells.GetLength(0);
    /// <summary>
    /// foreach visits a two-dimensional array with the last index moving fastest, so a 2 by 2 grid
    /// yields [0,0], [0,1], [1,0], [1,1].
    /// </summary>
    public IEnumerable<T> All() { foreach (var c in Cells) yield return c; }
}

public static class Corpus
{
    public static string IntMatrices()
    {
        var m = new int[3, 4];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 4; j++)
                m[i, j] = i * 10 + j;
        m[1, 2] += 100;
        m[2, 3]++;
        ref int r = ref m[0, 1];
        // The write goes through the ref into m[0, 1], turning 1 into 7.
        r *= 7;
        var cube = new long[2, 2, 2];
        cube[1, 1, 1] = 5;
        cube[1, 0, 1] -= 3;
        long sum = 0;
        foreach (var v in cube) sum += v;
        return m[1, 2] + " " + m[2, 3] + " " + m[0, 1] + " " + m.Length + " " + m.Rank + " " + m.GetLength(1) + " " + sum + " " + cube.GetUpperBound(2);
    }

    public static string MatricesOfDoublesAndStrings()
    {
        var d = new double[2, 2] { { 1.5, 2 }, { 3, 4.25 } };
        d[0, 0] *= 2;
        var s = new string[2, 3];
        s[1, 2] = "x";
        s[1, 2] += "y";
        var b = new byte[2, 2];
        b[0, 1] = 250;
        // Compound assignment narrows back to byte without a cast: 250 + 10 = 260 wraps to 4.
        b[0, 1] += 10;
        return d[0, 0] + " " + d[1, 1] + " " + s[1, 2] + " " + (s[0, 0] == null) + " " + b[0, 1];
    }

    public static string MatricesOfHotFixStructs()
    {
        var tiles = new Tile[2, 3];
        // Indexing an array gives the element's location, so this sets the field in place; with
        // the next line the height becomes 7.
        tiles[1, 2].Height = 4;
        tiles[1, 2].Height += 3;
        tiles[0, 0] = new Tile { Height = 1, Glyph = 'a' };
        ref Tile t = ref tiles[1, 0];
        t.Glyph = 'q';
        t.Height = 9;
        var copy = tiles[0, 0];
        // Changes only the local copy, so tiles[0, 0] still prints a1 and the total is 7 + 1 + 9 =
        // 17.
        copy.Height = 100;
        int total = 0;
        foreach (var x in tiles) total += x.Height;
        return tiles[1, 2].Height + " " + tiles[0, 0] + " " + tiles[1, 0] + " " + total + " " + (int)tiles[0, 1].Glyph;
    }

    public static string MatricesOfHotFixClasses()
    {
        var board = new Piece[3, 3];
        board[1, 1] = new Piece("king");
        board[0, 2] = new Piece("pawn");
        board[0, 2].Name += "!";
        int empty = 0;
        // Cells of a class type start as null: 9 cells less the 2 filled leaves 7.
        foreach (var p in board) if (p == null) empty++;
        object o = board;
        return board[1, 1].Name + " " + board[0, 2].Name + " " + empty + " " + (o is Piece[,]) + " " + o.GetType().Name;
    }

    public static string GenericMatrices()
    {
        var g = new Grid<int>(2, 2);
        g[1, 1] = 5;
        g.Cells[0, 1] += 2;
        g.At(1, 0) = 8;
        // Increments the cell through the returned ref, so g[1, 0] goes from 8 to 9.
        g.At(1, 0)++;
        var tiles = new Grid<Tile>(2, 1);
        tiles.At(1, 0).Height = 6;
        var names = new Grid<string>(1, 2);
        names[0, 1] = "n";
        return g[1, 1] + " " + g[0, 1] + " " + g[1, 0] + " " + g.Width + " " + string.Join(",", g.All()) + " " + tiles[1, 0].Height + " " + names[0, 1] + (names[0, 0] ?? "-");
    }

    public static string JaggedOfHotFixStructs()
    {
        // Only the outer array exists at this point; the rows are null until assigned, and they
        // may differ in length.
        var rows = new Tile[2][];
        rows[0] = new Tile[2];
        rows[1] = new Tile[1];
        rows[0][1].Height = 3;
        rows[1][0].Height += 2;
        ref Tile t = ref rows[0][0];
        t.Height = 11;
        return rows[0][0].Height + " " + rows[0][1].Height + " " + rows[1][0].Height + " " + rows.GetType().Name;
    }

    public static string MatrixBounds()
    {
        var m = new int[2, 2];
        // Valid indexes are 0 and 1 in each dimension, so the store throws and "bounds" is
        // returned.
        try { m[2, 0] = 1; return "no"; }
        catch (IndexOutOfRangeException) { return "bounds"; }
    }
}
