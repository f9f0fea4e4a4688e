/*
 * Pins the exact strings that OstrandUtility builds for data, build and output paths, and the
 * bundle names that DefaultPathConverter derives from asset paths. The constructor puts fixed
 * roots into the static DataFolders and Dispose resets them, so the expected paths can be written
 * out in full. Two tests change the current culture: version numbers must not follow it, while
 * lower-casing must.
 */
using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch;

public sealed class OstrandUtilityTests : IDisposable
{
    public OstrandUtilityTests()
    {
        DataFolders.PersistentData = "/data/p";
        DataFolders.StreamingAssets = "/ship/s";
    }

    public void Dispose() => DataFolders.Reset();

    // Evaluated per case, after the constructor has set the two roots.
    public static TheoryData<string, Func<string>, string> Paths => new()
    {
        { "GetPersistentBundlePath", () => OstrandUtility.GetPersistentBundlePath("dll/hotfix"), "/data/p/AssetBundles/dll/hotfix" },
        { "GetStreamingAssetsBundlePath", () => OstrandUtility.GetStreamingAssetsBundlePath("x//Y.Z"), "/ship/s/AssetBundles/x//Y.Z" },
        { "GetPersistentClientDataPath", () => OstrandUtility.GetPersistentClientDataPath(), "/data/p/AssetBundles/ClientData" },
        { "GetStreamingAssetsClientDataPath", () => OstrandUtility.GetStreamingAssetsClientDataPath(), "/ship/s/AssetBundles/ClientData" },
        { "GetPersistentPatchDataPath", () => OstrandUtility.GetPersistentPatchDataPath(), "/data/p/AssetBundles/PatchData" },
        { "GetStreamingAssetsPatchDataPath", () => OstrandUtility.GetStreamingAssetsPatchDataPath(), "/ship/s/AssetBundles/PatchData" },
        { "GetBuildDataPath", () => OstrandUtility.GetBuildDataPath("Output/"), "Output//BuildData" },
        { "GetDeployDataPath", () => OstrandUtility.GetDeployDataPath("Output"), "Output/DeployData" },
        { "GetOutputFullPath", () => OstrandUtility.GetOutputFullPath("Output/Mobile", 12), "Output/Mobile/Full/12" },
        { "GetFullPatchDataFilePath", () => OstrandUtility.GetFullPatchDataFilePath("Output/Mobile", 12), "Output/Mobile/Full/12/PatchData" },
        { "GetOutputPackagePath", () => OstrandUtility.GetOutputPackagePath("Output/Mobile", -1), "Output/Mobile/Package/-1" },
        { "GetPackagePatchDataFilePath", () => OstrandUtility.GetPackagePatchDataFilePath("Output/Mobile", 12), "Output/Mobile/Package/12/PatchData" },
        { "GetOutputFullPath", () => OstrandUtility.GetOutputFullPath("Out{0}/{1}{", 0), "Out{0}/{1}{/Full/0" },
        { "GetPackagePatchDataFilePath", () => OstrandUtility.GetPackagePatchDataFilePath("C:\\Out\\{2}", int.MinValue), "C:\\Out\\{2}/Package/-2147483648/PatchData" },
    };

    /// <summary>
    /// Parts are joined exactly as given. The slash that ends "Output/" stays and yields
    /// "Output//BuildData", doubled slashes and backslashes are kept, and braces such as {0} are
    /// plain text and not format placeholders.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void PathsAreTheirPartsJoinedBySlashes(string operation, Func<string> call, string expected)
    {
        // The name only labels the case in the test results; the delegate does the work.
        _ = operation;
        Assert.Equal(expected, call());
    }

    [Fact]
    public void NegativeVersionIgnoresTheCulturesMinusSign()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // This culture writes negative numbers with U+2212 in place of the ASCII hyphen, so
            // formatting -3 by the current culture would name a different folder.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE") { NumberFormat = { NegativeSign = "\u2212" } };
            Assert.Equal("o/Full/-3", OstrandUtility.GetOutputFullPath("o", -3));
        }
        finally
        {
            // The culture outlives the test body unless it is put back, and could then affect
            // other code on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The cut is made at the last dot anywhere in the path, even in a folder name:
    /// "Assets/UI.Atlas/icon" has its only dot after "UI", so the result is "assets/ui". A leading
    /// dot leaves an empty name, a path without a dot is only lower-cased, and backslashes are not
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("Assets/Heroes/Knight.png", "assets/heroes/knight")]
    [InlineData("Assets/Data/readme", "assets/data/readme")]
    [InlineData("Assets/UI.Atlas/icon", "assets/ui")]
    [InlineData("a.b.c", "a.b")]
    [InlineData(".hidden", "")]
    [InlineData("My Folder\\Sub/File.TXT", "my folder\\sub/file")]
    [InlineData("", "")]
    public void ConverterDropsTheLastExtensionAndLowerCases(string assetPath, string expected)
    {
        Assert.Equal(expected, new DefaultPathConverter().GetAssetBundleName(assetPath));
    }

    [Fact]
    public void ConverterLowerCasesByTheCurrentCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("\u0131cons", new DefaultPathConverter().GetAssetBundleName("ICONS.png"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
