/*
 * Checks how SceneManager switches scenes: each scene is registered as a builder delegate under a
 * name, and LoadScene runs that builder. The first test loads two scenes in turn and looks objects
 * up by name to see which survived the switch. The second asks for an unregistered name and
 * expects an exception, with existing objects left in place.
 */
namespace Tidewell.Engine.Tests.Scenes;

public sealed class SceneManagerTests : EngineTest
{
    [Fact]
    public void LoadingASceneKeepsMarkedObjectsAndBuildsTheNewOne()
    {
        SceneManager.Register("first", () =>
        {
            var root = new SceneObject("root");
            new SceneObject("child").SetParent(root);
            var kept = new SceneObject("kept");
            kept.KeepAcrossScenes();
            new SceneObject("kept child").SetParent(kept);
            // Parented first and marked second, so it would go with root unless marking protects
            // it separately. "kept child" is the opposite case: never marked itself, it survives
            // through its parent.
            var marked = new SceneObject("marked child");
            marked.SetParent(root);
            marked.KeepAcrossScenes();
        });
        SceneManager.Register("second", () => new SceneObject("second root"));

        SceneManager.LoadScene("first");
        SceneManager.LoadScene("second");

        Assert.Equal("second", SceneManager.ActiveSceneName);
        Assert.Null(SceneObject.Find("root"));
        Assert.Null(SceneObject.Find("child"));
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("kept child"));
        Assert.NotNull(SceneObject.Find("marked child"));
        Assert.NotNull(SceneObject.Find("second root"));
    }

    [Fact]
    public void AnUnknownSceneIsAClearErrorAndChangesNothing()
    {
        var o = new SceneObject("stays");

        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));

        Assert.Contains("'nowhere'", e.Message);
        Assert.False(o == null);
        Assert.Null(SceneManager.ActiveSceneName);
    }
}
