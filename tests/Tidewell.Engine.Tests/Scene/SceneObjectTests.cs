using Tidewell.Engine;
using Xunit;

namespace Tidewell.Engine.Tests.Scene;

public sealed class SceneObjectTests : IDisposable
{
    public SceneObjectTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    private sealed class Probe : BehaviourComponent { }

    [Fact]
    public void DestroyedObjectsCompareEqualToNothing()
    {
        var o = new SceneObject("a");
        var probe = o.AddComponent<Probe>();
        SceneObject.Destroy(o);

        Assert.True(o == null);
        Assert.True(probe == null);
        Assert.Null(SceneObject.Find("a"));
    }
}
