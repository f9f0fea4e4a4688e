/*
 * Searches, slices, parses and indexes spans over strings, arrays, stack buffers and single
 * locals, folding what is seen into one number or string per public method. The text loops share a
 * pattern: find the separator, use the part before it, then move the span past it, or to empty
 * when none is left. Small private helpers take spans by ref, in or value to vary how they are
 * reached. There is no mutable static state, so the methods can run in any order and repeatedly
 * with the same result.
 */
using System;
using System.Globalization;
using System.Text;

public ref struct Reader
{
    public ReadOnlySpan<char> Rest;
}

// The commonest span members (Length, IsEmpty, Slice, IndexOf, LastIndexOf, int.Parse) where their operands are
// loaded from variables and constants and their results stored straight into variables or tested at once: the
// result must be the host call's whatever the span views (a string, an array, a stack buffer, one local, nothing),
// however it is reached (a copy, a ref parameter, a field), and when the member throws.
public static class Corpus
{
    /// <summary>
    /// The ten numbers add up to 8567, so ParseLoop returns 40 * 8567 = 342680.
    /// </summary>
    private const string Line = "12,345,6789,42,7,1000,31,8,256,77";

    public static int ParseLoop()
    {
        int acc = 0;
        for (int round = 0; round < 40; round++)
        {
            ReadOnlySpan<char> rest = Line;
            while (!rest.IsEmpty)
            {
                int comma = rest.IndexOf(',');
                var item = comma < 0 ? rest : rest[..comma];
                acc += int.Parse(item);
                // The last item has no comma after it, so the span becomes empty and the loop
                // ends.
                rest = comma < 0 ? default : rest[(comma + 1)..];
            }
        }
        return acc;
    }

    public static string ParseFailuresInsideTheLoop()
    {
        var r = new StringBuilder();
        ReadOnlySpan<char> rest = "1,x2,,30,-4,99999999999,5";
        int sum = 0;
        while (rest.Length > 0)
        {
            int comma = rest.IndexOf(',');
            var item = comma < 0 ? rest : rest.Slice(0, comma);
            // A failed parse leaves sum alone and records the failure kind and item length. The
            // result is "F2F0O11 32", with F0 coming from the empty item between two commas.
            try { sum += int.Parse(item); }
            catch (FormatException) { r.Append('F').Append(item.Length); }
            catch (OverflowException) { r.Append('O').Append(item.Length); }
            // Sits outside the try so that a bad item is consumed too; otherwise the loop would
            // never get past it.
            rest = comma < 0 ? ReadOnlySpan<char>.Empty : rest.Slice(comma + 1);
        }
        return r.Append(' ').Append(sum).ToString();
    }

    public static string StylesAndProviders()
    {
        ReadOnlySpan<char> hex = "ff", spaced = " 42 ", signed = "-17";
        var style = NumberStyles.HexNumber;
        IFormatProvider provider = CultureInfo.InvariantCulture;
        // The HexNumber style reads the digits without a prefix, so "ff" becomes 255.
        int a = int.Parse(hex, style);
        int b = int.Parse(spaced, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite);
        int c = int.Parse(signed, provider);
        int d = int.Parse(signed, NumberStyles.Integer, provider);
        // A null provider makes the parse use the current culture.
        int e = int.Parse(signed, null);
        return $"{a} {b} {c} {d} {e}";
    }

    public static string SearchesFromVariables()
    {
        ReadOnlySpan<char> s = "key=value=more";
        char eq = '=', none = '#';
        int first = s.IndexOf(eq), last = s.LastIndexOf(eq), missing = s.IndexOf(none);
        // The index counts from the start of the slice, not of s: the final e is at 13 in s but 9
        // here.
        int fromEnd = s[(first + 1)..].LastIndexOf('e');
        ReadOnlySpan<char> empty = default;
        return $"{first} {last} {missing} {fromEnd} {empty.IndexOf(eq)} {empty.LastIndexOf(eq)} {empty.IsEmpty} {empty.Length}";
    }

    public static string OverOtherStorage()
    {
        char[] chars = "ab,cd,ef".ToCharArray();
        Span<char> buffer = stackalloc char[6];
        "12,3,4".AsSpan().CopyTo(buffer);
        char one = ',';
        // Views the local itself as a span of length 1, so slicing from 1 is still valid and gives
        // an empty span.
        var cell = new Span<char>(ref one);
        ReadOnlySpan<char> ofArray = chars, ofBuffer = buffer, ofCell = cell;
        int total = 0;
        while (!ofBuffer.IsEmpty)
        {
            int comma = ofBuffer.IndexOf(',');
            total += int.Parse(comma < 0 ? ofBuffer : ofBuffer[..comma]);
            ofBuffer = comma < 0 ? default : ofBuffer[(comma + 1)..];
        }
        return $"{ofArray.IndexOf(',')} {ofArray.LastIndexOf(',')} {ofArray[3..].Length} {total} {ofCell.IndexOf(',')} {ofCell.Length} {ofCell[1..].IsEmpty}";
    }

