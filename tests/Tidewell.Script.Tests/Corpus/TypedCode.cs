/*
 * Exercises arithmetic, comparisons, conversions, field access and faults on statically typed
 * primitives and small classes. Each public method of Corpus is a self-contained entry that folds
 * many cases into one string or number, so a single wrong branch, rounding or evaluation order
 * shows up in the result. Box, Pair, Holder and Derived are the objects those entries work on, and
 * no state is kept between entries.
 */
using System;
using System.Collections.Generic;

public static class Corpus
{
    public static string LongAccumulator()
    {
        long sum = 0;
        for (int i = 0; i < 5000; i++)
        {
            // The operands are computed as int and only then widened to long for the addition.
            sum += (i * 7) ^ (i >> 3);
            if ((i & 127) == 0) sum -= i;
            // Halving keeps the running sum small and mixes shifts into the accumulation, so the
            // order of these three steps matters.
            if (sum > 1_000_000L) sum >>= 1;
        }
        long big = long.MaxValue - 5;
        // Wraps past long.MaxValue to long.MinValue + 4. As a ulong that is 2^63 + 4, so the shift
        // by 60 gives 8.
        big += 10;
        ulong u = (ulong)big;
        return $"{sum} {big} {u >> 60} {sum << 5} {sum * -3 / 7} {sum % -11} {(int)sum} {(uint)sum} {(ulong)unchecked((uint)(int)sum)}";
    }

