namespace Tidewell.Shell;

/// <summary>One applicable line of the override text: its key, its value and the line as cut (for the log).</summary>
internal readonly record struct AppConfigEntry(string Key, string Value, string Line);

/// <summary>
/// The line format of the override text "/appConfig.txt": one "key=value" per line; blanks anywhere are dropped,
/// lines without "=" and lines starting with "//" are skipped, and double quotes around a value are stripped.
/// Every white space, control and format character (tab, no-break space, byte-order mark, zero-width space) counts
/// as a blank, so that no invisible character makes a key look like another, the auth key least of all.
/// </summary>
internal static class AppConfigText
{
    public const string FileName = "/appConfig.txt";

    public static IEnumerable<AppConfigEntry> Parse(string text)
    {
        foreach (string raw in text.Split('\n'))
        {
            // A carriage return is a blank too, so CRLF files read as LF files.
            string line = WithoutBlanks(raw);
            if (!line.Contains('=', StringComparison.Ordinal) || line.StartsWith("//", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            yield return new AppConfigEntry(line[..eq], line[(eq + 1)..].Trim('"'), line);
        }
    }

    public static bool IsBlank(char c) =>
        char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;

    private static string WithoutBlanks(string raw)
    {
        int i = 0;
        while (i < raw.Length && !IsBlank(raw[i])) i++;
        if (i == raw.Length) return raw;
        var kept = new System.Text.StringBuilder(raw.Length);
        foreach (char c in raw)
            if (!IsBlank(c)) kept.Append(c);
        return kept.ToString();
    }
}
