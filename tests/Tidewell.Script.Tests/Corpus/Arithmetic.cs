/*
 * Exercises number handling: wrapping and checked arithmetic, narrowing casts, NaN comparisons,
 * decimals and increments. Each public method takes no arguments and returns a value that shows
 * the outcome, or lets the arithmetic exception escape as its result.
 */
using System;

public static class Corpus
{
    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    public static int Recursion() => Fib(20);

    public static long Int64Math()
    {
        long a = 1234567890123L, b = -987654321L;
        return a * 3 + b / 7 - (a % 1000) + (a >> 3) + (b << 2) + (long)((ulong)a >> 60) + (a ^ b) + (a & 0xFFFF) + (a | 1);
    }

    /// <summary>
    /// Operands sit in locals so that the sums run instead of being folded as constants. max + 1
    /// wraps to -2147483648, (int)u gives -1294967296, and -7 / 2 truncates to -3 while -7 &gt;&gt;
    /// 1 rounds down to -4.
    /// </summary>
    public static string Int32Wrap()
    {
        int max = int.MaxValue;
        uint u = 3000000000u;
        int m7 = -7;
        return $"{max + 1} {unchecked(max * 2)} {u / 7} {u % 7} {(int)u} {u >> 3} {m7 / 2} {m7 % 2} {m7 >> 1} {(uint)m7 >> 1}";
    }

    public static string Floats()
    {
        float f = 1.1f;
        double d = 2.2;
        f = f * 3f + 0.1f;
        d = d / 3.0 - f;
        return $"{f:R} {d:R} {(int)d} {(long)-2.7} {(float)d:R} {Math.Sqrt(2.0):R} {1.0 / 0.0} {double.NaN < 1.0} {double.NaN != double.NaN} {(uint)3.9f} {5 % 2.5} {-0.0:R}";
    }

    /// <summary>
    /// Narrowing keeps the low bits: 300 becomes 44 as a byte, and 70000 becomes 4464 as a short.
    /// </summary>
    public static string Conversions()
    {
        int i = 300;
        long l = -1;
        int big = 70000, m1 = -1;
        return $"{(byte)i} {(sbyte)i} {(short)big} {(ushort)m1} {(char)65} {(ulong)l} {(uint)l} {(double)ulong.MaxValue:R} {(float)i} {(long)uint.MaxValue}";
    }

    public static string CheckedOverflowInt()
    {
        int x = int.MaxValue;
        try { x = checked(x + 1); return "no"; } catch (OverflowException) { return "overflow"; }
    }

    public static long CheckedOverflowLong()
    {
        long x = long.MaxValue - 1;
        return checked(x + 2);
    }

    public static byte CheckedConversion()
    {
        int v = 256;
        return checked((byte)v);
    }

    public static int DivideByZero()
    {
        int zero = 0;
        return 10 / zero;
    }

    /// <summary>
    /// NaN makes both n &lt; 1 and n &gt;= 1 false, so !(n &lt; 1) is true and can't be replaced by
    /// n &gt;= 1.
    /// </summary>
    public static string Comparisons()
    {
        int a = -1;
        uint b = 1;
        long c = 5;
        double n = double.NaN;
        return $"{a < 0} {b > 0} {(uint)a > b} {c >= 5} {n < 1} {n >= 1} {!(n < 1)} {1.5f > 1.4f} {'a' < 'b'}";
    }

    public static string Bools()
    {
        bool t = true, f = false;
        return $"{t & f} {t | f} {t ^ t} {!f} {(t ? 1 : 2)}";
    }

    /// <summary>
    /// decimal.Round takes 10.5 to the even 10, so the result is 3.5 + 31.5 - 10 = 25.
    /// </summary>
    public static decimal Decimals()
    {
        decimal a = 10.5m, b = 3m;
        return a / b + a * b - decimal.Round(a);
    }

    public static string Increments()
    {
        int i = 5;
        // 5 + 7 gives j = 12 and leaves i at 7; k then adds 12 before j drops to 11.
        int j = i++ + ++i;
        long k = 10;
        k += j--;
        short s = 32767;
        s++;
        byte by = 255;
        by += 2;
        return $"{i} {j} {k} {s} {by}";
    }
}
