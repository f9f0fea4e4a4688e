/*
 * Checks lookup in the static BuiltInResources registry, which is cleared around the test so that
 * no entry carries over.
 */
namespace Tidewell.Engine.Tests.Resources;

public sealed class BuiltInResourcesTests : IDisposable
{
    public BuiltInResourcesTests() => BuiltInResources.Clear();
    public void Dispose() => BuiltInResources.Clear();

    [Fact]
    public void LooksUpByExactNameAndKind()
    {
        var settings = new TextAsset("settings");
        BuiltInResources.Register("OstrandData", settings);

        Assert.Same(settings, BuiltInResources.Load("OstrandData"));
        Assert.Same(settings, BuiltInResources.Load<TextAsset>("OstrandData"));
        // A matching name with another type gives null, not a cast error.
        Assert.Null(BuiltInResources.Load<SceneObject>("OstrandData"));
        // Names are case-sensitive.
        Assert.Null(BuiltInResources.Load("ostranddata"));
        Assert.Null(BuiltInResources.Load("Missing"));

        BuiltInResources.Clear();
        Assert.Null(BuiltInResources.Load("OstrandData"));
    }
}
