/*
 * Compares the bundles of a new build with those of the previous one by name and hash. Between
 * builds the name-sorted list the record holds, and Describe later turns it into lines for the
 * console without looking at the builds again.
 */
using Tidewell.Shell;

namespace Tidewell.App;

/// <summary>What a published build changed against the previous version: each bundle added, changed, unchanged or removed.</summary>
internal sealed record BuildChanges(int? PreviousVersion, string? PreviousBuild, IReadOnlyList<(string Name, string Change)> Bundles)
{
    public const string Added = "added", Changed = "changed", Unchanged = "unchanged", Removed = "removed";

    public static BuildChanges Between(int? previousVersion, PatchData? previous, PatchData current)
    {
        // Names become keys, so unnamed entries are dropped and the first hash wins where a name
        // repeats; without the grouping, ToDictionary would throw on a repeat.
        Dictionary<string, string?> before = (previous?.Bundles ?? []).Where(b => b.Name is not null)
            .GroupBy(b => b.Name!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().Hash, StringComparer.Ordinal);
        List<(string, string)> changes = new();
        HashSet<string> now = new(StringComparer.Ordinal);
        foreach (BundleData b in current.Bundles ?? [])
        {
            if (b.Name is null) continue;
            now.Add(b.Name);
            // Hashes are compared without regard to letter case, so AB12 and ab12 give unchanged,
            // while names must match exactly.
            string change = !before.TryGetValue(b.Name, out string? hash) ? Added
                : string.Equals(hash, b.Hash, StringComparison.OrdinalIgnoreCase) ? Unchanged : Changed;
            changes.Add((b.Name, change));
        }
        foreach (string name in before.Keys.Where(n => !now.Contains(n))) changes.Add((name, Removed));
        changes.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return new BuildChanges(previousVersion, previous?.Build, changes);
    }

    public IEnumerable<string> Describe()
    {
        yield return PreviousVersion is { } v
            ? $"Against version {v} (build '{PreviousBuild}'):"
            : "No previous version in the output folder: every bundle is new.";
        // Nine columns fit "unchanged", the longest word, so the names line up.
        foreach ((string name, string change) in Bundles)
            yield return $"  {change,-9}  {name}";
    }
}
