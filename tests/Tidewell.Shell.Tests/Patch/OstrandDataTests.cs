/*
 * Checks that OstrandData.Load returns the very object registered in BuiltInResources, or null
 * when the entry is missing or of another type; the registry is static, so it is cleared around
 * each test.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Patch;

public sealed class OstrandDataTests : IDisposable
{
    public OstrandDataTests() => BuiltInResources.Clear();

    public void Dispose() => BuiltInResources.Clear();

    [Fact]
    public void LoadGivesTheCarriedSettingsOrNothing()
    {
        Assert.Null(OstrandData.Load());
        BuiltInResources.Register("OstrandData", "not settings");
        Assert.Null(OstrandData.Load());

        OstrandData carried = new() { patchRetryCount = 9 };
        BuiltInResources.Register("OstrandData", carried);

        Assert.Same(carried, OstrandData.Load());
    }
}
