namespace Tidewell.Engine;

/// <summary>
/// The one place where the backends' pointer reaches the engine's pointer input, once per frame before the
/// frame runs. Until pointer input takes it directly, <see cref="Sink"/> lets a listener receive it.
/// </summary>
internal static class PointerFeed
{
    public static Action<Vector2, bool>? Sink;

    public static Vector2 LastWorldPoint { get; private set; }
    public static bool LastButtonDown { get; private set; }

    /// <summary>Maps the screen pointer through the main camera and hands it on.</summary>
    public static void Publish(IRenderBackend backend)
    {
        Camera? camera = Camera.main;
        Vector2 world = camera is null
            ? backend.PointerPosition
            : camera.ScreenToWorldPoint(backend.PointerPosition, backend.Width, backend.Height);
        LastWorldPoint = world;
        LastButtonDown = backend.PointerButtonDown;
        // POINTER FEED: when PointerInput lands, this becomes PointerInput.SetState(world, backend.PointerButtonDown).
        Sink?.Invoke(world, backend.PointerButtonDown);
    }
}
