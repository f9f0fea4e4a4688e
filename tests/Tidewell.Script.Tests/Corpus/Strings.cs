/*
 * Exercises string building, formatting, searching, comparing and parsing, with each Corpus method
 * returning its results as one value. The methods build their own data and share no state, and
 * Person supplies a custom ToString for the formatting cases. Calls without an explicit culture
 * format and parse numbers by the current one.
 */
using System;
using System.Text;

public class Person
{
    public string Name; public int Age;
    public override string ToString() => $"{Name} ({Age})";
}

public static class Corpus
{
    public static string Concats()
    {
        string a = "x", b = null;
        int n = 5;
        char c = 'q';
        // The null b adds nothing and true prints as "True", giving "x5q1.5Truexyxzx" where the
        // decimal separator is a point.
        return a + b + n + c + 1.5 + true + a + "y" + a + "z" + a;
    }

    public static string Interpolation()
    {
        int n = 42;
        double d = 3.14159;
        var p = new Person { Name = "Ann", Age = 30 };
        return $"n={n,5}|{n,-4}|{d:F2}|{n:X4}|{p}|{null}|{'c'}|{DateTime.MinValue.Year}";
    }

    public static string Methods()
    {
        var s = "  Hello, World  ";
        var t = s.Trim();
        return string.Join("/", t.ToUpperInvariant(), t.Substring(7), t.IndexOf('W').ToString(), t.Replace("l", "L"),
            t.Split(',')[1].Trim(), t.StartsWith("He").ToString(), t.Length.ToString(), string.Concat("a", "b", "c", "d", "e"),
            t[4].ToString(), string.Format("{0}-{1}", 1, "z"), t.Contains("World").ToString(), new string('-', 3));
    }

    public static string Builder()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 5; i++) sb.Append(i).Append(',');
        sb.Insert(0, "[").Append(']');
        sb.AppendFormat("{0:D3}", 7);
        // The length is appended after the text: ten characters from the loop, two brackets and
        // "007" make 15.
        return sb.ToString() + sb.Length;
    }

    public static string Chars()
    {
        var r = "";
        // The cast to int appends the character code, so 'a' gives "L97" and the space "O32".
        foreach (char ch in "aZ9 ") r += (char.IsLetter(ch) ? "L" : char.IsDigit(ch) ? "D" : "O") + (int)ch;
        char[] arr = "hello".ToCharArray();
        Array.Reverse(arr);
        return r + new string(arr);
    }

    public static string Comparison()
    {
        string a = "abc", b = "ab" + "c".ToString();
        // Literals are interned, so a and "abc" are the same object; b is built at run time but
        // compares equal by content.
        return $"{a == b} {ReferenceEquals(a, "abc")} {string.Compare("a", "b")} {a.Equals(b)} {string.IsNullOrEmpty(null)} {a.GetHashCode() == b.GetHashCode()}";
    }

    public static int ParseFails() => int.Parse("not a number");

    public static string Parsing()
    {
        bool ok = int.TryParse("123", out int v);
        bool bad = int.TryParse("x", out int w);
        return $"{ok}{v} {bad}{w} {double.Parse("2.5", System.Globalization.CultureInfo.InvariantCulture)}";
    }

    public static string InterpolationIntoBuildersAndSpans()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var p = new Person { Name = "Ann", Age = 30 };
        double ratio = 0.4567;
        var sb = new StringBuilder("<");
        sb.Append($"{p}|{p.Age,4}|{ratio:P1}").AppendLine(inv, $"|{1234.5:N1}|{'c'}").Append(inv, $"{-2.5:0.0}");
        string made = string.Create(inv, $"{p.Name}:{ratio:F2}:{p.Age:X}");
        Span<char> buffer = stackalloc char[16];
        bool fits = buffer.TryWrite(inv, $"hp={p.Age * 3}/{ratio:F1}", out int written);
        Span<char> small = new char[4];
        // "Ann30" needs five characters and small holds four, so the call returns false and none
        // is 0, even though "Ann" alone would fit.
        bool overflows = small.TryWrite($"{p.Name}{p.Age}", out int none);
        // Removing "\r" makes the AppendLine break the same on each platform.
        return sb.ToString().Replace("\r", "") + "#" + made + "#" + fits + buffer[..written].ToString() + "#" + overflows + none;
    }
}
