using Tidewell.Shell;

/// <summary>
/// Which bundles of the channel's build the install lacks or holds in another form (size or hash), and which
/// names must be refused because they would place a file outside "AssetBundles" or over a record. A bundle's
/// installed form is the copy the game reads: the persistent one (described by the persistent PatchData) when the
/// client record lists it, else the shipped one (described by the shipped PatchData).
/// </summary>
public sealed class PatchPlan
{
    public readonly List<BundleData> ToFetch = new List<BundleData>();
    public readonly List<string> Refused = new List<string>();
    public long TotalBytes;

    public static PatchPlan Make(ClientData client, PatchData? persistent, PatchData? shipped, PatchData remote)
    {
        PatchPlan plan = new PatchPlan();
        if (remote.Bundles == null)
            return plan;
        for (int i = 0; i < remote.Bundles.Count; i++)
        {
            BundleData wanted = remote.Bundles[i];
            if (!IsPlaceable(wanted.Name))
            {
                plan.Refused.Add(wanted.Name ?? "(no name)");
                continue;
            }
            PatchData? installed = client.Bundles.Contains(wanted.Name!) ? persistent : shipped;
            if (plan.Lists(wanted.Name!) || IsInstalled(installed, wanted))
                continue;
            plan.ToFetch.Add(wanted);
            plan.TotalBytes += Math.Max(0L, wanted.Size);
        }
        return plan;
    }

    /// <summary>A plain relative path that names neither record file (case-blind, for case-blind file systems).</summary>
    public static bool IsPlaceable(string? name)
    {
        if (!BundleNames.IsSafe(name))
            return false;
        return !string.Equals(name, OstrandConst.CLIENT_DATA_FILE_NAME, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(name, OstrandConst.PATCH_DATA_FILE_NAME, StringComparison.OrdinalIgnoreCase);
    }

    private bool Lists(string name)
    {
        for (int i = 0; i < ToFetch.Count; i++)
            if (string.Equals(ToFetch[i].Name, name, StringComparison.Ordinal))
                return true;
        return false;
    }

    private static bool IsInstalled(PatchData? installed, BundleData wanted)
    {
        if (installed == null || installed.Bundles == null)
            return false;
        for (int i = 0; i < installed.Bundles.Count; i++)
        {
            BundleData have = installed.Bundles[i];
            if (string.Equals(have.Name, wanted.Name, StringComparison.Ordinal))
                return have.Size == wanted.Size && string.Equals(have.Hash, wanted.Hash, StringComparison.OrdinalIgnoreCase);
        }
        return false;
    }
}
