/*
 * Checks CameraShake both through the render loop and by stepping it directly. The first test
 * starts a shake from the stored fields and compares the drawn marker before, during and after it.
 * The second needs no camera: it calls Advance itself and follows two overlapping shakes as they
 * expire.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class CameraShakeTests : RenderFixture
{
    [Fact]
    public void ShakeWithStoredAmountsMovesTheViewThenFadesToZero()
    {
        CameraShake shake = camera.sceneObject.AddComponent<CameraShake>();
        shake.magnitude = 0.5f;
        shake.roughness = 8f;
        shake.fadeInTime = 0.1f;
        shake.fadeOutTime = 0.4f;
        Add<ShapeRenderer>("marker", Vector3.zero);
        Frame();
        // The marker never moves, so a later change of its drawn rectangle can only come from the
        // view.
        ScreenRect still = backend.LastFrame[0].Rect;

        shake.Shake();
        float largest = 0f;
        bool viewMoved = false;
        for (int i = 0; i < 15; i++) // 0.25 s: inside the shake
        {
            Frame();
            largest = MathF.Max(largest, shake.currentOffset.magnitude);
            viewMoved |= backend.LastFrame[0].Rect != still;
        }
        // Together with the first 15 frames this makes 0.75 s, past the 0.5 s the shake lasts.
        for (int i = 0; i < 30; i++) Frame(); // past fade-in + fade-out

        Assert.True(viewMoved);
        Assert.InRange(largest, 0.01f, 0.5f * 1.5f); // two noise axes of at most the magnitude each
        Assert.Equal(Vector3.zero, shake.currentOffset);
        Assert.Equal(0, shake.shakeCount);
        Assert.Equal(new Vector2(0f, 0f), camera.viewCenter);
        Assert.Equal(still, backend.LastFrame[0].Rect);
        // The shake shifts the view only; the camera's scene object keeps its position throughout.
        Assert.Equal(Vector3.zero, camera.sceneObject.position);
    }

    [Fact]
    public void ShakesAddUpAndDieAwayOverTheirFadeOut()
    {
        var o = new SceneObject("cam2");
        CameraShake shake = o.AddComponent<CameraShake>();
        shake.Shake(1f, 5f, 0f, 1f);
        shake.Shake(1f, 5f, 0f, 2f);

        // At 1.5 s the one-second shake is gone and the two-second one is at 1 - 1.5 / 2 = 0.25.
        shake.Advance(1.5f);
        Assert.Equal(1, shake.shakeCount);
        float late = EnvelopeBound(shake, 0.4f);

        shake.Advance(0.6f);
        Assert.Equal(0, shake.shakeCount);
        Assert.Equal(Vector3.zero, shake.currentOffset);
        Assert.InRange(late, 0.001f, 0.25f + 1e-4f); // at most magnitude × envelope, which has fallen to 0.25
    }

    // The largest offset over the next stretch of time, stepping in small increments.
    private static float EnvelopeBound(CameraShake shake, float seconds)
    {
        float largest = 0f;
        for (float t = 0f; t < seconds; t += 0.01f)
        {
            shake.Advance(0.01f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(shake.currentOffset.x), MathF.Abs(shake.currentOffset.y)));
        }
        return largest;
    }
}
