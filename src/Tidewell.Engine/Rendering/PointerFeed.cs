namespace Tidewell.Engine;

/// <summary>
/// The one place where the backends' pointer reaches the engine's pointer input, once per frame before the frame runs.
/// </summary>
internal static class PointerFeed
{
    /// <summary>Maps the screen pointer through the main camera (shake left out, so the pointer doesn't jitter).</summary>
    public static void Publish(IRenderBackend backend)
    {
        Camera? camera = Camera.main;
        Vector2 world = camera is null
            ? backend.PointerPosition
            : camera.ScreenToWorldPoint(backend.PointerPosition, backend.Width, backend.Height);
        PointerInput.SetState(world, backend.PointerButtonDown);
    }
}
