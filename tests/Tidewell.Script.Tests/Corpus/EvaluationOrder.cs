/*
 * Small parameterless methods each reduce an ordering rule to one number or string, so a wrong
 * order of reads, writes or faults shows up as a wrong result. They share no static state and can
 * run in any order. Cell is a class, so its fields are reached through a reference that may be
 * null. Some methods catch their own fault and return its type name or the locals it left behind,
 * while the three Uncaught methods let it pass to the caller.
 */
using System;

public sealed class Cell
{
    public int V;
    public float F;
}

// Straight-line code whose values pass between statements, variables changed between a read and its use, and faults
// inside loops: the order of reads, writes and exceptions must be the stack code's.
public static class Corpus
{
    public static int CopyThenChange()
    {
        int sum = 0;
        for (int i = 0; i < 10; i++)
        {
            // The copy has to keep the value from before i moves: the first two passes add 0 * 10
            // + 2 and 3 * 10 + 5, and the run ends at 206.
            int a = i;
            i += 2;
            sum += a * 10 + i;
        }
        return sum;
    }

    public static int FieldReadBeforeWrite()
    {
        var c = new Cell { V = 3 };
        int total = 0;
        for (int k = 0; k < 5; k++)
        {
            // old must hold the field from before the store; V goes 3, 6, 13, 28, 59, 122 and the
            // total is 337.
            int old = c.V;
            c.V = old * 2 + k;
            total += old + c.V;
        }
        return total;
    }

