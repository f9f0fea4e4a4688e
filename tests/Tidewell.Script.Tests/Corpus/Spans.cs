/*
 * Exercises spans, stack buffers, inline arrays and the library calls that take them, folding the
 * outcome of each scenario into one int or string. The public methods of Corpus take no arguments,
 * build their own data and share no state, so they can run in any order. Many write through a span
 * and then read the underlying array, local or field, which shows whether the two share storage.
 * Cursor, Four, Holder, Item and Pt serve as operands, while the private helpers and
 * SpanExtensions receive spans as arguments.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;

/// <summary>
/// Walks a comma-separated list of integers without copying text: Rest is the unread tail and Taken
/// counts the items parsed so far. Being a ref struct keeps it on the stack, which a span field
/// requires.
/// </summary>
public ref struct Cursor
{
    public ReadOnlySpan<char> Rest;
    public int Taken;

    public Cursor(ReadOnlySpan<char> text) { Rest = text; Taken = 0; }

    public bool Next(out int value)
    {
        // Trimming before the emptiness test lets blanks after a final comma end the walk: "1, "
        // gives one item, whereas "1,,2" hands int.Parse an empty item and throws FormatException.
        Rest = Rest.TrimStart(' ');
        if (Rest.IsEmpty) { value = 0; return false; }
        int end = Rest.IndexOf(',');
        var item = end < 0 ? Rest : Rest[..end];
        value = int.Parse(item.Trim(), CultureInfo.InvariantCulture);
        // Rest and Taken move on only after a successful parse, so a failed item stays at the
        // front of Rest.
        Rest = end < 0 ? ReadOnlySpan<char>.Empty : Rest[(end + 1)..];
        Taken++;
        return true;
    }
}

/// <summary>
/// The runtime repeats the single field four times in a row, so the struct must declare exactly one
/// instance field; elements are reached by indexing the struct.
/// </summary>
[System.Runtime.CompilerServices.InlineArray(4)]
public struct Four
{
    private int _first;
}

public static class Corpus
{
    // Everyday calls that C# 13 and later lower through spans and inline arrays.
    public static string JoinOfFive() => string.Join(", ", 1, "two", 3.5, 'c', true);

    public static string InterpolatedManyHoles()
    {
        int a = 1, b = 2, c = 3;
        string d = "d", e = "e";
        double f = 6.25;
        return $"{a}-{b}-{c}-{d}-{e}-{f}-{a + b}-{c * 2}-{d}{e}";
    }

    public static string SpanHoleInInterpolation()
    {
        var word = "abcdef".AsSpan(1, 3);
        return $"[{word}] [{word,6}] [{word[1..]}]";
    }

    public static string PathOfFour() => Path.Combine("assets", "bundles", "ui", "main.bundle");

    /// <summary>
    /// Each collection expression becomes a span argument, the empty one adding 0: 10 + 0 + (10 +
    /// 12) = 32.
    /// </summary>
    public static int CollectionToSpanParameter() => Sum([1, 2, 3, 4]) + Sum([]) + Sum([Twice(5), Twice(6)]);

    public static int IndexOfComma() => "a,b".AsSpan().IndexOf(',');

    public static string ConcatOfManyStrings()
    {
        string a = "a", b = "b", c = "c", d = "d", e = "e";
        return string.Concat(a, b, c, d, e) + string.Format("{0}{1}{2}{3}", a, b, c, d);
    }

    public static string StringPlusChar()
    {
        string s = "ab";
        char c = 'c';
        s += c;
        // The chars join as text, not as numbers, because the other operand is a string: s becomes
        // "cabc!" and the method returns "cabc!x5".
        s = c + s + '!';
        return s + 'x' + s.Length;
    }

    public static string ParamsSpanDeclared() => Describe() + Describe(1) + Describe(1, 2, 3) + Describe([4, 5]);

    // Spans over arrays, strings and module arrays.
    public static int SpanOverArray()
    {
        int[] data = { 5, 1, 4, 2, 3 };
        Span<int> all = data;
        var middle = all.Slice(1, 3);
        // middle starts at data[1], so this write changes the array: the sum becomes 24 and the
        // result 24 * 100 + 10 + 3 = 2413.
        middle[0] = 10;
        int total = 0;
        foreach (var x in all) total += x;
        return total * 100 + data[1] + middle.Length;
    }

    public static string FirstClassSpanConversions()
    {
        int[] a = { 1, 2, 3 };
        // Double takes a Span<int>, so the array converts at the call and is changed in place to
        // 2, 4, 6. The totals are then 12 for the whole array and 10 from index 1.
        a.Double();
        int viaArray = a.Total();
        int viaSpan = a.AsSpan(1).Total();
        ReadOnlySpan<int> implicitly = a;
        return $"{viaArray} {viaSpan} {implicitly[2]} {Describe(a)}";
    }

    public static string SpanOverString()
    {
        ReadOnlySpan<char> s = "Hello, World";
        var word = s[7..];
        var hello = s.Slice(0, 5);
        return word.ToString() + "|" + hello.ToString() + "|" + s[^1] + "|" + word.Length;
    }

    public static string SpanOverModuleArray()
    {
        var people = new[] { new Item("a", 1), new Item("b", 2), new Item("c", 3) };
        Span<Item> view = people.AsSpan(1);
        // Replaces people[1] through the view, so the loop over the array prints "a1z26c3", and
        // the view length 2 follows.
        view[0] = new Item("z", 26);
        var sb = new StringBuilder();
        foreach (var p in people) sb.Append(p.Name).Append(p.Weight);
        return sb.ToString() + view.Length;
    }

    public static string SpanOverModuleStructs()
    {
        var points = new Pt[3];
        Span<Pt> s = points;
        // The span indexer returns a reference, so one field of an array element can be set
        // without copying the struct back. The result is "0,4;7,0;9,1".
        s[1].X = 7;
        s[2] = new Pt { X = 9, Y = 1 };
        ref Pt first = ref s[0];
        first.Y = 4;
        return string.Join(";", points.Select(p => p.X + "," + p.Y));
    }

    public static string RangesAndIndices()
    {
        int[] a = { 0, 1, 2, 3, 4, 5, 6 };
        var s = a.AsSpan();
        return $"{s[1..3].Length} {s[^2]} {s[..2][1]} {s[3..][0]} {a.AsSpan(2, 3)[2]} {"abcdef".AsSpan(1, 3).ToString()}";
    }

    public static string MemoryExtensionsOnSpans()
    {
        var text = "  key=value;other  ".AsSpan();
        var trimmed = text.Trim();
        int eq = trimmed.IndexOf('=');
        var key = trimmed[..eq];
        bool starts = trimmed.StartsWith("key");
        bool same = key.SequenceEqual("key");
        int last = trimmed.LastIndexOf('e');
        bool contains = trimmed.Contains(';');
        var upper = new char[trimmed.Length];
        // The destination must be at least as long as the source, otherwise the call returns -1
        // and the string constructor below would throw.
        int written = trimmed.ToUpperInvariant(upper);
        return $"{trimmed.ToString()}|{key.ToString()}|{starts}|{same}|{last}|{contains}|{new string(upper, 0, written)}|{trimmed.EndsWith("other")}";
    }

    public static string SortReverseAndSearch()
    {
        int[] a = { 5, 3, 9, 1, 7 };
        Span<int> s = a;
        s.Sort();
        // Reverses just the first two sorted elements, leaving 3,1,5,7,9. The search for 7 probes
        // 5 and then 7, so the swapped pair does not disturb it and it returns 3.
        s[..2].Reverse();
        var text = "Tidewell Engine".AsSpan();
        Span<char> lower = stackalloc char[text.Length];
        text.ToLowerInvariant(lower);
        // Runs after the lowercasing, so the former 'E' is replaced too, giving "tidEwEll EnginE".
        // Count reads the unchanged text and is case-sensitive, so it finds 3.
        lower.Replace('e', 'E');
        return $"{string.Join(",", a)} {s.BinarySearch(7)} {text.IndexOfAny('w', 'g')} {text.Count('e')} {lower.ToString()} {s.IndexOf(9)} {s.Contains(4)}";
    }

    public static string SplitIntoRanges()
    {
        ReadOnlySpan<char> line = "3,14,15,92";
        Span<Range> parts = stackalloc Range[8];
        // Split fills one range per piece and returns the count, here 4, so the loop must stop at
        // n rather than at the eight slots.
        int n = line.Split(parts, ',');
        int sum = 0;
        for (int i = 0; i < n; i++) sum += int.Parse(line[parts[i]]);
        return n + ":" + sum;
    }

    public static string SplitEnumerator()
    {
        ReadOnlySpan<char> line = "10,20,,30";
        int sum = 0, parts = 0;
        foreach (var r in line.Split(','))
        {
            parts++;
            // The empty piece between the two commas still counts as a part, but is skipped here
            // because int.Parse rejects empty text: 4 parts, sum 60.
            if (!line[r].IsEmpty) sum += int.Parse(line[r]);
        }
        var words = new StringBuilder();
        foreach (var r in "a b;c".AsSpan().SplitAny(" ;")) words.Append(r.Start.Value).Append('/');
        return $"{parts} {sum} {words}";
    }

    public static string LinesAndSpanEnumerators()
    {
        var sb = new StringBuilder();
        // "\r\n" counts as one break and the "\n" after it closes an empty line, giving
        // "[first][second][][last]".
        foreach (var line in "first\nsecond\r\n\nlast".AsSpan().EnumerateLines()) sb.Append('[').Append(line).Append(']');
        Span<int> xs = new[] { 1, 2, 3 };
        // Current returns a reference, so the loop below multiplies the elements in place; the
        // read-only enumerator then sums 10 + 20 + 30 = 60.
        var e = xs.GetEnumerator();
        while (e.MoveNext()) e.Current *= 10;
        int t = 0;
        var r = ((ReadOnlySpan<int>)xs).GetEnumerator();
        while (r.MoveNext()) t += r.Current;
        return sb + " " + t + " " + xs[2];
    }

    public static int RefFieldsInModuleRefStruct()
    {
        int v = 1;
        // holder keeps a reference to v, so both writes land in the local and the method returns
        // 10.
        var holder = new Holder(ref v);
        holder.Value = 9;
        holder.Value++;
        return v;
    }

    public static string HostMethodsTakingSpans()
    {
        var digits = "x12345y".AsSpan(1, 5);
        int parsed = int.Parse(digits);
        bool ok = int.TryParse("77".AsSpan(), out int seventySeven);
        double d = double.Parse("2.5".AsSpan(), CultureInfo.InvariantCulture);
        // The accented letter takes two bytes in UTF-8, so five characters become 6 bytes.
        byte[] bytes = Encoding.UTF8.GetBytes("héllo");
        Span<byte> buffer = new byte[16];
        int count = Encoding.UTF8.GetBytes("abc".AsSpan(), buffer);
        string created = string.Create(4, 'q', (span, c) => { for (int i = 0; i < span.Length; i++) span[i] = (char)(c + i); });
        string fromSpan = new string("spanned".AsSpan(0, 4));
        return $"{parsed} {ok} {seventySeven} {d} {bytes.Length} {count} {buffer[1]} {created} {fromSpan}";
    }

    public static string StructsBuiltFromSpans()
    {
        ReadOnlySpan<byte> raw = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        // Guid reads its first three fields as little-endian, so the text starts
        // 04030201-0605-0807 although the bytes run 1, 2, 3, 4.
        var id = new Guid(raw);
        Guid again = new(raw.ToArray().AsSpan());
        // Also little-endian: 3 * 65536 + 2 * 256 + 1 = 197121.
        var big = new System.Numerics.BigInteger(raw[..3]);
        return id + " " + (id == again) + " " + big;
    }

    public static string CopyFillClear()
    {
        int[] a = { 1, 2, 3, 4 };
        int[] b = new int[6];
        a.AsSpan().CopyTo(b.AsSpan(1));
        // The copy left 0,1,2,3,4,0, so Fill overwrites the copied 4 as well as the last slot:
        // 0,1,2,3,9,9.
        b.AsSpan(4).Fill(9);
        b.AsSpan(0, 1).Clear();
        var copy = b.AsSpan(1, 3).ToArray();
        // TryCopyTo returns false for a destination that is too short, where CopyTo would throw.
        bool fits = a.AsSpan().TryCopyTo(new int[2]);
        return string.Join(",", b) + "|" + string.Join(",", copy) + "|" + fits;
    }

    public static int ReadOnlySpanOfConstants()
    {
        ReadOnlySpan<int> primes = [2, 3, 5, 7, 11];
        ReadOnlySpan<byte> bytes = new byte[] { 1, 2, 3 };
        int t = 0;
        foreach (var p in primes) t += p;
        return t * 10 + bytes[2];
    }

    public static string Utf8Literals()
    {
        ReadOnlySpan<byte> u8 = "abc"u8;
        var sb = new StringBuilder();
        // Appending a byte writes its decimal value, so this gives "97 98 99 " rather than
        // letters.
        foreach (var b in u8) sb.Append(b).Append(' ');
        return sb.ToString() + u8.Length + " " + Encoding.UTF8.GetString("héllo"u8);
    }

    public static int StackallocIntoSpan()
    {
        Span<int> small = stackalloc int[4];
        for (int i = 0; i < small.Length; i++) small[i] = i * i;
        Span<int> init = stackalloc int[] { 10, 20, 30 };
        Span<byte> raw = stackalloc byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        int n = 5;
        Span<long> sized = stackalloc long[n];
        sized[4] = 40;
        return small[3] + init[2] + raw[8] + (int)sized[4] + sized.Length;
    }

    public static int StackallocInLoop()
    {
        int total = 0;
        for (int round = 0; round < 50; round++)
        {
            // Memory from stackalloc is released when the method returns, not at the end of a
            // round, so 50 rounds of 16 bytes can take 800 bytes. Raising the round count raises
            // stack use with it.
            Span<char> buf = stackalloc char[8];
            round.TryFormat(buf, out int written);
            // buf[0] adds the character code of the first digit: round 0 adds 1 + 48, round 49
            // adds 2 + 52.
            total += written + buf[0];
        }
        return total;
    }

    /// <summary>
    /// The blanks around the numbers are trimmed by Cursor; six items sum to 108, so the result is
    /// 1086.
    /// </summary>
    public static int RefStructDeclaredInModule()
    {
        var c = new Cursor(" 4, 8 ,15,16 , 23,42");
        int sum = 0;
        while (c.Next(out int v)) sum += v;
        return sum * 10 + c.Taken;
    }

    public static int InlineArrayDeclaredInModule()
    {
        var f = new Four();
        for (int i = 0; i < 4; i++) f[i] = i + 1;
        // Assignment copies all four elements, so writing copy[0] leaves f at 1, 2, 3, 4. The span
        // views f itself and sums to 10, giving 10 * 1000 + 100 = 10100.
        var copy = f;
        copy[0] = 100;
        Span<int> s = f;
        int t = 0;
        foreach (var x in s) t += x;
        return t * 1000 + copy[0];
    }

    public static int LargeCollectionExpressionAsSpan()
    {
        ReadOnlySpan<object> s = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, "x"];
        // The elements are boxed as object, so the cast must name the exact type int: 18 + 17 =
        // 35.
        return s.Length + (int)s[16];
    }

    public static string SpanOverOneLocation()
    {
        int x = 1;
        // A span can cover a single variable by reference. Writes through one, viaField and letter
        // reach x, p.X and c, giving "7 3 z 1 z 7".
        var one = new Span<int>(ref x);
        one[0] = 5;
        one.Fill(7);
        var p = new Pt();
        var viaField = new Span<int>(ref p.X);
        viaField[0] = 3;
        char c = 'a';
        var letter = new Span<char>(ref c);
        letter[0] = 'z';
        return $"{x} {p.X} {c} {one.Length} {letter.ToString()} {new ReadOnlySpan<int>(ref x)[0]}";
    }

    public static string SpansFromSegmentsAndMemory()
    {
        int[] a = { 1, 2, 3, 4, 5 };
        // The segment starts at a[1] and the memory below at a[2], each counting from its own
        // start, so the array ends as 1,20,30,4,5.
        Span<int> fromSegment = new ArraySegment<int>(a, 1, 3);
        fromSegment[0] = 20;
        Memory<int> memory = a.AsMemory(2);
        memory.Span[0] = 30;
        ReadOnlyMemory<char> text = "hello world".AsMemory(6);
        var list = new List<int> { 7, 8 };
        // This span covers the list's backing array, so the list must not gain or lose items while
        // the span is in use.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[1] = 80;
        return $"{string.Join(",", a)} {text.Span.ToString()} {memory.Length} {list[1]}";
    }

    public static string ReadOnlyReinterpretation()
    {
        ReadOnlySpan<int> ints = new[] { 1, 256 };
        // Views the two ints as 8 bytes without copying. On a little-endian machine 256 is stored
        // as 00 01 00 00, which puts its 1 at bytes[5].
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(ints);
        return bytes.Length + " " + bytes[0] + " " + bytes[5] + " " + Convert.ToHexString(bytes);
    }

    public static string PatternsOverSpans()
    {
        ReadOnlySpan<int> s = [1, 2, 3, 4];
        // The pattern needs at least one element; f takes the first and rest covers the other
        // three, giving "1:3".
        string list = s switch { [var f, .. var rest] => f + ":" + rest.Length, _ => "none" };
        return $"{Code("gamma")} {Code("theta".AsSpan())} {Code("x")} {"abc".AsSpan() is "abc"} {"abc".AsSpan() is ['a', .., 'c']} {list}";
    }

    private static int Code(ReadOnlySpan<char> s) => s switch
    {
        "alpha" => 1, "beta" => 2, "gamma" => 3, "delta" => 4, "epsilon" => 5, "zeta" => 6, "eta" => 7, "theta" => 8, _ => 0,
    };

    public static string SpanEquality()
    {
        int[] a = { 1, 2, 3 };
        var x = a.AsSpan(0, 2);
        var y = a.AsSpan(0, 2);
        var z = a.AsSpan(1, 2);
        // == asks whether two spans cover the same memory with the same length, so x equals y but
        // not z, which starts one element later. SequenceEqual compares the contents.
        return $"{x == y} {x == z} {x.SequenceEqual(z)} {"ab".AsSpan().SequenceCompareTo("ac")}";
    }

    public static string SpanErrors()
    {
        var r = new StringBuilder();
        int[] a = { 1, 2, 3 };
        try { var s = a.AsSpan(); _ = s[3]; } catch (IndexOutOfRangeException) { r.Append("index "); }
        try { _ = a.AsSpan(2, 5); } catch (ArgumentOutOfRangeException) { r.Append("range "); }
        // A start equal to the length, 3, would give an empty span; only a start beyond it throws.
        try { _ = "abc".AsSpan().Slice(4); } catch (ArgumentOutOfRangeException) { r.Append("slice "); }
        try { int.Parse("12x".AsSpan()); } catch (FormatException) { r.Append("format"); }
        return r.ToString();
    }

    public static unsafe int PointerStackalloc()
    {
        int n = 6;
        int* p = stackalloc int[n];
        for (int i = 0; i < n; i++) p[i] = i * 3;
        int t = 0;
        for (int* q = p; q < p + n; q++) t += *q;
        byte* b = stackalloc byte[4];
        b[0] = 200; b[3] = 7;
        // Subtracting int pointers counts elements, not bytes, so the last term is 4: 45 * 1000 +
        // 200 + 7 + 4 = 45211.
        return t * 1000 + b[0] + b[3] + (int)(p + 4 - p);
    }

    public static string SpansOfModuleStructs()
    {
        var a = new Pt { X = 1, Y = 2 };
        var b = new Pt { X = 3, Y = 4 };
        ReadOnlySpan<Pt> pts = [a, b, a];
        // The elements are copies of b, so setting copy[0].X to 30 leaves copy[1].X and b.X at 3.
        Span<Pt> copy = [b, b];
        copy[0].X = 30;
        return SumX(a, b, b) + " " + pts[2].Y + " " + copy[0].X + copy[1].X + " " + b.X + " " + SumX(pts);
    }

    private static int SumX(params ReadOnlySpan<Pt> ps)
    {
        int t = 0;
        foreach (ref readonly var p in ps) t += p.X;
        return t;
    }

    public static unsafe string PointerAndSpanShareTheBuffer()
    {
        int* p = stackalloc int[4];
        var s = new Span<int>(p, 4);
        s[1] = 11;
        p[2] = 22;
        *(p + 3) = 33;
        // Four ints make 16 bytes, and bytes[4] is the low byte of s[1], 11, on a little-endian
        // machine. The spans must not outlive this method, whose stack holds the buffer.
        var bytes = new Span<byte>((byte*)p, 16);
        return $"{p[1]} {s[2]} {s[3]} {bytes[4]} {s.Slice(2)[0]}";
    }

    // The span members the loop runs itself: each through a local, a by-ref parameter, a field of a ref struct
    // (the host call), the empty span and a failing check (the call raises the error).
    public static string LengthAndEmptinessEverywhere()
    {
        ReadOnlySpan<char> text = "a,b";
        ReadOnlySpan<char> none = default;
        var cursor = new Cursor("1, 2");
        var single = 5;
        var one = new Span<int>(ref single);
        return $"{text.Length} {text.IsEmpty} {none.Length} {none.IsEmpty} {LengthThrough(ref text)} {LengthThrough(ref none)} "
            + $"{cursor.Rest.Length} {cursor.Rest.IsEmpty} {one.Length} {one.IsEmpty} {ReadOnlySpan<int>.Empty.IsEmpty} {new int[3].AsSpan().Length}";
    }

    private static string LengthThrough(ref ReadOnlySpan<char> s) => s.Length + ":" + s.IsEmpty;

    public static string IndexerReadsAndWrites()
    {
        int[] a = { 1, 2, 3, 4, 5 };
        var s = a.AsSpan(1, 3);
        s[0] = 20;
        s[2] += 40;
        ReadOnlySpan<char> word = "hello".AsSpan(1);
        int x = 7;
        var cell = new Span<int>(ref x);
        cell[0] = 8;
        cell.Slice(0, 1)[0] += 1;
        var pts = new Pt[2];
        var ps = pts.AsSpan();
        ps[1].X = 9;
        var r = new StringBuilder();
        r.Append(string.Join(",", a)).Append(' ').Append(word[0]).Append(word[3]).Append(' ').Append(x).Append(' ').Append(pts[1].X).Append(' ').Append(Third(ref s));
        // The valid indexes are 0 to 2, so these three all throw, and they do so before Append
        // runs, leaving no partial text.
        foreach (int i in new[] { -1, 3, int.MaxValue })
        {
            try { r.Append(s[i]); } catch (IndexOutOfRangeException) { r.Append(" index"); }
        }
        try { ReadOnlySpan<char> none = default; r.Append(none[0]); } catch (IndexOutOfRangeException) { r.Append(" empty"); }
        try { cell[1] = 0; } catch (IndexOutOfRangeException) { r.Append(" cell"); }
        return r.ToString();
    }

    private static int Third(ref Span<int> s) => s[2];

    public static string SlicesAndTheirChecks()
    {
        ReadOnlySpan<char> s = "abcdefgh";
        ReadOnlySpan<char> none = default;
        var r = new StringBuilder();
        // Slicing at exactly the length is allowed and gives an empty span, so Slice(8) and
        // none.Slice(0) succeed. Tail moves s itself forward, so the last ToString prints
        // "bcdefgh" and the loop below works on 7 characters.
        r.Append(s.Slice(2).ToString()).Append(' ').Append(s.Slice(2, 3).ToString()).Append(' ').Append(s[1..^1].ToString()).Append(' ')
            .Append(s.Slice(8).Length).Append(' ').Append(none.Slice(0).Length).Append(none[..0].IsEmpty).Append(' ').Append(Tail(ref s)).Append(' ').Append(s.ToString());
        // The pair (1, int.MaxValue) must be rejected rather than wrap around when added. Where
        // only the length is bad, the one-argument Slice still succeeds: (2, -1) appends "
        // range5".
        foreach (var (start, length) in new[] { (9, 0), (-1, 1), (2, -1), (4, 5), (int.MaxValue, 2), (1, int.MaxValue) })
        {
            try { r.Append(s.Slice(start, length).Length); } catch (ArgumentOutOfRangeException) { r.Append(" range"); }
            try { r.Append(s.Slice(start).Length); } catch (ArgumentOutOfRangeException) { r.Append(" from"); }
        }
        try { r.Append(none.Slice(1).Length); } catch (ArgumentOutOfRangeException) { r.Append(" empty"); }
        var cursor = new Cursor("7,8");
        r.Append(' ').Append(cursor.Rest[2..].ToString());
        return r.ToString();
    }

    private static string Tail(ref ReadOnlySpan<char> s)
    {
        // s is passed by reference, so the caller's span loses its first character too. The text
        // must have at least three characters or one of the slices throws.
        s = s[1..];
        return s[..2].ToString();
    }

    public static string SpansFromStringsAndArrays()
    {
        var r = new StringBuilder();
        string text = "span";
        int[] a = { 4, 5, 6 };
        ReadOnlySpan<char> whole = text;
        Span<int> all = a;
        r.Append(whole.Length).Append(text.AsSpan(1).ToString()).Append(text.AsSpan(1, 2).ToString()).Append(all.Length).Append(a.AsSpan(2)[0]).Append(a.AsSpan(0, 2).Length);
        string? missing = null;
        int[]? nothing = null;
        // A null string or array becomes an empty span instead of throwing, giving "00True";
        // asking for a start of 1 on the null array, as the last try does, is out of range.
        r.Append(' ').Append(missing.AsSpan().Length).Append(nothing.AsSpan().Length).Append(((ReadOnlySpan<char>)missing).IsEmpty);
        // The text has 4 characters and the array 3 elements, so (4, 0) is a valid empty tail of
        // the text yet out of range for the array.
        foreach (var (start, length) in new[] { (5, 0), (-1, 1), (2, 3), (4, 0) })
        {
            try { r.Append(text.AsSpan(start, length).Length); } catch (ArgumentOutOfRangeException) { r.Append(" range"); }
            try { r.Append(text.AsSpan(start).Length); } catch (ArgumentOutOfRangeException) { r.Append(" from"); }
            try { r.Append(a.AsSpan(start, length).Length); } catch (ArgumentOutOfRangeException) { r.Append(" arange"); }
        }
        try { r.Append(nothing.AsSpan(1).Length); } catch (ArgumentOutOfRangeException) { r.Append(" null"); }
        return r.ToString();
    }

    public static string CharSearchesAndParsing()
    {
        ReadOnlySpan<char> s = "10;-20;+30;ff; 7 ";
        char[] buffer = "x=42=y".ToCharArray();
        ReadOnlySpan<char> chars = buffer;
        ReadOnlySpan<char> none = default;
        var r = new StringBuilder();
        r.Append(s.IndexOf(';')).Append(s.LastIndexOf(';')).Append(s.IndexOf('#')).Append(none.IndexOf('a')).Append(none.LastIndexOf('a'))
            .Append(chars.IndexOf('=')).Append(chars.LastIndexOf('=')).Append("aé€".AsSpan().IndexOf('€')).Append(' ');
        int total = 0;
        while (!s.IsEmpty)
        {
            int end = s.IndexOf(';');
            var item = end < 0 ? s : s[..end];
            // The default style accepts a sign and surrounding blanks, so " 7 " parses, while "ff"
            // adds 1000: 10 - 20 + 30 + 1000 + 7 = 1027.
            try { total += int.Parse(item); } catch (FormatException) { total += 1000; }
            s = end < 0 ? default : s[(end + 1)..];
        }
        r.Append(total).Append(' ').Append(int.Parse(chars[2..4])).Append(int.Parse("ff".AsSpan(), NumberStyles.HexNumber)).Append(int.Parse(" 12 ".AsSpan(), (IFormatProvider?)null))
            .Append(int.Parse("-5".AsSpan(), CultureInfo.InvariantCulture)).Append(int.Parse("1,234".AsSpan(), NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        // Well-formed digits too large for an int raise OverflowException; the other three texts
        // raise FormatException.
        foreach (var bad in new[] { "", "99999999999", "1.5", "--1" })
        {
            try { r.Append(int.Parse(bad.AsSpan())); } catch (FormatException) { r.Append(" format"); } catch (OverflowException) { r.Append(" overflow"); }
        }
        try { r.Append(int.Parse("1".AsSpan(), (NumberStyles)0x4000)); } catch (ArgumentException) { r.Append(" styles"); }
        try { r.Append(int.Parse(none)); } catch (FormatException) { r.Append(" empty"); }
        return r.ToString();
    }

    public static int ParseFailureLeavesTheLoopIntact()
    {
        int total = 0;
        foreach (var line in new[] { "1,2,x", "3,,4", "5" })
        {
            // When SumOf throws, total keeps its old value and the partial sum is lost. finally
            // runs on both paths, so the lines add 1100, 1100 and 1005, giving 3205.
            try { total += SumOf(line); }
            catch (FormatException) { total += 100; }
            finally { total += 1000; }
        }
        return total;
    }

    private static int SumOf(ReadOnlySpan<char> rest)
    {
        int t = 0;
        while (!rest.IsEmpty)
        {
            int comma = rest.IndexOf(',');
            t += int.Parse(comma < 0 ? rest : rest[..comma]);
            rest = comma < 0 ? default : rest[(comma + 1)..];
        }
        return t;
    }

    private static int Sum(ReadOnlySpan<int> xs)
    {
        int t = 0;
        foreach (var x in xs) t += x;
        return t;
    }

    private static int Twice(int x) => x * 2;

    private static string Describe(params ReadOnlySpan<int> xs)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < xs.Length; i++) sb.Append(i > 0 ? "," : "").Append(xs[i]);
        return sb.Append(']').ToString();
    }
}

public static class SpanExtensions
{
    public static int Total(this ReadOnlySpan<int> s)
    {
        int t = 0;
        foreach (var x in s) t += x;
        return t;
    }

    public static void Double(this Span<int> s)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= 2;
    }
}

public ref struct Holder
{
    public ref int Value;
    /// <summary>
    /// "= ref" binds the field to the caller's variable; a plain assignment would instead write
    /// through a reference that is not yet set.
    /// </summary>
    public Holder(ref int value) { Value = ref value; }
}

/// <summary>
/// A reference type, so an array or span of it holds references, and replacing an element leaves
/// the old object untouched.
/// </summary>
public class Item
{
    public string Name;
    public int Weight;
    public Item(string name, int weight) { Name = name; Weight = weight; }
}

/// <summary>
/// A value type, so assignment copies both fields; changing an array element in place needs a
/// reference, as the span indexer gives.
/// </summary>
public struct Pt
{
    public int X, Y;
}
