using Tidewell.Engine;

namespace Tidewell.Ui;

/// <summary>
/// Runs the UI each frame from a hidden scene object "[UiStage]" that survives scene changes: in the update
/// phase it feeds the pointer to the root and advances the tweens; in the drawing phase the root draws as an
/// overlay of the installed render system, after the world.
/// </summary>
/// <remarks>
/// The pointer is the render backend's, in screen pixels: the UI lives in screen space, so it needs no camera and
/// hit-tests exactly the layout it draws. Engine pointer input stays in world units for colliders.
/// </remarks>
internal static class UiStage
{
    public const string ObjectName = "[UiStage]";

    private static StageBehaviour? host;
    private static RenderSystem? drawnBy;

    public static PointerDispatcher pointer { get; } = new();

    public static void EnsureHost()
    {
        // A world reset destroys every scene object, kept ones included: make the host again.
        if (host is null || host.IsDestroyed || !host.isActiveAndEnabled)
        {
            if (host is not null && !host.IsDestroyed) SceneObject.Destroy(host.sceneObject);
            var o = new SceneObject(ObjectName);
            o.KeepAcrossScenes();
            host = o.AddComponent<StageBehaviour>();
        }
        AttachOverlay();
    }

    private static void AttachOverlay()
    {
        RenderSystem? current = RenderSystem.Current;
        if (ReferenceEquals(current, drawnBy)) return;
        if (drawnBy is not null) drawnBy.DrawOverlay -= Draw;
        drawnBy = current;
        if (current is not null) current.DrawOverlay += Draw;
    }

    private static void Frame()
    {
        AttachOverlay();
        if (drawnBy is not null)
        {
            IRenderBackend backend = drawnBy.Backend;
            UiRoot.instance.FitScreen(backend.Width, backend.Height);
            pointer.Feed(UiRoot.instance, backend.PointerPosition, backend.PointerButtonDown, UiRoot.contentScaleFactor);
        }
        UiTween.AdvanceFrame();
    }

    private static void Draw(IRenderBackend backend)
    {
        UiRoot root = UiRoot.instance;
        if (!root.visible || root.numChildren == 0) return;
        root.FitScreen(backend.Width, backend.Height);
        root.PrepareText(backend);
        root.DrawSelf(new UiDrawContext(backend, UiRoot.contentScaleFactor), root.x, root.y, root.alpha);
    }

    public static void Reset()
    {
        if (drawnBy is not null) drawnBy.DrawOverlay -= Draw;
        drawnBy = null;
        if (host is not null && !host.IsDestroyed) SceneObject.Destroy(host.sceneObject);
        host = null;
        pointer.Reset();
    }

    private sealed class StageBehaviour : BehaviourComponent
    {
        public override void Update() => Frame();
    }
}
