namespace Tidewell.Shell;

/// <summary>One applicable line of the override text: its key, its value and the line as cut (for the log).</summary>
internal readonly record struct AppConfigEntry(string Key, string Value, string Line);

/// <summary>
/// The line format of the override text "/appConfig.txt": one "key=value" per line; blanks anywhere are dropped,
/// lines without "=" and lines starting with "//" are skipped, and double quotes around a value are stripped.
/// </summary>
internal static class AppConfigText
{
    public const string FileName = "/appConfig.txt";

    public static IEnumerable<AppConfigEntry> Parse(string text)
    {
        foreach (string raw in text.Split('\n'))
        {
            // Trim takes a carriage return with it, so CRLF files read as LF files.
            string line = raw.Trim().Replace(" ", "", StringComparison.Ordinal);
            if (!line.Contains('=', StringComparison.Ordinal) || line.StartsWith("//", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            yield return new AppConfigEntry(line[..eq], line[(eq + 1)..].Trim('"'), line);
        }
    }
}
