namespace Tidewell.Shell;

/// <summary>Bundle name = the asset path without its last extension, lower-cased.</summary>
public class DefaultPathConverter : IPathConverter
{
    public string GetAssetBundleName(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        // The last dot of the whole path counts, even inside a folder name ("Assets/UI.Atlas/icon" → "assets/ui").
        int dot = assetPath.LastIndexOf('.');
        string stem = dot >= 0 ? assetPath.Substring(0, dot) : assetPath;
        return stem.ToLower();
    }
}