    public static string IndexFaultBeforeNullField()
    {
        int[] arr = new int[2];
        Cell c = null;
        int i = 5;
        // Operands run left to right, so index 5 faults before the null c is touched, giving
        // IndexOutOfRangeException.
        try { return (arr[i] + c.V).ToString(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    public static string NullFieldBeforeIndexFault()
    {
        int[] arr = new int[2];
        Cell c = null;
        int i = 5;
        try { return (c.V + arr[i]).ToString(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    public static string ValueFaultBeforeNullTarget()
    {
        Cell c = null;
        int[] arr = new int[1];
        int at = 0;
        try
        {
            // Loading a null target is no fault in itself; the store checks it after the right
            // side has run, so arr[3] faults first.
            c.V = arr[at + 3];
            return "stored";
        }
        catch (Exception e) { return e.GetType().Name; }
    }

    public static string LocalsSeenByTheHandler()
    {
        int a = 0, b = 0;
        int[] arr = new int[3];
        try
        {
            for (int i = 0; i < 10; i++)
            {
                a = i;
                // At i = 3 the read faults before b is stored, yet a is already 3, so the result
                // is 3:3.
                b += arr[i] + i;
            }
        }
        catch (IndexOutOfRangeException) { }
        return a + ":" + b;
    }

    public static string FaultInsideALoopOfBlocks()
    {
        var cells = new Cell[4];
        cells[0] = new Cell();
        cells[1] = new Cell();
        int i = 0;
        try
        {
            // i is declared outside the try so that the handler can read it; the result is "null
            // at 2 12", the 12 being the fields 1 and 2 side by side.
            for (i = 0; i < cells.Length; i++) cells[i].V += i + 1;
        }
        catch (NullReferenceException) { return "null at " + i + " " + cells[0].V + cells[1].V; }
        return "no fault";
    }

    public static long MixedChains()
    {
        long s = 0;
        float f = 1.5f;
        double d = 0.25;
        for (int i = 0; i < 1000; i++)
        {
            s += (long)(i * 3) ^ (i >> 2);
            f = f * 1.001f + i % 7;
            d += f / (i + 1.0);
            // Taken 16 times in 1000 passes, this feeds the running double back into the long, so
            // d must be up to date here.
            if ((i & 63) == 0) s -= (long)d;
        }
        return s + (long)(f * 100) + (long)(d * 1000);
    }

    public static int UnsignedForms()
    {
        int hits = 0;
        for (int i = -50; i < 50; i++)
        {
            // Read as uint, a negative i is huge, so this holds for -50 to -1 as well as 41 to 49.
            if ((uint)i > 40u) hits++;
            if ((ulong)(long)i < 30ul) hits += 2;
            hits += (int)((uint)i >> 28) + (i << 3 >> 5);
            long w = (long)i << 40 >> 33;
            // For i = -1, w is -128; the zeros that >>> shifts in at the top are lost in the cast,
            // which leaves -16.
            hits ^= (int)(w >>> 3);
        }
        return hits;
    }

    public static int NaNBranches()
    {
        int n = 0;
        float[] xs = [1f, float.NaN, -2f, 0f];
        for (int k = 0; k < xs.Length; k++)
        {
            float x = xs[k];
            if (x < 0.5f) n += 1;
            // Differs from the test above only for NaN, where both comparisons are false; NaN adds
            // 110 and the total is 2132.
            if (!(x >= 0.5f)) n += 10;
            if (x != x) n += 100;
            double y = x;
            if (y > -1.0) n += 1000;
        }
        return n;
    }

    public static float ObjectArrayLoop()
    {
        var cells = new Cell[16];
        for (int i = 0; i < cells.Length; i++) cells[i] = new Cell { V = i, F = i * 0.5f };
        for (int k = 0; k < 40; k++)
        {
            for (int i = 0; i < cells.Length; i++)
            {
                var p = cells[i];
                p.F += p.V * 0.25f;
                p.V += 1;
            }
            // The slot now holds another object, so each pass must load cells[i] again and not
            // reuse an earlier reference.
            cells[k & 15] = new Cell { V = k };
        }
        float sum = 0;
        foreach (var c in cells) sum += c.F + c.V;
        return sum;
    }

    public static int SwapThroughTemps()
    {
        int a = 1, b = 2, c = 3;
        for (int k = 0; k < 7; k++)
        {
            int t = a;
            a = b + c;
            // Needs t because a is already overwritten; the first pass turns 1, 2, 3 into 5, -2,
            // -5.
            b = t - c;
            c = a ^ b;
        }
        return a * 31 + b * 7 + c;
    }

    // Faults that leave the module: the host sees the program's exception, not the interpreter's.
    public static int UncaughtNullField()
    {
        Cell c = null;
        int k = 2;
        return c.V * k + 1;
    }

    public static float UncaughtIndexInLoop()
    {
        var xs = new float[4];
        float sum = 0;
        for (int i = 0; i < 10; i++) sum += xs[i] * 2f;
        return sum;
    }

    public static int UncaughtNullArrayLength()
    {
        int[] xs = null;
        int n = 0;
        for (int i = 0; i < xs.Length; i++) n += i;
        return n;
    }

    // An if without an else inside a loop: the skipped statements, a fault inside them and the code after them.
    public static string FaultInsideIfInLoop()
    {
        var xs = new int[9];
        long sum = 0;
        int i = 0;
        try
        {
            for (i = 0; i < 40; i++)
            {
                sum += i * 3;
                // The read at i = 12 faults before sum is stored, but the line above has already
                // added 36, so the result is 12:246.
                if ((i & 3) == 0) sum += xs[i] + i;
            }
            return "none";
        }
        catch (IndexOutOfRangeException) { return $"{i}:{sum}"; }
    }

    public static int NestedIfsInLoop()
    {
        int x = 0, y = 0, z = 0;
        for (int i = 0; i < 50; i++)
        {
            x += i & 7;
            if (x > 20)
            {
                y += x;
                x -= 13;
                if (y > 100) y -= 77;
            }
            z += y ^ x;
        }
        return x * 10007 + y * 101 + z;
    }

    public static int UnorderedIfInLoop()
    {
        float f = float.NaN;
        int hits = 0;
        for (int i = 0; i < 6; i++)
        {
            hits += 2;
            // True while f is NaN, which lasts until i = 4 stores 3; passes 0 to 4 add 12 each,
            // the last adds 2, giving 62.
            if (!(f < i)) hits += 10;
            if (i > 3) f = i - 1;
        }
        return hits;
    }

    public static int FieldsUnderIf()
    {
        var c = new Cell();
        for (int i = 0; i < 30; i++)
        {
            c.V += i;
            if (c.V > 40) c.F += c.V * 0.5f;
            // The mask must follow the test: at i = 11 V is 66, F gains 33, and only then does V
            // drop to 2.
            c.V &= 63;
        }
        return c.V * 1000 + (int)c.F;
    }
}
