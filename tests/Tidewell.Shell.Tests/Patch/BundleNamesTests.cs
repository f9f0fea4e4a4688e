/*
 * Checks BundleNames.IsSafe against names that stay below a folder and names that could lead out
 * of it or are malformed.
 */
namespace Tidewell.Shell.Tests.Patch;

public sealed class BundleNamesTests
{
    /// <summary>
    /// Dots are refused only as a whole path segment: "a..b/c." passes while "ui/../../x" does not.
    /// Empty segments, backslashes, a colon and a line break also fail.
    /// </summary>
    [Theory]
    [InlineData("dll/hotfix", true)]
    [InlineData("ui/main.bundle", true)]
    [InlineData("a..b/c.", true)]
    [InlineData("..", false)]
    [InlineData("../ClientData", false)]
    [InlineData("ui/../../x", false)]
    [InlineData("./x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ui//main", false)]
    [InlineData("ui/", false)]
    [InlineData("..\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a\nb", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyPlainRelativeNamesAreSafe(string? name, bool safe) => Assert.Equal(safe, BundleNames.IsSafe(name));
}
