using System.Diagnostics;

namespace Tidewell.Engine;

/// <summary>
/// Draws the scene each frame in the loop's drawing phase: advances shakes and particles, draws every camera's
/// view in depth order with renderers sorted by order, runs the screen-space overlays, and fires
/// OnBecameInvisible on the behaviours of renderers that were seen last frame and no longer are.
/// </summary>
public sealed class RenderSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private List<Renderer> visibleLastFrame = new();
    private List<Renderer> visibleThisFrame = new();
    private readonly Func<double> clock;
    private double lastClock = double.NaN;
    private int frame;

    /// <param name="clock">Seconds of real time; shakes and particles advance by its difference between frames.</param>
    public RenderSystem(IRenderBackend backend, Func<double>? clock = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
    }

    /// <summary>The system installed as the loop's drawing phase, if any.</summary>
    public static RenderSystem? Current { get; private set; }

    public IRenderBackend Backend { get; }

    /// <summary>Screen-space drawing after the world (UI panels, progress bars), in subscription order.</summary>
    public event Action<IRenderBackend>? DrawOverlay;

    /// <summary>The longest step shakes and particles take in one frame, so a stall does not fast-forward them.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>Makes this system the loop's drawing phase.</summary>
    public void Install()
    {
        Current = this;
        EngineLoop.Draw = RenderFrame;
    }

    public void Uninstall()
    {
        if (Current == this) Current = null;
        if (EngineLoop.Draw == (Action)RenderFrame) EngineLoop.Draw = null;
    }

    public void RenderFrame()
    {
        frame++;
        float delta = NextDelta();
        Collect();
        for (int i = 0; i < cameras.Count; i++)
            cameras[i].sceneObject.GetComponent<CameraShake>()?.Advance(delta);
        for (int i = 0; i < renderers.Count; i++)
            renderers[i].Advance(delta);

        Backend.BeginFrame(cameras.Count > 0 ? cameras[0].backgroundColor : Color.black);
        try
        {
            for (int c = 0; c < cameras.Count; c++)
                DrawView(cameras[c].GetView(Backend.Width, Backend.Height));
            DrawOverlay?.Invoke(Backend);
        }
        finally
        {
            Backend.EndFrame(); // a failing renderer must not leave the backend inside a frame
        }

        FireBecameInvisible();
    }

    private void DrawView(in RenderView view)
    {
        Bounds seen = view.WorldBounds;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.bounds.Intersects2D(seen)) continue;
            if (r.visibleFrame != frame)
            {
                r.visibleFrame = frame;
                visibleThisFrame.Add(r);
            }
            r.Draw(Backend, view);
        }
    }

    private void FireBecameInvisible()
    {
        foreach (Renderer r in visibleThisFrame) r.isVisible = true;
        foreach (Renderer r in visibleLastFrame)
        {
            if (r.IsDestroyed || r.visibleFrame == frame) continue;
            r.isVisible = false;
            SceneWorld.NotifyBecameInvisible(r.sceneObject);
        }
        (visibleLastFrame, visibleThisFrame) = (visibleThisFrame, visibleLastFrame);
        visibleThisFrame.Clear();
    }

    private void Collect()
    {
        cameras.Clear();
        renderers.Clear();
        IReadOnlyList<SceneObject> objects = SceneWorld.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            IReadOnlyList<Component> components = o.components;
            for (int j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case Camera cam when cam.enabled: cameras.Add(cam); break;
                    case Renderer r when r.enabled:
                        renderers.Add(r);
                        if (r is TextRenderer t && !string.IsNullOrEmpty(t.text)) Backend.PrepareText(t.text);
                        break;
                }
            }
        }
        SortCamerasByDepth();
        for (int i = 0; i < renderers.Count; i++) renderers[i].collectIndex = i;
        renderers.Sort(RendererOrder.Comparison);
    }

    private float NextDelta()
    {
        double now = clock();
        double delta = double.IsNaN(lastClock) ? 0.0 : now - lastClock;
        lastClock = now;
        return (float)Math.Clamp(delta, 0.0, MaxFrameDelta);
    }

    // Insertion sort: stable (equal depths keep scene order) and there are only ever a few cameras.
    private void SortCamerasByDepth()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int j = i - 1;
            for (; j >= 0 && cameras[j].depth > c.depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }
    }

    // List.Sort is unstable: the scene-order index breaks ties. Sorting through a comparer object makes a
    // delegate on every call; a kept comparison delegate keeps the frame free of allocations.
    private static class RendererOrder
    {
        public static readonly Comparison<Renderer> Comparison = Compare;

        private static int Compare(Renderer? a, Renderer? b)
        {
            int byOrder = a!.sortingOrder.CompareTo(b!.sortingOrder);
            return byOrder != 0 ? byOrder : a.collectIndex.CompareTo(b.collectIndex);
        }
    }
}
