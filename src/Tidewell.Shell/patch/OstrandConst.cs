/*
 * Holds only compile-time strings, with no logic or state. The compiler copies a constant's value
 * into the code that uses it, so after a change every assembly that refers to it must be rebuilt.
 */
namespace Tidewell.Shell;

/// <summary>Names of the patch system's files, folders and tooling keys.</summary>
public static class OstrandConst
{
    public const string KEY_OSTRAND_ACTIVE_TAB = "KEY_OSTRAND_ACTIVE_TAB";
    public const string KEY_OSTRAND_LOCALIZATION = "KEY_OSTRAND_LOCALIZATION";
    public const string KEY_DEPLOY_DATA = "KEY_DEPLOY_DATA";
    /// <summary>
    /// The four data file names carry no extension.
    /// </summary>
    public const string BUILD_DATA_FILE_NAME = "BuildData";
    public const string PATCH_DATA_FILE_NAME = "PatchData";
    public const string DEPLOY_DATA_FILE_NAME = "DeployData";
    public const string CLIENT_DATA_FILE_NAME = "ClientData";
    public const string FULL_DIRECTORY_NAME = "Full";
    public const string PACKAGE_DIRECTORY_NAME = "Package";
    /// <summary>
    /// Equal in value to the subdirectory name below, but a separate constant: changing one leaves
    /// the other as it is.
    /// </summary>
    public const string ASSET_BUNDLE_MANIFEST_NAME = "AssetBundles";
    public const string ASSET_BUNDLE_SUBDIRECTORY_NAME = "AssetBundles";
    public const string LOCALIZATION_DIR = "Assets/Scripts/Wendal/Ostrand/Localization";
    /// <summary>
    /// Includes the leading dot.
    /// </summary>
    public const string LOCALIZATION_EXT = ".osl";
    public const string OSTRAND_DATA_PATH = "Assets/Resources/OstrandData.asset";
    public const string OSTRAND_EDITOR_DATA_PATH = "Assets/Editor/Resources/OstrandEditorData.asset";
}
