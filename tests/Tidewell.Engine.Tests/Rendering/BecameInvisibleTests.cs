/*
 * Checks when a renderer's OnBecameInvisible hook fires, using a Watcher component on the same
 * scene object to count the calls. Each test runs a frame to let the renderer be seen, changes
 * something, then runs more frames, because visibility is settled as frames are drawn.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class BecameInvisibleTests : RenderFixture
{
    private sealed class Watcher : BehaviourComponent
    {
        public int calls;
        public override void OnBecameInvisible() => calls++;
    }

    [Fact]
    public void FiresOnceWhenTheBoundsLeaveEveryView()
    {
        var sprite = Add<ShapeRenderer>("enemy", Vector3.zero);
        Watcher watcher = sprite.sceneObject.AddComponent<Watcher>();
        // With 8.89 units on either side of its centre, this view covers x from 11.11 to 28.89,
        // while the fixture's camera ends at 8.89.
        var second = new SceneObject("second camera") { position = new Vector3(20f, 0f) }.AddComponent<Camera>();
        Frame();
        Assert.True(sprite.isVisible);

        sprite.sceneObject.position = new Vector3(20f, 0f); // out of the first view, inside the second
        Frame();
        Assert.Equal(0, watcher.calls);

        sprite.sceneObject.position = new Vector3(40f, 0f);
        Frame();
        // The extra frames show that the hook marks the change and does not repeat while the
        // object stays out of view.
        Frame();
        Frame();

        Assert.Equal(1, watcher.calls);
        Assert.False(sprite.isVisible);
        _ = second;
    }

    [Fact]
    public void PartlyInsideCountsAsSeenAndNeverSeenNeverFires()
    {
        // The view is 17.78 units wide; a 1-unit box centred 9.3 units right pokes 0.09 units into it.
        var edge = Add<ShapeRenderer>("edge", new Vector3(9.3f, 0f));
        Watcher edgeWatcher = edge.sceneObject.AddComponent<Watcher>();
        var never = Add<ShapeRenderer>("never", new Vector3(50f, 0f));
        Watcher neverWatcher = never.sceneObject.AddComponent<Watcher>();

        Frame();
        Frame();

        Assert.True(edge.isVisible);
        Assert.Equal(0, edgeWatcher.calls);
        Assert.Equal(0, neverWatcher.calls);
    }

    [Fact]
    public void DeactivatingASeenRendererFiresOnce()
    {
        var sprite = Add<ShapeRenderer>("enemy", Vector3.zero);
        Watcher watcher = sprite.sceneObject.AddComponent<Watcher>();
        Frame();

        // The sprite has not moved, so switching it off is enough to count as leaving view.
        sprite.enabled = false;
        Frame();
        Frame();

        Assert.Equal(1, watcher.calls);
    }
}
