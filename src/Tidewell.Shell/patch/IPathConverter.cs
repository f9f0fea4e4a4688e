namespace Tidewell.Shell;

/// <summary>Turns an asset path into the name of the bundle that holds it.</summary>
public interface IPathConverter
{
    string GetAssetBundleName(string assetPath);
}
