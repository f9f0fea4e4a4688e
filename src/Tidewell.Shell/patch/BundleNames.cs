namespace Tidewell.Shell;

/// <summary>
/// Bundle names come from build folders and from servers, yet become file paths under "AssetBundles":
/// only a plain relative path of "/"-separated names may, so that no name can choose a place outside it.
/// </summary>
public static class BundleNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name[^1] == '/')
            return false;
        foreach (char c in name)
        {
            // Backslash and colon are separators or drive/stream marks on some systems; control characters have no place.
            if (c == '\\' || c == ':' || char.IsControl(c))
                return false;
        }
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }
}
