/*
 * Drives switches, loops, gotos and conditional expressions with fixed inputs and reduces each run
 * to a number or string. Classify and Named hold an integer and a string switch, and IntSwitch and
 * StringSwitch call them and join the answers. The remaining methods stand alone, and no state is
 * kept between calls.
 */
using System;

public static class Corpus
{
    static string Classify(int n)
    {
        switch (n)
        {
            case 0: return "zero";
            case 1: case 2: return "small";
            case 3: return "three";
            case 10: return "ten";
            case 100: return "hundred";
            default: return n < 0 ? "negative" : "other";
        }
    }

    public static string IntSwitch()
    {
        var s = "";
        // The values reach every arm of Classify, including both halves of its default: -5 is
        // negative, while 4 and 99 are other.
        foreach (var n in new[] { -5, 0, 1, 2, 3, 4, 10, 99, 100 }) s += Classify(n) + ",";
        return s;
    }

    static int Named(string s)
    {
        switch (s)
        {
            case "alpha": return 1;
            case "beta": return 2;
            case "gamma": return 3;
            case "delta": return 4;
            case "epsilon": return 5;
            case "zeta": return 6;
            case "eta": return 7;
            case null: return -1;
            default: return 0;
        }
    }

    /// <summary>
    /// Gives 1760-14: "x" falls to default as 0, and null has its own case, which adds -1.
    /// </summary>
    public static string StringSwitch() => $"{Named("alpha")}{Named("eta")}{Named("zeta")}{Named("x")}{Named(null)}{Named("delta")}";

    public static string PatternSwitch()
    {
        object[] items = { 1, "two", 3.0, null, 'c', 42L, -1 };
        var r = "";
        foreach (var o in items)
        {
            // Arms are tried from the top, so the guarded int arm must precede the plain one. A
            // boxed char matches neither int nor long and ends as other.
            r += o switch
            {
                int i when i < 0 => "neg",
                int i => "int" + i,
                string s => "str" + s.Length,
                double d => "dbl" + d,
                null => "null",
                long l => "long" + l,
                _ => "other",
            } + ";";
        }
        return r;
    }

    public static int Loops()
    {
        int total = 0;
        for (int i = 0; i < 10; i++) { if (i == 3) continue; if (i == 8) break; total += i; }
        int j = 0;
        while (j < 5) { total += j * 2; j++; }
        // The body runs before its test, so j goes from 5 to 0 in five turns: 25 + 20 - 5 = 40.
        do { total -= 1; j--; } while (j > 0);
        return total;
    }

    public static int Goto()
    {
        int i = 0, acc = 0;
    top:
        acc += i;
        i++;
        if (i < 10) goto top;
        // acc is 0 + 1 + ... + 9 = 45 here, so the jump is taken and the -1 is skipped.
        if (acc > 40) goto done;
        acc = -1;
    done:
        return acc;
    }

    public static string NestedLoops()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                // Leaves only the inner loop, so row i prints i + 1 products; row 2 gives 0 2 4.
                if (j > i) break;
                sb.Append(i * j).Append(' ');
            }
        return sb.ToString();
    }

    public static string Ternaries()
    {
        int a = 5, b = 7;
        string r = "";
        // && binds tighter than ||, so k == 2 alone is enough for "!"; the result is 7y?7x?7y!.
        for (int k = 0; k < 3; k++) r += (a > b ? a : b) + (k == 1 ? "x" : "y") + (a == 5 && b != 7 || k == 2 ? "!" : "?");
        return r;
    }

    public static int LongSwitch()
    {
        int sum = 0;
        for (int i = 0; i < 20; i++)
        {
            switch (i % 7)
            {
                case 0: sum += 1; break;
                case 1: sum += 10; break;
                // Adds 101 in total, because control continues into case 0. The doubling in case 5
                // makes the order of turns matter; the final sum is 1466.
                case 2: sum += 100; goto case 0;
                case 5: sum *= 2; break;
                default: sum -= 3; break;
            }
        }
        return sum;
    }
}