    /// <summary>
    /// Advances the caller's span as it counts, leaving the text after the last separator:
    /// "a;b;c;d" returns 3 and leaves "d".
    /// </summary>
    private static int CountThrough(ref ReadOnlySpan<char> s, char c)
    {
        int n = 0;
        while (!s.IsEmpty)
        {
            int at = s.IndexOf(c);
            if (at < 0) break;
            n++;
            s = s[(at + 1)..];
        }
        return n;
    }

    /// <summary>
    /// Packs length and index into one number: "q,r" gives 1 + 300 = 301, and a miss on "r" gives
    /// -1 + 100 = 99.
    /// </summary>
    private static int FirstOf(in ReadOnlySpan<char> s, char c) => s.IndexOf(c) + s.Length * 100;

    public static string ThroughReferencesAndFields()
    {
        ReadOnlySpan<char> s = "a;b;c;d";
        int n = CountThrough(ref s, ';');
        var reader = new Reader { Rest = "x:y:z" };
        int parts = 0;
        while (reader.Rest.Length != 0)
        {
            int at = reader.Rest.IndexOf(':');
            parts++;
            // Assigns the field of the local struct itself, so the loop condition sees the
            // shortened span; "x:y:z" takes three turns.
            reader.Rest = at < 0 ? default : reader.Rest[(at + 1)..];
        }
        ReadOnlySpan<char> t = "q,r";
        return $"{n} [{s.ToString()}] {parts} {FirstOf(in t, ',')} {FirstOf(t[2..], ',')}";
    }

    public static string ResultsUsedInPlace()
    {
        ReadOnlySpan<char> s = "alpha,beta,gamma";
        ReadOnlySpan<char> copy;
        var tail = copy = s[6..];
        // Chained slices are each relative to the one before: 4 + 2 = 6.
        int nested = s[6..][..4].Length + s.Slice(1, 3).Slice(1).Length;
        // nested is 6, so the search runs on s and finds a at 0.
        int chosen = (nested > 3 ? s : tail).IndexOf('a');
        bool either = s.IsEmpty || tail.IsEmpty, neither = !s.IsEmpty && s.Length > 2;
        return $"{tail.ToString()} {copy.ToString()} {nested} {chosen} {either} {neither} {Measure(s[11..])} {s[..5].LastIndexOf('a')}";
    }

    /// <summary>
    /// For "gamma" this is 5 * 10 + 2 = 52.
    /// </summary>
    private static int Measure(ReadOnlySpan<char> s) => s.Length * 10 + s.IndexOf('m');

    public static string SliceFaultsKeepState()
    {
        ReadOnlySpan<char> s = "abcdef";
        var r = new StringBuilder();
        for (int start = 4; start <= 8; start++)
        {
            // Slice throws before s is assigned, so a failure keeps the old span. Lengths go 5, 3,
            // 0, since a start equal to the length is allowed, and the last two turns add "!0"
            // each.
            try { s = s.Slice(start - 3); r.Append(s.Length); }
            catch (ArgumentOutOfRangeException) { r.Append('!').Append(s.Length); }
        }
        ReadOnlySpan<char> t = "xyz";
        for (int count = 1; count < 5; count++)
        {
            // From position 1 only two characters remain, so counts 1 and 2 succeed while 3 and 4
            // add a question mark.
            try { r.Append(t.Slice(1, count).Length); }
            catch (ArgumentOutOfRangeException) { r.Append('?'); }
        }
        return r.ToString();
    }

    public struct Pair { public int A; public long B; }

    public static string ElementReadsOfEveryKind()
    {
        ReadOnlySpan<byte> bytes = new byte[] { 1, 200, 3 };
        ReadOnlySpan<sbyte> signed = new sbyte[] { -1, 100 };
        ReadOnlySpan<short> shorts = new short[] { -300, 7 };
        ReadOnlySpan<ushort> ushorts = new ushort[] { 65000, 2 };
        ReadOnlySpan<char> chars = "hey";
        ReadOnlySpan<uint> uints = new uint[] { 4000000000u, 1 };
        ReadOnlySpan<long> longs = new long[] { long.MinValue, 5 };
        ReadOnlySpan<ulong> ulongs = new ulong[] { ulong.MaxValue };
        ReadOnlySpan<float> floats = new float[] { 1.5f, -0.25f };
        ReadOnlySpan<double> doubles = new double[] { 2.75, 1e300 };
        ReadOnlySpan<bool> flags = new bool[] { true, false };
        ReadOnlySpan<string> words = new[] { "a", null, "c" };
        ReadOnlySpan<Pair> pairs = new[] { new Pair { A = 1, B = 2 }, new Pair { A = 3, B = 4 } };
        long sum = 0;
        for (int i = 0; i < bytes.Length; i++) sum += bytes[i];
        for (int i = 0; i < signed.Length; i++) sum += signed[i];
        // One index serves both spans, so shorts and ushorts must have equal lengths; signed and
        // unsigned elements widen differently, as in -300 + 65000.
        for (int i = 0; i < shorts.Length; i++) sum += shorts[i] + ushorts[i];
        for (int i = 0; i < chars.Length; i++) sum += chars[i];
        // The shift leaves 24 one bits, 16777215, so the ulong fits in a long before it is cast.
        sum += uints[0] + uints[1] + longs[1] + (long)(ulongs[0] >> 40);
        double f = floats[0] + floats[1] + doubles[0];
        int words0 = 0;
        // A null word counts as 10, giving 1 + 10 + 1 = 12.
        for (int i = 0; i < words.Length; i++) words0 += words[i]?.Length ?? 10;
        return $"{sum} {f} {doubles[1]} {longs[0]} {flags[0]} {flags[1]} {words0} {pairs[1].A + pairs[0].B}";
    }

