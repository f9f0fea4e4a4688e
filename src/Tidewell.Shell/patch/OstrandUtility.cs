using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Where every patch file lives, on the device and in a build's output. Paths are joined with "/" and
/// nothing is normalised, so each result is exactly its parts.
/// </summary>
public static partial class OstrandUtility
{
    private const string BundleFolder = "/" + OstrandConst.ASSET_BUNDLE_SUBDIRECTORY_NAME + "/";

    public static string GetPersistentBundlePath(string bundleName) => DataFolders.PersistentData + BundleFolder + bundleName;

    public static string GetStreamingAssetsBundlePath(string bundleName) => DataFolders.StreamingAssets + BundleFolder + bundleName;

    public static string GetPersistentClientDataPath() => DataFolders.PersistentData + BundleFolder + OstrandConst.CLIENT_DATA_FILE_NAME;

    public static string GetStreamingAssetsClientDataPath() => DataFolders.StreamingAssets + BundleFolder + OstrandConst.CLIENT_DATA_FILE_NAME;

    public static string GetPersistentPatchDataPath() => DataFolders.PersistentData + BundleFolder + OstrandConst.PATCH_DATA_FILE_NAME;

    public static string GetStreamingAssetsPatchDataPath() => DataFolders.StreamingAssets + BundleFolder + OstrandConst.PATCH_DATA_FILE_NAME;

    public static string GetBuildDataPath(string outputPath) => outputPath + "/" + OstrandConst.BUILD_DATA_FILE_NAME;

    public static string GetDeployDataPath(string outputPath) => outputPath + "/" + OstrandConst.DEPLOY_DATA_FILE_NAME;

    public static string GetOutputFullPath(string outputPlatformPath, int version) =>
        JoinVersionFolder(outputPlatformPath, OstrandConst.FULL_DIRECTORY_NAME, version);

    public static string GetFullPatchDataFilePath(string outputPlatformPath, int version) =>
        GetOutputFullPath(outputPlatformPath, version) + "/" + OstrandConst.PATCH_DATA_FILE_NAME;

    public static string GetOutputPackagePath(string outputPlatformPath, int version) =>
        JoinVersionFolder(outputPlatformPath, OstrandConst.PACKAGE_DIRECTORY_NAME, version);

    public static string GetPackagePatchDataFilePath(string outputPlatformPath, int version) =>
        GetOutputPackagePath(outputPlatformPath, version) + "/" + OstrandConst.PATCH_DATA_FILE_NAME;

    // Concatenation, not a format string: braces in the folder path must come back as they are.
    private static string JoinVersionFolder(string outputPlatformPath, string kind, int version) =>
        outputPlatformPath + "/" + kind + "/" + version.ToString(CultureInfo.InvariantCulture);
}