    /// <summary>
    /// Compares all 49 ordered pairs and records each outcome as a bit. The negated tests are not
    /// redundant: with NaN both a &lt; b and !(a &gt;= b) differ, so a negated comparison must not
    /// be turned into its opposite. A pair containing NaN gives 32 + 64 + 128 + 256 + 512 = 992
    /// with no letter set.
    /// </summary>
    public static string FloatBranches()
    {
        float[] values = [1f, -2.5f, float.NaN, 0f, -0f, float.PositiveInfinity, 3.25f];
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < values.Length; i++)
            for (int j = 0; j < values.Length; j++)
            {
                float a = values[i], b = values[j];
                int bits = 0;
                if (a < b) bits |= 1;
                if (a <= b) bits |= 2;
                if (a > b) bits |= 4;
                if (a >= b) bits |= 8;
                if (a == b) bits |= 16;
                if (a != b) bits |= 32;
                if (!(a < b)) bits |= 64;
                if (!(a <= b)) bits |= 128;
                if (!(a > b)) bits |= 256;
                if (!(a >= b)) bits |= 512;
                bool lt = a < b, gt = a > b, eq = a == b;
                double da = a, db = b;
                if (da * 2 < db + 1) bits |= 1024;
                sb.Append(bits).Append(lt ? 'l' : '-').Append(gt ? 'g' : '-').Append(eq ? 'e' : '-').Append(',');
            }
        return sb.ToString();
    }

    /// <summary>
    /// Tests signed, unsigned and 64-bit comparisons on the same pairs. For a = -1 and b = 1 the
    /// signed test says less, while the unsigned one says greater because -1 becomes uint.MaxValue.
    /// </summary>
    public static string IntBranches()
    {
        int[] values = [0, 1, -1, int.MaxValue, int.MinValue, 7, -7];
        long total = 0;
        foreach (int a in values)
            foreach (int b in values)
            {
                uint ua = (uint)a, ub = (uint)b;
                // b is widened before multiplying, so int.MaxValue * 3 does not overflow.
                long la = a, lb = (long)b * 3;
                int bits = (a < b ? 1 : 0) | (a <= b ? 2 : 0) | (a > b ? 4 : 0) | (a >= b ? 8 : 0) | (a == b ? 16 : 0) | (a != b ? 32 : 0)
                    | (ua < ub ? 64 : 0) | (ua <= ub ? 128 : 0) | (ua > ub ? 256 : 0) | (ua >= ub ? 512 : 0)
                    | (la < lb ? 1024 : 0) | (la >= lb ? 2048 : 0) | (la == 7L ? 4096 : 0) | (la > -1L ? 8192 : 0)
                    | ((ulong)la < (ulong)lb ? 16384 : 0) | (a < 7 ? 32768 : 0) | (7 < a ? 65536 : 0) | (ua > 5u ? 131072 : 0);
                if (a < b) total += bits; else total -= bits;
                // Xor does not commute with the additions around it, so the total depends on the
                // order in which pairs are visited.
                if (ua >= 3u) total ^= 0x55;
                if (la != lb) total += 3;
            }
        return total.ToString();
    }

    /// <summary>
    /// An operand already read must keep its old value when a later operand assigns the same
    /// variable. Thus y is 5 + 6 = 11, z is 6 + 2 * 2 = 10, m is 10 + 3 = 13, g is 1.5 * 4 = 6 and
    /// w is 9 - 3 = 6.
    /// </summary>
    public static string StoresWhileLoaded()
    {
        int x = 5;
        int y = x++ + x;
        int z = x + (x = 2) * x;
        long l = 10;
        long m = l + (l = 3);
        float f = 1.5f;
        float g = f * (f = 4f);
        int w = 9;
        w = w - (w = 3);
        return $"{x} {y} {z} {l} {m} {f} {g} {w}";
    }

    public static string Conversions()
    {
        int i = -123456;
        long l = 0x1_2345_6789L;
        double d = -2.75;
        float f = 1e10f;
        // Narrowing keeps the low bits: (int)l is 0x23456789, (short)i is 7616 and (byte)i is 192.
        // Going through uint zero-extends, so (ulong)(uint)i is 4294843840, while (long)i keeps
        // the sign. Casting -2.75 to an integer truncates toward zero, to -2.
        return $"{(long)i} {(int)l} {(double)i} {(float)d} {(double)f} {(int)d} {(long)d} {(short)i} {(byte)i} {(ulong)(uint)i} {(char)(i & 0xFFFF)} {(float)l} {(sbyte)l} {(uint)l}";
    }

    /// <summary>
    /// Each try expects one exception type and logs a tag for it; another type would escape the
    /// entry. The faulting expression is evaluated before Add is called, so a fault leaves no
    /// partial log item.
    /// </summary>
    public static string TypedFaults()
    {
        var log = new List<string>();
        int zero = 0;
        long lzero = 0;
        int min = int.MinValue, minus = -1;
        float[]? none = null;
        Box? empty = null;
        int[] small = new int[2];
        try { log.Add((10 / zero).ToString()); } catch (DivideByZeroException) { log.Add("div0"); }
        try { log.Add((10 % zero).ToString()); } catch (DivideByZeroException) { log.Add("rem0"); }
        try { log.Add((10L / lzero).ToString()); } catch (DivideByZeroException) { log.Add("ldiv0"); }
        // The quotient 2^31 does not fit in an int, so this overflows even in an unchecked
        // context.
        try { log.Add((min / minus).ToString()); } catch (OverflowException) { log.Add("ovf"); }
        try { log.Add((min % minus).ToString()); } catch (OverflowException) { log.Add("removf"); }
        try { log.Add(none![0].ToString()); } catch (NullReferenceException) { log.Add("nullarr"); }
        try { log.Add(none!.Length.ToString()); } catch (NullReferenceException) { log.Add("nulllen"); }
        try { log.Add(empty!.Value.ToString()); } catch (NullReferenceException) { log.Add("nullfld"); }
        try { empty!.Value = 3f; } catch (NullReferenceException) { log.Add("nullset"); }
        try { log.Add(small[zero + 2].ToString()); } catch (IndexOutOfRangeException) { log.Add("range"); }
        try { small[minus] = 4; } catch (IndexOutOfRangeException) { log.Add("setrange"); }
        return string.Join(" ", log);
    }

    public sealed class Box
    {
        public float Value;
        public float Speed = 1.5f;
        public Box? Next;
        public int Count;
    }

    public static string ObjectLoop()
    {
        var boxes = new Box[16];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new Box { Speed = i * 0.25f };
        for (int k = 0; k < 200; k++)
        {
            for (int i = 0; i < boxes.Length; i++)
            {
                var b = boxes[i];
                b.Value += b.Speed * 0.016f;
                b.Count++;
                // The mask wraps the index, so box 15 links to box 0.
                if (b.Next == null && (k & 7) == 3) b.Next = boxes[(i + 1) & 15];
            }
            // Runs after the inner loop, so a new box is first updated on the next pass. The last
            // 16 passes replace every slot, always with Next set; the counts are then 0 to 15 and
            // links ends as 120.
            boxes[k & 15] = new Box { Speed = k & 3, Next = boxes[(k + 3) & 15] };
        }
        double sum = 0;
        int links = 0;
        foreach (var b in boxes)
        {
            sum += b.Value;
            if (b.Next != null) links += b.Count;
        }
        object[] objects = [boxes[0], "s", 3];
        return $"{sum:R} {links} {objects.Length} {objects[1]} {(objects[0] == (object)boxes[0] ? 1 : 0)}";
    }

    public static string PrimitiveComparisons()
    {
        var list = new List<int> { 5, -3, 9, 0, int.MinValue, 9 };
        // Swapping the operands sorts in descending order; subtracting instead would overflow with
        // int.MinValue in the list.
        list.Sort((a, b) => b.CompareTo(a));
        var floats = new List<float> { 1f, float.NaN, -2f, 0f };
        // CompareTo gives a total order with NaN below every other number, so NaN sorts first, and
        // Equals treats two NaNs as equal, unlike the == operator.
        floats.Sort((a, b) => a.CompareTo(b));
        double nan = double.NaN;
        long big = long.MaxValue;
        return $"{string.Join(",", list)} {string.Join(",", floats)} {nan.CompareTo(1.0)} {nan.Equals(double.NaN)} {big.CompareTo(-1L)} {3.Equals(3)} {((uint)7).CompareTo(9u)} {2.5f.Equals(2.5f)}";
    }

    static int Pick(bool first, int a, int b) => first ? a * 2 : b - 1;

    /// <summary>
    /// Conditional values are left pending while further conditionals are evaluated. The Pick calls
    /// add up to 550 and the products to 485, giving 1035.
    /// </summary>
    public static int MergedStacks()
    {
        int total = 0;
        for (int i = 0; i < 50; i++) total += Pick((i & 1) == 0, i, -i) + (i > 25 ? i : -i) * (i < 10 ? 3 : 1);
        return total;
    }

    public struct Pair
    {
        public int A, B;
    }

    public class Holder<T>
    {
        private T value = default!;
        public T Value { get => value; set => this.value = value; }
        public Pair Pair { get; set; }
        public virtual int Virtual => 1;
        public int Count { get; private set; }
        public void Bump() => Count = Count + 1;
    }

    public sealed class Derived : Holder<string>
    {
        public override int Virtual => 2;
    }

    public static string Properties()
    {
        var h = new Holder<int> { Value = 4 };
        h.Value += 3;
        // The getter returns a copy, so setting p.A leaves the property at 0 until p is assigned
        // back; copy, taken in between, still shows 0.
        var p = h.Pair;
        p.A = 9;
        var copy = h.Pair;
        h.Pair = p;
        for (int i = 0; i < 5; i++) h.Bump();
        Holder<string> d = new Derived { Value = "x" };
        Holder<int>? none = null;
        string fault;
        try { fault = none!.Value.ToString(); } catch (NullReferenceException) { fault = "nullget"; }
        try { none!.Value = 1; } catch (NullReferenceException) { fault += " nullset"; }
        return $"{h.Value} {copy.A} {h.Pair.A} {h.Count} {d.Value} {d.Virtual} {h.Virtual} {fault}";
    }

    public static string FieldUpdates()
    {
        var a = new Box { Value = 1.25f, Count = 3 };
        // Both names refer to one object, so every write through b is seen through a.
        var b = a;
        float step = 0.5f;
        int side = 0;
        for (int i = 0; i < 10; i++)
        {
            a.Value += step * i;
            a.Value -= 0.125f;
            a.Count += i;
            a.Count++;
            b.Count += a.Count & 3;
        }
        // The left value is read before the right side overwrites it: 22.5 + 2 = 24.5.
        a.Value += (b.Value = 2f);
        // The old 72 is read first, then Count becomes 7 and is read again: 72 + 7 + 7 = 86.
        a.Count += (b.Count = 7) + a.Count;
        Box? none = null;
        // Reading the field of null throws before the right side runs, so side = 5 never happens;
        // the two catches leave side at 1100.
        try { none!.Count += (side = 5); } catch (NullReferenceException) { side += 100; }
        try { none!.Value += step * (side = 9); } catch (NullReferenceException) { side += 1000; }
        return $"{a.Value:R} {a.Count} {side}";
    }

    public static string SpanParse()
    {
        ReadOnlySpan<char> line = "12,-345,x9";
        int a = int.Parse(line[..2], System.Globalization.CultureInfo.InvariantCulture);
        // Takes four characters from index 3, "-345", without allocating a substring.
        int b = int.Parse(line.Slice(3, 4), System.Globalization.CultureInfo.InvariantCulture);
        string bad;
        try { bad = int.Parse(line[8..], System.Globalization.CultureInfo.InvariantCulture).ToString(); } catch (FormatException) { bad = "format"; }
        return $"{a} {b} {bad}";
    }
}
