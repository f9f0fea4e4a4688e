/*
 * Checks that PollInput turns a pointer pixel into a world point through the camera. At 72 px per
 * unit, the camera's (2, 1) plus (1, -2) gives (3, -1).
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class PointerFeedTests : RenderFixture
{
    [Fact]
    public void PollInputHandsTheWorldPointUnderThePointerToTheFeed()
    {
        camera.sceneObject.position = new Vector3(2f, 1f);
        camera.sceneObject.AddComponent<CameraShake>().Shake(5f, 10f, 0f, 10f); // shake must not jitter the pointer
        Frame();
        backend.SetPointer(new Vector2(640f + 72f, 360f + 144f), buttonDown: true); // 1 unit right, 2 units down of centre

        backend.PollInput();

        Assert.Equal((new Vector2(3f, -1f), true), (PointerInput.position, PointerInput.isButtonDown));
    }
}