    public static string ElementsThroughReferencesAndOtherStorage()
    {
        var array = new[] { 5, 6, 7, 8 };
        Span<int> s = array;
        // Aliases the array element behind the span, so the added 100 shows up in the joined array
        // as 107.
        ref int third = ref s[2];
        third += 100;
        s[0]++;
        int i = 1;
        i = s[i];
        Span<int> buffer = stackalloc int[4];
        for (int k = 0; k < buffer.Length; k++) buffer[k] = k * k;
        int fromBuffer = 0;
        for (int k = 0; k < buffer.Length; k++) fromBuffer += buffer[k];
        int one = 41;
        var cell = new Span<int>(ref one);
        cell[0]++;
        int fromCell = cell[0];
        var r = new StringBuilder();
        // Visits just -1 and s.Length, the first index outside each end, because the step is the
        // length plus one.
        for (int k = -1; k <= s.Length; k += s.Length + 1)
        {
            try { r.Append(s[k]); }
            catch (IndexOutOfRangeException) { r.Append("range:").Append(k).Append(' '); }
        }
        return $"{string.Join(",", array)} {i} {fromBuffer} {fromCell} {one} {r}";
    }

    public static int SumLoop()
    {
        ReadOnlySpan<int> data = new[] { 3, 1, 4, 1, 5, 9, 2, 6 };
        int sum = 0;
        for (int k = 0; k < 50; k++)
            for (int i = 0; i < data.Length; i++) sum += data[i] ^ k;
        // Takes away the plain sum, 31, which is what the round with k = 0 added; the method
        // returns 9821.
        foreach (int x in data) sum -= x;
        return sum;
    }

    private static long SumThrough(ref ReadOnlySpan<long> s)
    {
        long sum = 0;
        for (int i = 0; i < s.Length; i++) sum += s[i] * (i + 1);
        return sum;
    }

    public static string LoopsOverSpansOfEveryStorage()
    {
        // The last element is weighted by 4 in SumThrough, and an eighth of the maximum keeps that
        // product within long.
        ReadOnlySpan<long> longs = new long[] { 1, -2, 3, long.MaxValue / 8 };
        ReadOnlySpan<double> doubles = new[] { 0.5, 1.25, -3.0 };
        ReadOnlySpan<float> floats = new[] { 0.5f, 2f };
        ReadOnlySpan<char> text = "loops";
        Span<short> buffer = stackalloc short[5];
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (short)(i * -3);
        int one = 9;
        ReadOnlySpan<int> cell = new Span<int>(ref one);
        double d = 0;
        // i & 1 alternates between the two floats: 0.25 + 2.5 - 1.5 = 1.25.
        for (int i = 0; i < doubles.Length; i++) d += doubles[i] * floats[i & 1];
        int chars = 0, shorts = 0, cells = 0;
        // Multiplying by 3 before adding makes the result depend on character order as well as on
        // the characters.
        for (int i = 0; i < text.Length; i++) chars = chars * 3 + text[i];
        for (int i = 0; i < buffer.Length; i++) shorts += buffer[i];
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < cell.Length; i++) cells += cell[i] + k;
        return $"{SumThrough(ref longs)} {d} {chars} {shorts} {cells}";
    }

    public static string LoopFaultsAndChangingSpans()
    {
        ReadOnlySpan<int> s = new[] { 4, 8, 15, 16, 23, 42 };
        var r = new StringBuilder();
        int i = 0, sum = 0;
        try
        {
            // The bound runs past the end on purpose. The read at index 6 throws before sum is
            // stored, so i is 6 and sum keeps 108 - 15 = 93; both are declared outside the try to
            // be readable afterwards.
            for (; i < s.Length + 2; i++) sum += s[i] - i;
        }
        catch (IndexOutOfRangeException) { r.Append("out at ").Append(i).Append(' ').Append(sum).Append(' '); }
        int turns = 0;
        while (s.Length > 1)
        {
            for (int k = 0; k < s.Length; k += 2) turns += s[k];
            // Drops the first element, so the length checked by the inner loop shrinks each turn
            // until only 42 is left; turns ends at 227.
            s = s[1..];
        }
        ReadOnlySpan<int> none = default;
        // A default span has length 0, so the body does not run and turns is unchanged.
        for (int k = 0; k < none.Length; k++) turns -= 1000;
        return r.Append(turns).Append(' ').Append(s[0]).ToString();
    }
}
